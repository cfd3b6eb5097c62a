namespace Countfall.Leaderboard.Security;

/// <summary>Where requests are counted: in this process, or where every instance of the service sees the same counts.</summary>
internal interface IRateCounter
{
    /// <summary>Counts one request of <paramref name="key"/> against <paramref name="allowance"/>.</summary>
    ValueTask<RateDecision> TakeAsync(Allowance allowance, RateKey key, CancellationToken cancel);

    /// <summary>"this instance" or where the shared counts live, for the start-up log.</summary>
    string Where { get; }
}
