namespace Countfall.Leaderboard.Security;

/// <summary>A number of requests each key may make per window; <paramref name="Name"/> keeps the counts of different allowances apart.</summary>
internal sealed record Allowance(string Name, int Permits, TimeSpan Window);

/// <summary>A key of 128 bits: an address, or a player.</summary>
internal readonly record struct RateKey(ulong High, ulong Low)
{
    public static RateKey Player(long playerId) => new(0, (ulong)playerId);
}

/// <summary>Whether a request is within its allowance and, when it is not, how long until the next window.</summary>
internal readonly record struct RateDecision(bool IsAllowed, TimeSpan RetryAfter)
{
    public static readonly RateDecision Allowed = new(true, TimeSpan.Zero);

    public static RateDecision Refused(TimeSpan retryAfter) => new(false, retryAfter);
}
