namespace Countfall.Verifier;

/// <summary>
/// Decides whether a posted daily run is what it says: from the record's bytes, as the player
/// sent them, and what the service knows of the run. Called on many threads at once, one run
/// each; the same record and facts always get the same verdict, so two verifiers that both took
/// a run (one lost its lease) cannot disagree.
/// </summary>
internal interface IRunJudge
{
    /// <summary>The simulation versions this judge can play, for the verifiers' heartbeat and log.</summary>
    IReadOnlyList<int> Versions { get; }

    RunVerdict Judge(byte[] record, RunFacts facts);
}

/// <summary>
/// What the service knows of a run, none of it from the record: whose it is, the day it was
/// posted for, when its ticket was issued and when it arrived, by the service's clock.
/// </summary>
internal sealed record RunFacts(long RunId, DateOnly Day, long PlayerId, DateTimeOffset TicketIssuedAt, DateTimeOffset ArrivedAt, int Attempts)
{
    /// <summary>How long after its ticket the record arrived: a run cannot have been played in less.</summary>
    public TimeSpan SinceTicket => ArrivedAt - TicketIssuedAt;
}

/// <summary>Verified with the score the replay reached, or refused with the reason the player is shown.</summary>
internal sealed record RunVerdict(bool IsVerified, long Score, string Reason)
{
    public static RunVerdict Verified(long score) => new(true, score, "");

    public static RunVerdict Refused(string reason) => new(false, 0, reason);
}
