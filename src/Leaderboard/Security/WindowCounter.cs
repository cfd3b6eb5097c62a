using System.Collections.Concurrent;

namespace Countfall.Leaderboard.Security;

/// <summary>
/// A fixed-window count of requests per key, in this process. A key is one small counter, windows
/// are read off the clock, and the counters of past windows are dropped once a window, off the
/// request path: with a key per player, most posts of a busy minute make a new counter, so a
/// limiter object per key (as the stock partitioned limiter makes) would cost more than the post.
/// </summary>
internal sealed class WindowCounter
{
    private readonly int permits;
    private readonly long windowTicks;
    private readonly TimeProvider clock;
    private readonly ConcurrentDictionary<RateKey, Count> counts = new();
    private long sweptWindow;

    public WindowCounter(int permits, TimeSpan window, TimeProvider clock)
    {
        this.permits = Math.Max(1, permits);
        windowTicks = window.Ticks;
        this.clock = clock;
    }

    /// <summary>How many keys have counts; for tests of the clean-up.</summary>
    public int Keys => counts.Count;

    public RateDecision Take(RateKey key)
    {
        long now = clock.GetUtcNow().UtcTicks;
        long window = now / windowTicks;
        SweepIfDue(window);
        Count count = counts.GetOrAdd(key, static _ => new Count());
        lock (count)
        {
            if (count.Window != window)
            {
                count.Window = window;
                count.Used = 0;
            }

            if (count.Used >= permits)
            {
                return RateDecision.Refused(TimeSpan.FromTicks(((window + 1) * windowTicks) - now));
            }

            count.Used++;
        }

        return RateDecision.Allowed;
    }

    /// <summary>
    /// The first request of a new window starts the drop of the counts of older ones. A request
    /// racing the drop may count into a counter that is being dropped; that lets a key a request
    /// or two more, never fewer.
    /// </summary>
    private void SweepIfDue(long window)
    {
        long swept = Interlocked.Read(ref sweptWindow);
        if (window <= swept || Interlocked.CompareExchange(ref sweptWindow, window, swept) != swept)
        {
            return;
        }

        ThreadPool.UnsafeQueueUserWorkItem(static state =>
        {
            (ConcurrentDictionary<RateKey, Count> counts, long window) = state;
            foreach (KeyValuePair<RateKey, Count> entry in counts)
            {
                if (Volatile.Read(ref entry.Value.Window) < window)
                {
                    counts.TryRemove(entry);
                }
            }
        }, (counts, window), preferLocal: false);
    }

    private sealed class Count
    {
        public long Window = long.MinValue;
        public int Used;
    }
}
