using System.Numerics;

namespace Countfall;

/// <summary>
/// Frame durations in a fixed histogram, so a run of any length can say its median and its
/// 99th percentile without keeping (or allocating for) every frame. Durations are whole
/// microseconds: below 256 µs each has its own bin; above, each power of two is split into 128
/// bins, so a reported percentile is at most 0.8 % above the true one, and never above the
/// slowest frame, which is kept exactly.
/// </summary>
internal sealed class FrameTimes
{
    private const int ExactBins = 256;
    private const int SubBinBits = 7;
    private const int SubBins = 1 << SubBinBits;
    private const int FirstSplitPower = 8;

    // 2^40 µs is twelve days; anything longer shares the last bin.
    private const int LastPower = 40;

    private readonly long[] counts = new long[ExactBins + ((LastPower - FirstSplitPower + 1) * SubBins)];

    public long Count { get; private set; }

    public long MaxMicroseconds { get; private set; }

    public void Add(long microseconds)
    {
        long us = Math.Max(0, microseconds);
        counts[BinOf(us)]++;
        Count++;
        if (us > MaxMicroseconds)
        {
            MaxMicroseconds = us;
        }
    }

    /// <summary>
    /// The smallest duration that at least <paramref name="fraction"/> of the frames took no longer
    /// than (as the upper edge of its bin); 0 with no frames.
    /// </summary>
    public long PercentileMicroseconds(double fraction)
    {
        if (Count == 0)
        {
            return 0;
        }

        long rank = Math.Clamp((long)Math.Ceiling(fraction * Count), 1, Count);
        long seen = 0;
        for (int bin = 0; bin < counts.Length; bin++)
        {
            seen += counts[bin];
            if (seen >= rank)
            {
                return Math.Min(UpperEdge(bin), MaxMicroseconds);
            }
        }

        return MaxMicroseconds;
    }

    private static int BinOf(long us)
    {
        if (us < ExactBins)
        {
            return (int)us;
        }

        int power = BitOperations.Log2((ulong)us);
        if (power > LastPower)
        {
            return ExactBins + ((LastPower - FirstSplitPower + 1) * SubBins) - 1;
        }

        int sub = (int)((us >> (power - SubBinBits)) & (SubBins - 1));
        return ExactBins + ((power - FirstSplitPower) * SubBins) + sub;
    }

    /// <summary>The longest duration that falls in a bin.</summary>
    private static long UpperEdge(int bin)
    {
        if (bin < ExactBins)
        {
            return bin;
        }

        int power = FirstSplitPower + ((bin - ExactBins) / SubBins);
        long sub = (bin - ExactBins) % SubBins;
        return ((SubBins + sub + 1) << (power - SubBinBits)) - 1;
    }
}
