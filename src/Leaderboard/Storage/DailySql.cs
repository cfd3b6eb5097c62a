namespace Countfall.Leaderboard.Storage;

/// <summary>The daily challenge's statements; both stores read them alike, but for the claim.</summary>
internal static class DailySql
{
    public const string IssueTicket =
        "INSERT INTO daily_tickets (ticket_hash, player_id, day, issued_at_ms) VALUES (@ticket, @player, @day, @now)";

    /// <summary>
    /// Uses the ticket up and queues the run, in one statement: the row comes back only when the
    /// ticket is the player's, of that day, and has taken no run before.
    /// </summary>
    public const string TakeRun =
        """
        INSERT INTO daily_runs (ticket_hash, day, player_id, issued_at_ms, arrived_at_ms, simulation)
        SELECT ticket_hash, day, player_id, issued_at_ms, @now, @simulation FROM daily_tickets
        WHERE ticket_hash = @ticket AND player_id = @player AND day = @day
        ON CONFLICT (ticket_hash) DO NOTHING
        RETURNING id
        """;

    public const string KeepRecord = "INSERT INTO daily_records (run_id, record) VALUES (@run, @record)";

    /// <summary>Whose ticket it is and of which day, for a ticket that took no run.</summary>
    public const string Ticket = "SELECT player_id, day FROM daily_tickets WHERE ticket_hash = @ticket";

    public const string Run = "SELECT id, day, player_id, status, score, reason FROM daily_runs WHERE id = @run";

    public const string VerifiedRecord =
        """
        SELECT d.record FROM daily_records d JOIN daily_runs r ON r.id = d.run_id
        WHERE r.id = @run AND r.day = @day AND r.status = 'verified'
        """;

    /// <summary>Followed by the players' parameters, @p0, @p1, ..., in parentheses, and <see cref="RunsOfPlayersEnd"/>.</summary>
    public const string RunsOfPlayers =
        "SELECT player_id, score, MIN(id) FROM daily_runs WHERE status = 'verified' AND day = @day AND player_id IN ";

    public const string RunsOfPlayersEnd = " GROUP BY player_id, score";

    private const string Claim =
        """
        UPDATE daily_runs SET lease_until_ms = @until, verifier = @verifier, attempts = attempts + 1
        WHERE id IN (SELECT id FROM daily_runs WHERE done = 0 AND lease_until_ms <= @now
        """;

    /// <summary>Between <see cref="Claim"/> and the claim's end: the versions left to the verifiers that play them, as parameters in parentheses.</summary>
    public const string ClaimPassingOver = " AND (simulation IS NULL OR simulation NOT IN ";

    private const string Claimed = " RETURNING id, day, player_id, issued_at_ms, arrived_at_ms, attempts";

    /// <summary>SQLite lets one writer in at a time, so the claim cannot race another.</summary>
    public static string ClaimSqlite(string passingOver) => Claim + passingOver + " ORDER BY id LIMIT @most)" + Claimed;

    /// <summary>Runs that another verifier's claim has locked are passed over, so verifiers never queue behind each other.</summary>
    public static string ClaimPostgres(string passingOver) => Claim + passingOver + " ORDER BY id LIMIT @most FOR UPDATE SKIP LOCKED)" + Claimed;

    public const string Record = "SELECT record FROM daily_records WHERE run_id = @run";

    /// <summary>Followed by the runs' parameters in parentheses.</summary>
    public const string ExtendLeases = "UPDATE daily_runs SET lease_until_ms = @until WHERE verifier = @verifier AND done = 0 AND id IN ";

    public const string Release = "UPDATE daily_runs SET lease_until_ms = 0 WHERE verifier = @verifier AND done = 0 AND id IN ";

    /// <summary>The verdict, which takes the run out of the queue; a run judged already keeps its first verdict.</summary>
    public const string Judge =
        """
        UPDATE daily_runs SET status = @status, score = @score, reason = @reason, judged_at_ms = @now, done = 1
        WHERE id = @run AND status = 'verifying'
        """;

    public const string Beat =
        """
        INSERT INTO daily_verifiers (id, host, pid, versions, started_at_ms, seen_at_ms, expires_at_ms)
        VALUES (@id, @host, @pid, @versions, @started, @seen, @expires)
        ON CONFLICT (id) DO UPDATE SET versions = excluded.versions, seen_at_ms = excluded.seen_at_ms, expires_at_ms = excluded.expires_at_ms
        """;

    /// <summary>Heartbeats of verifiers that stopped without leaving are kept a day, for whoever looks into why.</summary>
    public const string ForgetVerifiers = "DELETE FROM daily_verifiers WHERE expires_at_ms < @forget";

    public const string Leave = "DELETE FROM daily_verifiers WHERE id = @id";

    public const string Verifiers =
        "SELECT id, host, pid, versions, started_at_ms, seen_at_ms, expires_at_ms FROM daily_verifiers WHERE expires_at_ms > @now ORDER BY started_at_ms, id";

    public const string DropTickets = "DELETE FROM daily_tickets WHERE day < @day";
}
