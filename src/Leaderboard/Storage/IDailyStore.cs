namespace Countfall.Leaderboard.Storage;

/// <summary>
/// What the service keeps of the daily challenge: the tickets handed out as runs start, the runs
/// posted with them and how their verification stands. Days are written YYYY-MM-DD.
/// </summary>
internal interface IDailyStore
{
    Task IssueTicketAsync(byte[] ticketHash, long playerId, string day, long issuedAtMs, CancellationToken cancel);

    /// <summary>
    /// Takes <paramref name="record"/> for the ticket, which it uses up, and queues it for the
    /// verifiers; or says why the ticket takes no run. Of two calls with one ticket, one takes it.
    /// </summary>
    Task<TakenRun> TakeRunAsync(byte[] ticketHash, long playerId, string day, byte[] record, long arrivedAtMs, CancellationToken cancel);

    Task<DailyRun?> FindRunAsync(long runId, CancellationToken cancel);

    /// <summary>The record of a run of <paramref name="day"/> that was verified; null for any other run.</summary>
    Task<byte[]?> VerifiedRecordAsync(string day, long runId, CancellationToken cancel);

    /// <summary>For each row of a day's board, the first verified run of that player and day with that score.</summary>
    Task<IReadOnlyDictionary<long, long>> RunsOfRowsAsync(string day, IReadOnlyList<BoardRow> rows, CancellationToken cancel);

    /// <summary>The verifiers whose last heartbeat has not yet expired, earliest started first.</summary>
    Task<IReadOnlyList<VerifierBeat>> VerifiersAsync(long nowMs, CancellationToken cancel);
}

/// <summary>
/// The verifiers' side of the daily store: the queue of runs, taken under a lease, and the
/// verdicts written back. A verifier that stops answering loses its runs when their leases pass.
/// </summary>
internal interface IDailyQueue : IDailyStore
{
    /// <summary>
    /// Takes up to <paramref name="most"/> waiting runs, oldest first, for
    /// <paramref name="verifier"/> until <paramref name="leaseUntilMs"/>: runs no one holds, or
    /// whose lease has passed. On PostgreSQL a run another verifier is taking is skipped, not waited for.
    /// Runs of the simulation versions in <paramref name="passOver"/> (those that other verifiers
    /// at work play and this one does not) are left to them.
    /// </summary>
    Task<IReadOnlyList<DailyJob>> ClaimAsync(string verifier, int most, long nowMs, long leaseUntilMs, CancellationToken cancel, IReadOnlyList<int>? passOver = null);

    Task<byte[]?> RecordAsync(long runId, CancellationToken cancel);

    /// <summary>Holds on to runs a verifier is still working on; a run another verifier took since is left to it.</summary>
    Task ExtendLeasesAsync(string verifier, IReadOnlyList<long> runIds, long leaseUntilMs, CancellationToken cancel);

    /// <summary>Gives back unfinished runs at once, for a verifier that stops.</summary>
    Task ReleaseAsync(string verifier, IReadOnlyList<long> runIds, CancellationToken cancel);

    /// <summary>
    /// Puts a verified score on the day's board, then writes the verdict, which takes the run
    /// out of the queue: a verifier that dies between the two leaves the run to be taken again,
    /// and the board keeps each player's best, so the second entry changes nothing. A run
    /// already judged keeps its first verdict.
    /// </summary>
    Task FinishAsync(DailyJob job, DailyVerdict verdict, long nowMs, CancellationToken cancel);

    /// <summary>Says this verifier is alive and which simulation versions it plays, until <see cref="VerifierBeat.ExpiresAtMs"/>.</summary>
    Task BeatAsync(VerifierBeat beat, CancellationToken cancel);

    Task LeaveAsync(string verifier, CancellationToken cancel);

    /// <summary>Drops the tickets of days before <paramref name="day"/>, which can take no run any more.</summary>
    Task<int> DropTicketsBeforeAsync(string day, CancellationToken cancel);
}

/// <summary>Why a ticket takes no run; <see cref="None"/> when it took this one.</summary>
internal enum TicketRefusal
{
    None,
    Unknown,
    OtherPlayer,
    OtherDay,
    Used,
}

internal sealed record TakenRun(long RunId, TicketRefusal Refusal, string? TicketDay = null);

/// <summary>The words a run's status is kept and answered in.</summary>
internal static class DailyStatus
{
    public const string Verifying = "verifying";
    public const string Verified = "verified";
    public const string Refused = "refused";
}

internal sealed record DailyRun(long Id, string Day, long PlayerId, string Status, long? Score, string? Reason);

/// <summary>
/// A run as a verifier takes it: whose, which day, when its ticket was issued and when the run
/// arrived (by the service's clock), and how many times it has been taken.
/// </summary>
internal sealed record DailyJob(long RunId, string Day, long PlayerId, long IssuedAtMs, long ArrivedAtMs, int Attempts);

internal sealed record DailyVerdict(bool IsVerified, long Score, string? Reason)
{
    public static DailyVerdict Verified(long score) => new(true, score, null);

    public static DailyVerdict Refused(string reason) => new(false, 0, reason);
}

internal sealed record VerifierBeat(string Id, string Host, int Pid, IReadOnlyList<int> Versions, long StartedAtMs, long SeenAtMs, long ExpiresAtMs);

/// <summary>
/// A day's board is a board of <c>scores</c> like any other, under a name with a ':', which no
/// board name of the score-post API may hold: only a verifier's verdict ranks there.
/// </summary>
internal static class DailyBoards
{
    public static string Name(string day) => "daily:" + day;
}
