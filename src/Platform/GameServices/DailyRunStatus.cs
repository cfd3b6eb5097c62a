using Countfall.Engine.Timing;

namespace Countfall.Platform.GameServices;

/// <summary>Where a daily run stands on its day's board.</summary>
public enum DailyRunState
{
    /// <summary>Posted; a verifier has yet to play it again.</summary>
    Verifying,

    /// <summary>Played again to the same score: it ranks.</summary>
    Verified,

    /// <summary>Not verified: the service or a verifier refused it, for <see cref="DailyRunStatus.Reason"/>.</summary>
    Refused,

    /// <summary>It never reached the service (no ticket, no answer), for <see cref="DailyRunStatus.Reason"/>.</summary>
    NotPosted,

    /// <summary>On this machine's board, which ranks it there only.</summary>
    RankedHere,
}

/// <summary>
/// A daily run as its board knows it: its day, the service's number for it (0 when it has none),
/// where it stands, the score (the verified one online, the run's own on this machine) and, when
/// it does not rank, why not.
/// </summary>
public sealed record DailyRunStatus(DateOnly Day, long Run, DailyRunState State, long Score, string Reason)
{
    /// <summary>True once nothing more will change: verified, refused, not posted or ranked here.</summary>
    public bool IsSettled => State != DailyRunState.Verifying;

    public static DailyRunStatus NotPosted(DateOnly day, long score, string reason) => new(day, 0, DailyRunState.NotPosted, score, reason);
}

/// <summary>
/// A finished daily run as the game hands it to its board: its day, its score (for this machine's
/// board; a service never takes it), how many fixed steps (<see cref="FixedStep"/>) it took, and its record's bytes.
/// </summary>
public sealed record DailyRunResult(DateOnly Day, long Score, int Steps, byte[] Record)
{
    /// <summary>The game time the run took: a record is not posted sooner than this after its ticket.</summary>
    public TimeSpan Played => TimeSpan.FromSeconds(Steps / (double)FixedStep.StepsPerSecond);
}

/// <summary>A verified run's record as the board gave it, or why it could not.</summary>
public sealed record DailyRecord(bool Ok, byte[] Bytes, string Problem)
{
    public static DailyRecord Failed(string problem) => new(false, [], problem);
}
