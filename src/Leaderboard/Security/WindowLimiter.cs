using System.Collections.Concurrent;
using System.Threading.RateLimiting;

namespace Countfall.Leaderboard.Security;

/// <summary>
/// A fixed-window count of requests per key, for ASP.NET Core's rate-limiting middleware. The
/// stock partitioned limiter makes a limiter object per key and has a timer visit every one of
/// them ten times a second; with a key per player token, most posts make a new one, and at a few
/// thousand posts a second that cost two thirds of the service's throughput. Here a key is one
/// small counter, windows are read off the clock, and the counters of past windows are dropped
/// once a window, off the request path.
/// </summary>
internal sealed class WindowLimiter : PartitionedRateLimiter<HttpContext>
{
    private static readonly RateLimitLease Granted = new Lease(true, null);

    private readonly Func<HttpContext, RateKey?> keyOf;
    private readonly int permits;
    private readonly long windowTicks;
    private readonly TimeProvider clock;
    private readonly ConcurrentDictionary<RateKey, Count> counts = new();
    private long sweptWindow;

    /// <param name="keyOf">What a request is counted by; null for a request this limit does not count.</param>
    public WindowLimiter(Func<HttpContext, RateKey?> keyOf, int permits, TimeSpan window, TimeProvider clock)
    {
        this.keyOf = keyOf;
        this.permits = Math.Max(1, permits);
        windowTicks = window.Ticks;
        this.clock = clock;
    }

    /// <summary>How many keys have counts; for tests of the clean-up.</summary>
    public int Keys => counts.Count;

    public override RateLimiterStatistics? GetStatistics(HttpContext resource) => null;

    protected override RateLimitLease AttemptAcquireCore(HttpContext resource, int permitCount)
    {
        if (keyOf(resource) is not { } key)
        {
            return Granted;
        }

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

            if (count.Used + permitCount > permits)
            {
                return new Lease(false, TimeSpan.FromTicks(((window + 1) * windowTicks) - now));
            }

            count.Used += permitCount;
        }

        return Granted;
    }

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(HttpContext resource, int permitCount, CancellationToken cancellationToken) =>
        ValueTask.FromResult(AttemptAcquireCore(resource, permitCount));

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

    private sealed class Lease(bool acquired, TimeSpan? retryAfter) : RateLimitLease
    {
        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => retryAfter is null ? [] : [MetadataName.RetryAfter.Name];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = retryAfter;
            return retryAfter is not null && metadataName == MetadataName.RetryAfter.Name;
        }
    }
}

/// <summary>A key of 128 bits: an address, or the leading half of a token's hash.</summary>
internal readonly record struct RateKey(ulong High, ulong Low);
