using Countfall.Leaderboard.Storage;

namespace Countfall.Leaderboard.Tests;

public sealed class ScoreBandsTests
{
    public static readonly TheoryData<long> Edges =
    [
        0, 1, 127, 128, 129, 255, 256, 8191, 8192, 8193, 16_383, 1_000_003, 4_503_599_627_370_495, 9_007_199_254_740_991, 9_007_199_254_740_992,
    ];

    /// <summary>Ranks are only right if bands never overlap or leave a gap, and each knows its highest score.</summary>
    [Theory]
    [MemberData(nameof(Edges))]
    public void Bands_rise_with_the_score_and_end_where_the_next_begins(long score)
    {
        foreach (ScoreBands bands in new[] { ScoreBands.Coarse, ScoreBands.Fine })
        {
            long band = bands.Of(score);
            long highest = bands.Highest(band);

            Assert.InRange(score, 0, highest);
            Assert.Equal(band, bands.Of(highest));
            Assert.Equal(band + 1, bands.Of(highest + 1));
            Assert.True(score == 0 || bands.Of(score - 1) <= band);
        }
    }

    /// <summary>A rank sums the fine bands above a score only up to the end of its coarse band, so fine bands must never straddle two.</summary>
    [Theory]
    [MemberData(nameof(Edges))]
    public void Fine_bands_nest_inside_coarse_ones(long score)
    {
        long fine = ScoreBands.Fine.Of(score);
        long coarse = ScoreBands.Coarse.Of(score);

        Assert.Equal(coarse, ScoreBands.Coarse.Of(ScoreBands.Fine.Highest(fine)));
        Assert.True(fine == 0 || ScoreBands.Coarse.Of(ScoreBands.Fine.Highest(fine - 1)) <= coarse);
        Assert.True(ScoreBands.Fine.Highest(ScoreBands.Fine.Of(ScoreBands.Coarse.Highest(coarse))) == ScoreBands.Coarse.Highest(coarse));
    }

    [Fact]
    public void A_fine_band_spans_at_most_a_4096th_of_its_scores()
    {
        for (long band = 1; band <= ScoreBands.Fine.Of(1L << 53); band++)
        {
            long lowest = ScoreBands.Fine.Highest(band - 1) + 1;
            long highest = ScoreBands.Fine.Highest(band);
            Assert.True(highest - lowest + 1 <= (lowest / 4096) + 1, $"band {band}: {lowest}..{highest}");
        }
    }
}
