using System.Numerics;

namespace Countfall.Leaderboard.Storage;

/// <summary>
/// Splits the score range into bands so that a rank costs a sum over band counts plus a count
/// inside one band, instead of a count over every better score. Scores below 128 each have a
/// band of their own; above that a band spans 1/64 of its power of two, like the mantissa of a
/// float with six bits. That makes 3,073 bands for 0 to 2^53, and a band holds few players
/// unless the players crowd into a range narrower than 1.6 % of their scores.
/// </summary>
internal static class ScoreBands
{
    private const int MantissaBits = 6;
    private const int ExactBelow = 2 << MantissaBits;

    public static long Of(long score)
    {
        if (score < ExactBelow)
        {
            return score;
        }

        int exponent = 63 - BitOperations.LeadingZeroCount((ulong)score);
        int shift = exponent - MantissaBits;
        return ((long)shift << MantissaBits) + (score >> shift);
    }

    /// <summary>The highest score that falls into <paramref name="band"/>.</summary>
    public static long Highest(long band)
    {
        if (band < ExactBelow)
        {
            return band;
        }

        int shift = (int)((band >> MantissaBits) - 1);
        long top = band - ((long)shift << MantissaBits);
        return ((top + 1) << shift) - 1;
    }
}
