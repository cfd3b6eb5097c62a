using System.Numerics;

namespace Countfall.Leaderboard.Storage;

/// <summary>
/// Splits the score range into bands so that a rank costs a few short sums of band counts and a
/// count of a few rows, instead of a count over every better score. A band is like a float:
/// scores below 2^(bits+1) each have a band of their own; above that a band spans 2^-bits of its
/// power of two. Level 1 (6 bits, 1/64, about 3,100 bands for 0 to 2^53) and level 2 (12 bits,
/// 1/4096) are always counted. Each further level has 6 bits more, so a band splits into at most
/// 64 of the next level, and level <see cref="Depth"/> gives every score up to 2^53 a band of its
/// own. A band of level 2 or deeper that holds more than <see cref="SplitAbove"/> players is split:
/// from then on its children of the next level are counted too, so a rank never counts more than
/// that many scores one by one, however crowded a band becomes.
/// </summary>
internal sealed class ScoreBands
{
    public const int Depth = 9;
    public const int BitsPerLevel = 6;
    public const int SplitAbove = 1024;

    /// <summary>Level n at index n - 1.</summary>
    public static readonly IReadOnlyList<ScoreBands> Levels = [.. Enumerable.Range(1, Depth).Select(level => new ScoreBands(level))];

    public static readonly ScoreBands Coarse = Levels[0];
    public static readonly ScoreBands Fine = Levels[1];

    private readonly long exactBelow;

    private ScoreBands(int level)
    {
        Level = level;
        MantissaBits = level * BitsPerLevel;
        exactBelow = 2L << MantissaBits;
    }

    public int Level { get; }

    public int MantissaBits { get; }

    public long Of(long score)
    {
        if (score < exactBelow)
        {
            return score;
        }

        int exponent = 63 - BitOperations.LeadingZeroCount((ulong)score);
        int shift = exponent - MantissaBits;
        return ((long)shift << MantissaBits) + (score >> shift);
    }

    /// <summary>The highest score that falls into <paramref name="band"/>.</summary>
    public long Highest(long band)
    {
        if (band < exactBelow)
        {
            return band;
        }

        int shift = (int)((band >> MantissaBits) - 1);
        long top = band - ((long)shift << MantissaBits);
        return ((top + 1) << shift) - 1;
    }
}
