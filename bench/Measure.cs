/*
 * Gathers step times in an array allocated once, so that storing a sample adds nothing to the
 * bytes being counted; call Begin, then Add for each step, then End, all on one thread, because
 * the runtime's counter is per thread.
 */
using System.Diagnostics;

namespace Countfall.Bench;

/// <summary>Per-step timing and allocation counting shared by the benchmarks.</summary>
internal sealed class Measure
{
    private readonly double[] samples;
    private long allocatedAtStart;
    private long allocated;

    public Measure(int capacity) => samples = new double[capacity];

    public int Count { get; private set; }

    /// <summary>Bytes allocated on this thread between <see cref="Begin"/> and <see cref="End"/>.</summary>
    public long AllocatedBytes => allocated;

    public double BytesPerSample => Count == 0 ? 0 : (double)allocated / Count;

    public void Begin()
    {
        Count = 0;
        allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void End() => allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;

    public static long Now() => Stopwatch.GetTimestamp();

    /// <summary>
    /// Adding more samples than the capacity throws.
    /// </summary>
    public void Add(long startTimestamp, long endTimestamp) =>
        samples[Count++] = (endTimestamp - startTimestamp) * 1000.0 / Stopwatch.Frequency;

    public double MedianMs()
    {
        if (Count == 0)
        {
            return double.NaN;
        }

        double[] copy = samples[..Count];
        Array.Sort(copy);
        // Sorted samples 1, 2, 3 and 10 give (2 + 3) / 2 = 2.5.
        return Count % 2 == 1 ? copy[Count / 2] : (copy[(Count / 2) - 1] + copy[Count / 2]) / 2;
    }
}
