/*
 * Forwards the daily challenge's calls to the wrapped store, handing each started task to InTime,
 * so the deadline bounds only the wait and not work the store does before returning its task.
 */
namespace Countfall.Leaderboard.Storage;

/// <summary>The daily challenge's calls, each bound by its caller's deadline like every other.</summary>
internal sealed partial class TimelyStore
{
    public Task IssueTicketAsync(byte[] ticketHash, long playerId, string day, long issuedAtMs, CancellationToken cancel) =>
        InTime(store.IssueTicketAsync(ticketHash, playerId, day, issuedAtMs, cancel), cancel);

    /// <summary>
    /// A cancelled wait does not prove the run was not taken: the store's call may still complete
    /// after the caller has gone.
    /// </summary>
    public Task<TakenRun> TakeRunAsync(byte[] ticketHash, long playerId, string day, byte[] record, long arrivedAtMs, CancellationToken cancel) =>
        InTime(store.TakeRunAsync(ticketHash, playerId, day, record, arrivedAtMs, cancel), cancel);

    public Task<DailyRun?> FindRunAsync(long runId, CancellationToken cancel) => InTime(store.FindRunAsync(runId, cancel), cancel);

    public Task<byte[]?> VerifiedRecordAsync(string day, long runId, CancellationToken cancel) =>
        InTime(store.VerifiedRecordAsync(day, runId, cancel), cancel);

    /// <summary>
    /// The list itself is passed on, and a call left behind may still read it, so don't change it
    /// after a cancellation.
    /// </summary>
    public Task<IReadOnlyDictionary<long, long>> RunsOfRowsAsync(string day, IReadOnlyList<BoardRow> rows, CancellationToken cancel) =>
        InTime(store.RunsOfRowsAsync(day, rows, cancel), cancel);

    public Task<IReadOnlyList<VerifierBeat>> VerifiersAsync(long nowMs, CancellationToken cancel) => InTime(store.VerifiersAsync(nowMs, cancel), cancel);
}
