using Npgsql;

namespace Countfall.Leaderboard.Storage;

/// <summary>
/// One batch of score posts on PostgreSQL, in steps: raise the players already on their boards,
/// then enter those new to theirs (in a transaction of its own, as an update and an insert each
/// count their bands in one pass: see the schema), and split what the counting found crowded.
/// Each step is one round trip whose statements form, without a transaction of their own, one
/// that commits without waiting for the disk when the server reaches their end: the reader is done
/// only once that commit is, and a failure anywhere undoes the whole step. The caller makes the
/// commits durable before it answers anyone (see <see cref="PostgresScoreWriter"/>).
/// </summary>
internal static class PostgresScoreBatch
{
    private const string CommitWithoutWaiting = "SELECT set_config('synchronous_commit', 'off', true)";

    // The rows are locked first, in (board, player) order whatever plan the update gets, the order
    // every writer of every server takes them in, so two batches never deadlock on them.
    private const string Raise =
        """
        UPDATE scores s SET score = p.score, band = p.band, fine_band = p.fine_band, updated_at_ms = p.updated_at_ms
        FROM (SELECT p.* FROM unnest(@boards, @players, @scores, @bands, @fines, @nows) AS p (board, player_id, score, band, fine_band, updated_at_ms)
              JOIN scores o ON o.board = p.board AND o.player_id = p.player_id
              WHERE o.score < p.score
              ORDER BY p.board, p.player_id
              FOR UPDATE OF o) p
        WHERE s.board = p.board AND s.player_id = p.player_id AND s.score < p.score
        RETURNING s.board, s.player_id
        """;

    // Read after the update, in a snapshot of its own, so a post that lost to a concurrent one
    // from another server sees that one's score; a post with no row is its player's first there.
    private const string Stored =
        """
        SELECT s.board, s.player_id, s.score FROM scores s
        JOIN unnest(@boards, @players) AS p (board, player_id) ON s.board = p.board AND s.player_id = p.player_id
        """;

    // A row that another server made meanwhile is left to the next raise.
    private const string Enter =
        """
        INSERT INTO scores (board, player_id, score, band, fine_band, updated_at_ms)
        SELECT * FROM unnest(@boards, @players, @scores, @bands, @fines, @nows) AS p (board, player_id, score, band, fine_band, updated_at_ms)
        ORDER BY board, player_id
        ON CONFLICT (board, player_id) DO NOTHING
        RETURNING board, player_id
        """;

    private const string AnyCrowded = "SELECT EXISTS (SELECT 1 FROM crowded_bands)";

    private const string SplitCrowded = "SELECT score_bands_split_waiting()";

    /// <summary>
    /// Settles every post of <paramref name="batch"/>: its outcome, or, when the database refuses
    /// its own data (a player it does not know), that refusal, found by running the step again one
    /// post at a time. Any other failure is thrown; the posts settled by then are committed.
    /// </summary>
    public static async Task SettleAsync(NpgsqlConnection connection, IReadOnlyList<QueuedPost> batch)
    {
        bool crowded = false;
        int round = 0;
        for (List<QueuedPost> open = [.. batch]; open.Count > 0; open = [.. batch.Where(p => !p.Settled)])
        {
            // A post is open after a round only when another server entered its player meanwhile,
            // and the next raise settles it.
            if (++round > 3)
            {
                throw new InvalidOperationException($"{open.Count} posts were neither raised nor entered in {round - 1} rounds");
            }

            crowded |= await OneByOneIfRefusedAsync(posts => RaiseAsync(connection, posts), open);
            List<QueuedPost> first = [.. open.Where(p => !p.Settled)];
            if (first.Count > 0)
            {
                crowded |= await OneByOneIfRefusedAsync(posts => EnterAsync(connection, posts), first);
            }
        }

        if (crowded)
        {
            await AgainOnConflictAsync(async () =>
            {
                await using var split = new NpgsqlCommand(CommitWithoutWaiting + ";" + SplitCrowded, connection);
                await split.ExecuteNonQueryAsync();
                return true;
            });
        }
    }

    /// <summary>Settles the posts whose players are on their boards; the others stay open. True when a band is waiting to split.</summary>
    private static async Task<bool> RaiseAsync(NpgsqlConnection connection, List<QueuedPost> posts)
    {
        (HashSet<(string, long)> raised, Dictionary<(string, long), long> stored, bool crowded) =
            await AgainOnConflictAsync(() => RunAsync(connection, Raise, posts, readStored: true));
        foreach (QueuedPost post in posts)
        {
            if (stored.TryGetValue((post.Board, post.PlayerId), out long best))
            {
                bool improved = raised.Contains((post.Board, post.PlayerId));
                post.Outcome = new PostOutcome(improved ? post.Score : best, improved);
            }
        }

        return crowded;
    }

    /// <summary>Settles the posts whose rows it makes; a row made elsewhere meanwhile leaves its post open.</summary>
    private static async Task<bool> EnterAsync(NpgsqlConnection connection, List<QueuedPost> posts)
    {
        (HashSet<(string, long)> entered, _, bool crowded) = await AgainOnConflictAsync(() => RunAsync(connection, Enter, posts, readStored: false));
        foreach (QueuedPost post in posts.Where(p => entered.Contains((p.Board, p.PlayerId))))
        {
            post.Outcome = new PostOutcome(post.Score, Improved: true);
        }

        return crowded;
    }

    private static async Task<bool> OneByOneIfRefusedAsync(Func<List<QueuedPost>, Task<bool>> step, List<QueuedPost> posts)
    {
        try
        {
            return await step(posts);
        }
        catch (PostgresException refused) when (ByItsOwnData(refused))
        {
            if (posts.Count == 1)
            {
                posts[0].Refusal = refused;
                return false;
            }

            bool crowded = false;
            foreach (QueuedPost post in posts)
            {
                crowded |= await OneByOneIfRefusedAsync(step, [post]);
            }

            return crowded;
        }
    }

    /// <summary>A refusal that one post's values can cause (classes 22 and 23: bad data, a broken constraint), not the database's state.</summary>
    private static bool ByItsOwnData(PostgresException refused) => refused.SqlState is ['2', '2' or '3', ..];

    private static async Task<(HashSet<(string, long)> Written, Dictionary<(string, long), long> Stored, bool Crowded)> RunAsync(
        NpgsqlConnection connection, string write, List<QueuedPost> posts, bool readStored)
    {
        string[] boards = [.. posts.Select(p => p.Board)];
        long[] players = [.. posts.Select(p => p.PlayerId)];
        await using var statements = new NpgsqlBatch(connection);
        var change = new NpgsqlBatchCommand(write);
        change.Parameters.AddWithValue("boards", boards);
        change.Parameters.AddWithValue("players", players);
        change.Parameters.AddWithValue("scores", posts.Select(p => p.Score).ToArray());
        change.Parameters.AddWithValue("bands", posts.Select(p => ScoreBands.Coarse.Of(p.Score)).ToArray());
        change.Parameters.AddWithValue("fines", posts.Select(p => ScoreBands.Fine.Of(p.Score)).ToArray());
        change.Parameters.AddWithValue("nows", posts.Select(p => p.PostedAtMs).ToArray());
        statements.BatchCommands.Add(new NpgsqlBatchCommand(CommitWithoutWaiting));
        statements.BatchCommands.Add(change);
        if (readStored)
        {
            var read = new NpgsqlBatchCommand(Stored);
            read.Parameters.AddWithValue("boards", boards);
            read.Parameters.AddWithValue("players", players);
            statements.BatchCommands.Add(read);
        }

        statements.BatchCommands.Add(new NpgsqlBatchCommand(AnyCrowded));
        var written = new HashSet<(string, long)>();
        var stored = new Dictionary<(string, long), long>();
        await using NpgsqlDataReader reader = await statements.ExecuteReaderAsync();
        await reader.NextResultAsync();
        while (await reader.ReadAsync())
        {
            written.Add((reader.GetString(0), reader.GetInt64(1)));
        }

        if (readStored)
        {
            await reader.NextResultAsync();
            while (await reader.ReadAsync())
            {
                stored[(reader.GetString(0), reader.GetInt64(1))] = reader.GetInt64(2);
            }
        }

        await reader.NextResultAsync();
        await reader.ReadAsync();
        bool crowded = reader.GetBoolean(0);
        await reader.NextResultAsync();
        return (written, stored, crowded);
    }

    /// <summary>Runs a step again when the database rolled it back to break a deadlock or a serialization conflict.</summary>
    private static async Task<T> AgainOnConflictAsync<T>(Func<Task<T>> step)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await step();
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure && attempt < 3)
            {
            }
        }
    }
}
