/*
 * Carries a daily run through the database: a ticket is issued, traded for a run with its record,
 * claimed by a verifier under a lease, and closed by a verdict that may post a score to the day's
 * board. Writes go through WriteAsync, which hands over a connection and perhaps a transaction
 * shared with other callers' writes. The delegates therefore pass that transaction to their
 * statements and run them with CancellationToken.None, so one caller giving up cannot break a
 * shared batch midway. Reads open their own connection, mostly through OpenReaderAsync, which may
 * lag behind the writes.
 */
using System.Data.Common;
using System.Globalization;
using System.Text;

namespace Countfall.Leaderboard.Storage;

/// <summary>The daily challenge's tickets, runs and queue, on the connections and the writer the boards use.</summary>
internal abstract partial class SqlLeaderboardStore : IDailyQueue
{
    public Task IssueTicketAsync(byte[] ticketHash, long playerId, string day, long issuedAtMs, CancellationToken cancel) =>
        WriteAsync(async (connection, transaction) =>
        {
            await using Statement issue = WriteStatement(connection, DailySql.IssueTicket, transaction);
            Add(issue.Command, "ticket", ticketHash);
            Add(issue.Command, "player", playerId);
            Add(issue.Command, "day", day);
            Add(issue.Command, "now", issuedAtMs);
            return await issue.Command.ExecuteNonQueryAsync(CancellationToken.None);
        }, cancel);

    /// <summary>
    /// Lets one statement decide: TakeRun yields the new run's id, or no row when the ticket cannot
    /// be used, and only then is the reason looked up. The SQLite store may run this delegate a
    /// second time after rolling back a failed batch, so everything it builds stays local to it.
    /// </summary>
    public Task<TakenRun> TakeRunAsync(byte[] ticketHash, long playerId, string day, byte[] record, long arrivedAtMs, CancellationToken cancel) =>
        WriteAsync(async (connection, batch) =>
        {
            // The run and its record go in together; a store that gives no transaction gets one here.
            await using DbTransaction? own = batch is null ? await connection.BeginTransactionAsync(CancellationToken.None) : null;
            DbTransaction? transaction = batch ?? own;
            object? run;
            await using (Statement take = WriteStatement(connection, DailySql.TakeRun, transaction))
            {
                Add(take.Command, "ticket", ticketHash);
                Add(take.Command, "player", playerId);
                Add(take.Command, "day", day);
                Add(take.Command, "now", arrivedAtMs);
                // A missing version must go in as DBNull, because ADO.NET does not read a plain
                // null parameter value as SQL NULL.
                Add(take.Command, "simulation", (object?)RecordHeader.SimulationVersion(record) ?? DBNull.Value);
                run = await take.Command.ExecuteScalarAsync(CancellationToken.None);
            }

            TakenRun taken;
            if (run is null)
            {
                taken = await WhyNotTakenAsync(connection, transaction, ticketHash, playerId, day);
            }
            else
            {
                taken = new TakenRun(Convert.ToInt64(run, CultureInfo.InvariantCulture), TicketRefusal.None);
                await using Statement keep = WriteStatement(connection, DailySql.KeepRecord, transaction);
                Add(keep.Command, "run", taken.RunId);
                Add(keep.Command, "record", record);
                await keep.Command.ExecuteNonQueryAsync(CancellationToken.None);
            }

            // Only a transaction begun here is committed here. A batch's transaction also holds
            // other callers' writes and is committed by whoever runs the batch. If a statement
            // above throws, own is disposed uncommitted, so no run is left without its record.
            if (own is not null)
            {
                await own.CommitAsync(CancellationToken.None);
            }

            return taken;
        }, cancel);

    /// <summary>
    /// Explains a refusal by reading the ticket again in the same transaction. The order of the
    /// tests sets the answer: player 7 sending player 9's ticket for another day gets OtherPlayer,
    /// not OtherDay. Used is what remains when the ticket exists and both player and day match, yet
    /// TakeRun gave no run. The ticket's own day goes back with these three refusals, but not with
    /// Unknown, where there is no ticket to read it from.
    /// </summary>
    private async Task<TakenRun> WhyNotTakenAsync(DbConnection connection, DbTransaction? transaction, byte[] ticketHash, long playerId, string day)
    {
        await using Statement look = WriteStatement(connection, DailySql.Ticket, transaction);
        Add(look.Command, "ticket", ticketHash);
        await using DbDataReader reader = await look.Command.ExecuteReaderAsync(CancellationToken.None);
        if (!await reader.ReadAsync(CancellationToken.None))
        {
            return new TakenRun(0, TicketRefusal.Unknown);
        }

        string ticketDay = reader.GetString(1);
        TicketRefusal why = reader.GetInt64(0) != playerId ? TicketRefusal.OtherPlayer
            : ticketDay != day ? TicketRefusal.OtherDay
            : TicketRefusal.Used;
        return new TakenRun(0, why, ticketDay);
    }

    /// <summary>
    /// Only a missing run sends the search on to the primary. A run that is found is returned as
    /// the reader connection has it, so it may be older than the primary's copy.
    /// </summary>
    public async Task<DailyRun?> FindRunAsync(long runId, CancellationToken cancel)
    {
        // A standby may not have a run posted a moment ago; only the primary can say there is none.
        return await FindRunAsync(await OpenReaderAsync(cancel), runId, cancel)
            ?? (ReadsMayLag ? await FindRunAsync(await OpenAsync(cancel), runId, cancel) : null);
    }

    /// <summary>
    /// Takes over the opened connection and disposes it, so the caller must pass a fresh one for
    /// each look.
    /// </summary>
    private static async Task<DailyRun?> FindRunAsync(DbConnection opened, long runId, CancellationToken cancel)
    {
        await using DbConnection connection = opened;
        await using DbCommand find = Command(connection, DailySql.Run);
        Add(find, "run", runId);
        await using DbDataReader reader = await find.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel))
        {
            return null;
        }

        // Columns are read by position and must keep the order of DailySql.Run. Columns 4 and 5
        // may be NULL, which the typed getters do not accept, hence the tests.
        return new DailyRun(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3),
            reader.IsDBNull(4) ? null : reader.GetInt64(4), reader.IsDBNull(5) ? null : reader.GetString(5));
    }

    public async Task<byte[]?> VerifiedRecordAsync(string day, long runId, CancellationToken cancel)
    {
        await using DbConnection connection = await OpenReaderAsync(cancel);
        await using DbCommand find = Command(connection, DailySql.VerifiedRecord);
        Add(find, "run", runId);
        Add(find, "day", day);
        // A missing row and a NULL record both come out as null. There is no second look at the
        // primary here, so with a lagging reader null can also mean "not there yet".
        return await find.ExecuteScalarAsync(cancel) as byte[];
    }

    /// <summary>
    /// Maps player ids to run ids for the given board rows. A player without a matching run is
    /// absent from the result, so callers must look ids up with TryGetValue or the like.
    /// </summary>
    public async Task<IReadOnlyDictionary<long, long>> RunsOfRowsAsync(string day, IReadOnlyList<BoardRow> rows, CancellationToken cancel)
    {
        var runs = new Dictionary<long, long>(rows.Count);
        if (rows.Count == 0)
        {
            return runs;
        }

        // ToDictionary throws on a repeated key, so a player may appear only once in the rows.
        Dictionary<long, long> scores = rows.ToDictionary(r => r.PlayerId, r => r.Score);
        await using DbConnection connection = await OpenReaderAsync(cancel);
        await using DbCommand find = Command(connection, DailySql.RunsOfPlayers + InList(rows.Count) + DailySql.RunsOfPlayersEnd);
        Add(find, "day", day);
        for (int i = 0; i < rows.Count; i++)
        {
            // The names must match those InList writes, p0 up to the count less one.
            Add(find, $"p{i}", rows[i].PlayerId);
        }

        await using DbDataReader reader = await find.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
        {
            long player = reader.GetInt64(0);
            // The board rows were read earlier, so a score may have moved on since. If the row
            // shows 900 for player 7 and the query now gives 950, the run is left out rather than
            // tied to a score it did not make.
            if (scores[player] == reader.GetInt64(1))
            {
                runs[player] = Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture);
            }
        }

        return runs;
    }

    public async Task<IReadOnlyList<VerifierBeat>> VerifiersAsync(long nowMs, CancellationToken cancel)
    {
        await using DbConnection connection = await OpenReaderAsync(cancel);
        await using DbCommand list = Command(connection, DailySql.Verifiers);
        Add(list, "now", nowMs);
        await using DbDataReader reader = await list.ExecuteReaderAsync(cancel);
        var beats = new List<VerifierBeat>();
        while (await reader.ReadAsync(cancel))
        {
            beats.Add(new VerifierBeat(reader.GetString(0), reader.GetString(1), Convert.ToInt32(reader.GetValue(2), CultureInfo.InvariantCulture),
                ParseVersions(reader.GetString(3)), reader.GetInt64(4), reader.GetInt64(5), reader.GetInt64(6)));
        }

        return beats;
    }

    /// <summary>
    /// Leases runs to the verifier until leaseUntilMs and returns them as jobs. The most argument
    /// also sizes the list, so a negative value throws.
    /// </summary>
    public Task<IReadOnlyList<DailyJob>> ClaimAsync(string verifier, int most, long nowMs, long leaseUntilMs, CancellationToken cancel,
        IReadOnlyList<int>? passOver = null) =>
        WriteAsync<IReadOnlyList<DailyJob>>(async (connection, transaction) =>
        {
            int passing = passOver?.Count ?? 0;
            string over = passing == 0 ? "" : DailySql.ClaimPassingOver + InList(passing) + ")";
            // Any Kind other than "postgres" gets the SQLite statement, so a third store would
            // need its own case here.
            await using Statement claim = WriteStatement(connection, Kind == "postgres" ? DailySql.ClaimPostgres(over) : DailySql.ClaimSqlite(over), transaction);
            for (int i = 0; i < passing; i++)
            {
                Add(claim.Command, $"p{i}", passOver![i]);
            }

            Add(claim.Command, "until", leaseUntilMs);
            Add(claim.Command, "verifier", verifier);
            Add(claim.Command, "now", nowMs);
            Add(claim.Command, "most", most);
            var jobs = new List<DailyJob>(most);
            await using (DbDataReader reader = await claim.Command.ExecuteReaderAsync(CancellationToken.None))
            {
                while (await reader.ReadAsync(CancellationToken.None))
                {
                    jobs.Add(new DailyJob(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4),
                        Convert.ToInt32(reader.GetValue(5), CultureInfo.InvariantCulture)));
                }
            }

            // SQL promises no row order for a claim that returns what it changed, so the sort is
            // what puts lower run ids first.
            jobs.Sort((a, b) => a.RunId.CompareTo(b.RunId));
            return jobs;
        }, cancel);

    public async Task<byte[]?> RecordAsync(long runId, CancellationToken cancel)
    {
        // The queue lives on the primary; a standby may not have the record yet.
        await using DbConnection connection = await OpenAsync(cancel);
        await using DbCommand find = Command(connection, DailySql.Record);
        Add(find, "run", runId);
        return await find.ExecuteScalarAsync(cancel) as byte[];
    }

    /// <summary>
    /// An empty list ends here without a write, since InList would give "()", which is no usable
    /// list of runs.
    /// </summary>
    public Task ExtendLeasesAsync(string verifier, IReadOnlyList<long> runIds, long leaseUntilMs, CancellationToken cancel) =>
        runIds.Count == 0 ? Task.CompletedTask : WriteRunsAsync(DailySql.ExtendLeases, verifier, runIds, leaseUntilMs, cancel);

    public Task ReleaseAsync(string verifier, IReadOnlyList<long> runIds, CancellationToken cancel) =>
        runIds.Count == 0 ? Task.CompletedTask : WriteRunsAsync(DailySql.Release, verifier, runIds, null, cancel);

    /// <summary>
    /// The statement text must end where the list of run ids belongs, as InList is appended to it.
    /// The until parameter is bound only when given: ExtendLeasesAsync passes a time, ReleaseAsync
    /// passes null.
    /// </summary>
    private Task<int> WriteRunsAsync(string sql, string verifier, IReadOnlyList<long> runIds, long? until, CancellationToken cancel) =>
        WriteAsync(async (connection, transaction) =>
        {
            await using Statement write = WriteStatement(connection, sql + InList(runIds.Count), transaction);
            Add(write.Command, "verifier", verifier);
            if (until is { } leaseUntil)
            {
                Add(write.Command, "until", leaseUntil);
            }

            for (int i = 0; i < runIds.Count; i++)
            {
                Add(write.Command, $"p{i}", runIds[i]);
            }

            return await write.Command.ExecuteNonQueryAsync(CancellationToken.None);
        }, cancel);

    /// <summary>
    /// Posts the score first and marks the run second, in two separate writes. If the second fails,
    /// the run is still unjudged and finishing it again is harmless, because the board keeps a
    /// player's best score; the other order could leave a verified run with no score posted.
    /// PostScoreAsync must stay outside the delegate: SQLite's single write loop would wait for a
    /// write that is queued behind the one it is running.
    /// </summary>
    public async Task FinishAsync(DailyJob job, DailyVerdict verdict, long nowMs, CancellationToken cancel)
    {
        if (verdict.IsVerified)
        {
            // The board comes from the job's day, not from nowMs, so a run judged after its day
            // has ended still counts for that day.
            await PostScoreAsync(DailyBoards.Name(job.Day), job.PlayerId, verdict.Score, nowMs, cancel);
        }

        await WriteAsync(async (connection, transaction) =>
        {
            await using Statement judge = WriteStatement(connection, DailySql.Judge, transaction);
            Add(judge.Command, "status", verdict.IsVerified ? DailyStatus.Verified : DailyStatus.Refused);
            // A refused run stores NULL instead of whatever score the verdict carries.
            Add(judge.Command, "score", verdict.IsVerified ? verdict.Score : DBNull.Value);
            Add(judge.Command, "reason", (object?)verdict.Reason ?? DBNull.Value);
            Add(judge.Command, "now", nowMs);
            Add(judge.Command, "run", job.RunId);
            return await judge.Command.ExecuteNonQueryAsync(CancellationToken.None);
        }, cancel);
    }

    public Task BeatAsync(VerifierBeat beat, CancellationToken cancel) =>
        WriteAsync(async (connection, transaction) =>
        {
            await using (Statement write = WriteStatement(connection, DailySql.Beat, transaction))
            {
                Add(write.Command, "id", beat.Id);
                Add(write.Command, "host", beat.Host);
                Add(write.Command, "pid", beat.Pid);
                // Versions 3 and 5 are stored as "3,5", the form ParseVersions reads back.
                Add(write.Command, "versions", string.Join(',', beat.Versions.Select(v => v.ToString(CultureInfo.InvariantCulture))));
                Add(write.Command, "started", beat.StartedAtMs);
                Add(write.Command, "seen", beat.SeenAtMs);
                Add(write.Command, "expires", beat.ExpiresAtMs);
                await write.Command.ExecuteNonQueryAsync(CancellationToken.None);
            }

            await using Statement forget = WriteStatement(connection, DailySql.ForgetVerifiers, transaction);
            // Each beat also clears out old verifiers, so no separate cleanup is needed for them.
            // The limit is 86,400,000 ms before this beat's own time: a beat seen at 100,000,000
            // gives 13,600,000.
            Add(forget.Command, "forget", beat.SeenAtMs - (long)TimeSpan.FromDays(1).TotalMilliseconds);
            return await forget.Command.ExecuteNonQueryAsync(CancellationToken.None);
        }, cancel);

    public Task LeaveAsync(string verifier, CancellationToken cancel) =>
        WriteAsync(async (connection, transaction) =>
        {
            await using Statement leave = WriteStatement(connection, DailySql.Leave, transaction);
            Add(leave.Command, "id", verifier);
            return await leave.Command.ExecuteNonQueryAsync(CancellationToken.None);
        }, cancel);

    /// <summary>
    /// Returns how many rows were deleted. The day is passed as text, so it must have the same form
    /// as the days given to IssueTicketAsync.
    /// </summary>
    public Task<int> DropTicketsBeforeAsync(string day, CancellationToken cancel) =>
        WriteAsync(async (connection, transaction) =>
        {
            await using Statement drop = WriteStatement(connection, DailySql.DropTickets, transaction);
            Add(drop.Command, "day", day);
            return await drop.Command.ExecuteNonQueryAsync(CancellationToken.None);
        }, cancel);

    /// <summary>"(@p0, @p1, ...)" for <paramref name="count"/> parameters.</summary>
    private static string InList(int count)
    {
        // The text depends on the count alone, so lists of equal length give the same SQL and a
        // store that keeps prepared statements by their text can reuse one. Values travel only as
        // parameters.
        var list = new StringBuilder("(");
        for (int i = 0; i < count; i++)
        {
            list.Append(i == 0 ? "@p" : ", @p").Append(i.ToString(CultureInfo.InvariantCulture));
        }

        return list.Append(')').ToString();
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so a sign or a space throws and fails the whole
    /// VerifiersAsync call. Versions must therefore be zero or more. A verifier with no versions
    /// reads back as an empty array, because empty entries are dropped before parsing.
    /// </summary>
    private static int[] ParseVersions(string text) =>
        [.. text.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(v => int.Parse(v, NumberStyles.None, CultureInfo.InvariantCulture))];
}
