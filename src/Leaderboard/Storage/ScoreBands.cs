using System.Numerics;

namespace Countfall.Leaderboard.Storage;

/// <summary>
/// Splits the score range into bands so that a rank costs two short sums of band counts and a
/// count of a few rows, instead of a count over every better score. A band is like a float:
/// scores below 2^(bits+1) each have a band of their own; above that a band spans 2^-bits of its
/// power of two. Coarse bands (6 bits, 1/64) number about 3,100 for 0 to 2^53; fine bands
/// (12 bits, 1/4096) split each coarse band into at most 64, so a fine band holds few players
/// unless they crowd into a range narrower than 0.025 % of their scores.
/// </summary>
internal sealed class ScoreBands
{
    public static readonly ScoreBands Coarse = new(6);
    public static readonly ScoreBands Fine = new(12);

    private readonly int mantissaBits;
    private readonly long exactBelow;

    private ScoreBands(int mantissaBits)
    {
        this.mantissaBits = mantissaBits;
        exactBelow = 2L << mantissaBits;
    }

    public long Of(long score)
    {
        if (score < exactBelow)
        {
            return score;
        }

        int exponent = 63 - BitOperations.LeadingZeroCount((ulong)score);
        int shift = exponent - mantissaBits;
        return ((long)shift << mantissaBits) + (score >> shift);
    }

    /// <summary>The highest score that falls into <paramref name="band"/>.</summary>
    public long Highest(long band)
    {
        if (band < exactBelow)
        {
            return band;
        }

        int shift = (int)((band >> mantissaBits) - 1);
        long top = band - ((long)shift << mantissaBits);
        return ((top + 1) << shift) - 1;
    }
}
