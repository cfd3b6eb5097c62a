using Countfall.Leaderboard.Storage;

namespace Countfall.Leaderboard.Tests;

public sealed class ScoreBandsTests
{
    /// <summary>Ranks are only right if bands never overlap or leave a gap, and each knows its highest score.</summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(127L)]
    [InlineData(128L)]
    [InlineData(129L)]
    [InlineData(255L)]
    [InlineData(256L)]
    [InlineData(1_000_003L)]
    [InlineData(4_503_599_627_370_495L)]
    [InlineData(9_007_199_254_740_991L)]
    [InlineData(9_007_199_254_740_992L)]
    public void Bands_rise_with_the_score_and_end_where_the_next_begins(long score)
    {
        long band = ScoreBands.Of(score);
        long highest = ScoreBands.Highest(band);

        Assert.InRange(score, 0, highest);
        Assert.Equal(band, ScoreBands.Of(highest));
        Assert.Equal(band + 1, ScoreBands.Of(highest + 1));
        Assert.True(score == 0 || ScoreBands.Of(score - 1) <= band);
    }

    [Fact]
    public void A_band_spans_at_most_a_sixty_fourth_of_its_scores()
    {
        for (long band = 128; band <= ScoreBands.Of(1L << 53); band++)
        {
            long highest = ScoreBands.Highest(band);
            long lowest = band == 0 ? 0 : ScoreBands.Highest(band - 1) + 1;
            Assert.True(highest - lowest + 1 <= (lowest / 64) + 1, $"band {band}: {lowest}..{highest}");
        }
    }
}
