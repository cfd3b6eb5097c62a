using System.Collections.Concurrent;

namespace Countfall.Leaderboard.Security;

/// <summary>Counts in this process alone: right for one instance, and what the shared counter falls back on.</summary>
internal sealed class LocalRateCounter(TimeProvider clock) : IRateCounter
{
    private readonly ConcurrentDictionary<Allowance, WindowCounter> windows = new();

    public string Where => "this instance";

    public ValueTask<RateDecision> TakeAsync(Allowance allowance, RateKey key, CancellationToken cancel) =>
        ValueTask.FromResult(windows.GetOrAdd(allowance, static (a, clock) => new WindowCounter(a.Permits, a.Window, clock), clock).Take(key));
}
