using System.Threading.Channels;
using Npgsql;

namespace Countfall.Leaderboard.Storage;

/// <summary>
/// Score posts for PostgreSQL, committed together: posts that arrive while a commit is under way
/// queue, and the next transaction takes all of them (up to <see cref="MostPerCommit"/>): one
/// statement raises the players already on their boards, in (board, player) order, the order every
/// server locks them in, and a second transaction enters the players new to theirs. A player posting
/// twice in one batch waits for the next, so one statement touches each row once. When a statement
/// fails on a post's own data (a player the store does not know), each post is run again alone so
/// that only that one fails; any other failure (the database gone or refusing) fails the whole
/// batch at once. Several writers run at once, each on a connection of its own.
///
/// A batch's transaction changes band counts that every batch changes, and holds them until it
/// commits; a commit that waited for the write-ahead log to reach the disk would make every batch
/// wait that long in turn. So a batch commits without waiting, and a flusher then commits one
/// transaction of its own the usual way, which writes the log to the disk up to that point, batches
/// before it included; the posts of those batches are answered only then. What a client is told
/// stays on disk, while the next batches run during the flush, and the flush serves many batches.
/// </summary>
internal sealed class PostgresScoreWriter : IDisposable
{
    private const int MostPerCommit = 512;

    // Writers at once. Their band counting runs side by side (see the schema); more writers make
    // smaller batches, and four measured best on a board of a million players.
    private const int Writers = 4;

    private const string CommitWithoutWaiting = "SELECT set_config('synchronous_commit', 'off', true)";

    // A keep-best for the players already on their board: an update fires only the update's band
    // counting, so a batch counts in one pass (see the schema). The rows are locked first, in
    // (board, player) order whatever plan the update gets, so two batches never deadlock on them.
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

    // First posts, in a transaction of their own, for the same reason; a row that another server
    // made meanwhile is left to a raise.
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

    // Taking a transaction id makes even an empty transaction write a commit record, and a
    // synchronous commit flushes the log up to its record.
    private const string Flush = "SELECT pg_current_xact_id()";

    private readonly Func<CancellationToken, ValueTask<NpgsqlConnection>> open;
    private readonly Channel<Post> queue = Channel.CreateUnbounded<Post>();
    private readonly Channel<Settled[]> committed = Channel.CreateUnbounded<Settled[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task writers;
    private readonly Task flusher;

    public PostgresScoreWriter(Func<CancellationToken, ValueTask<NpgsqlConnection>> open)
    {
        this.open = open;
        writers = Task.WhenAll(Enumerable.Range(0, Writers).Select(_ => Task.Run(WriteLoopAsync)));
        flusher = Task.Run(FlushLoopAsync);
    }

    public Task<PostOutcome> PostAsync(string board, long playerId, long score, long postedAtMs, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var post = new Post(board, playerId, score, postedAtMs, cancel);
        ObjectDisposedException.ThrowIf(!queue.Writer.TryWrite(post), this);
        return post.Done;
    }

    public void Dispose()
    {
        queue.Writer.TryComplete();
        writers.GetAwaiter().GetResult();
        committed.Writer.TryComplete();
        flusher.GetAwaiter().GetResult();
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<Post>(MostPerCommit);
        var waiting = new List<Post>();
        var inBatch = new HashSet<(string Board, long PlayerId)>();
        NpgsqlConnection? connection = null;
        while (waiting.Count > 0 || await queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            inBatch.Clear();
            List<Post> again = [.. waiting];
            waiting.Clear();
            foreach (Post post in again)
            {
                Take(post, batch, inBatch, waiting);
            }

            while (batch.Count < MostPerCommit && queue.Reader.TryRead(out Post? post))
            {
                Take(post, batch, inBatch, waiting);
            }

            if (batch.Count == 0)
            {
                continue;
            }

            try
            {
                connection ??= await open(CancellationToken.None);
                committed.Writer.TryWrite(await CommitAsync(connection, batch));
            }
            catch (Exception together)
            {
                await CloseAsync(connection);
                connection = null;
                if (!ByItsOwnData(together) || batch.Count == 1)
                {
                    batch.ForEach(post => post.Fail(together));
                    continue;
                }

                foreach (Post post in batch)
                {
                    try
                    {
                        connection ??= await open(CancellationToken.None);
                        committed.Writer.TryWrite(await CommitAsync(connection, [post]));
                    }
                    catch (Exception alone)
                    {
                        post.Fail(alone);
                        await CloseAsync(connection);
                        connection = null;
                    }
                }
            }
        }

        await CloseAsync(connection);
    }

    /// <summary>Answers the posts of every batch committed so far, once one flush has put them on disk.</summary>
    private async Task FlushLoopAsync()
    {
        var ready = new List<Settled[]>();
        NpgsqlConnection? connection = null;
        while (await committed.Reader.WaitToReadAsync())
        {
            ready.Clear();
            while (committed.Reader.TryRead(out Settled[]? batch))
            {
                ready.Add(batch);
            }

            try
            {
                connection ??= await open(CancellationToken.None);
                await using (var flush = new NpgsqlCommand(Flush, connection))
                {
                    await flush.ExecuteScalarAsync();
                }

                ready.ForEach(batch => Array.ForEach(batch, settled => settled.Post.Answer(settled.Outcome)));
            }
            catch (Exception failure)
            {
                // Whether those batches reached the disk is not known: their callers hear that
                // their posts failed, and a post sent again keeps the best all the same.
                await CloseAsync(connection);
                connection = null;
                ready.ForEach(batch => Array.ForEach(batch, settled => settled.Post.Fail(failure)));
            }
        }

        await CloseAsync(connection);
    }

    /// <summary>A refusal that one post's values can cause (classes 22 and 23: bad data, a broken constraint), not the database's state.</summary>
    private static bool ByItsOwnData(Exception failure) => failure is PostgresException { SqlState: ['2', '2' or '3', ..] };

    /// <summary>Adds a post to the batch, unless its caller has gone, or waits it for the next batch when its player is in this one.</summary>
    private static void Take(Post post, List<Post> batch, HashSet<(string Board, long PlayerId)> inBatch, List<Post> waiting)
    {
        if (post.Done.IsCompleted)
        {
            return;
        }

        if (inBatch.Add((post.Board, post.PlayerId)))
        {
            batch.Add(post);
        }
        else
        {
            waiting.Add(post);
        }
    }

    /// <summary>
    /// Raises the scores of the players already on their boards, then enters the others, and splits
    /// what the counting found crowded. Each step is one round trip whose statements form, without
    /// a transaction of their own, one that commits without waiting for the disk when the server
    /// reaches the end: its reader is done only once that commit is, and a failure anywhere undoes
    /// all of the step. A step that loses a deadlock or a serialization race is run again.
    /// </summary>
    private static async Task<Settled[]> CommitAsync(NpgsqlConnection connection, List<Post> batch)
    {
        var settled = new List<Settled>(batch.Count);
        List<Post> pending = batch;
        bool crowded = false;
        while (pending.Count > 0)
        {
            (HashSet<(string, long)> raised, Dictionary<(string, long), long> stored, bool crowdedNow) =
                await AgainOnConflictAsync(() => RunAsync(connection, Raise, pending, readStored: true));
            crowded |= crowdedNow;
            var first = new List<Post>();
            foreach (Post post in pending)
            {
                if (stored.TryGetValue((post.Board, post.PlayerId), out long best))
                {
                    bool improved = raised.Contains((post.Board, post.PlayerId));
                    settled.Add(new Settled(post, new PostOutcome(improved ? post.Score : best, improved)));
                }
                else
                {
                    first.Add(post);
                }
            }

            pending = [];
            if (first.Count > 0)
            {
                (HashSet<(string, long)> entered, _, crowdedNow) = await AgainOnConflictAsync(() => RunAsync(connection, Enter, first, readStored: false));
                crowded |= crowdedNow;
                foreach (Post post in first)
                {
                    if (entered.Contains((post.Board, post.PlayerId)))
                    {
                        settled.Add(new Settled(post, new PostOutcome(post.Score, Improved: true)));
                    }
                    else
                    {
                        pending.Add(post);
                    }
                }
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

        return [.. settled];
    }

    private static async Task<(HashSet<(string, long)> Written, Dictionary<(string, long), long> Stored, bool Crowded)> RunAsync(
        NpgsqlConnection connection, string write, List<Post> posts, bool readStored)
    {
        string[] boards = [.. posts.Select(p => p.Board)];
        long[] players = [.. posts.Select(p => p.PlayerId)];
        var written = new HashSet<(string, long)>();
        var stored = new Dictionary<(string, long), long>();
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

    /// <summary>Runs a step again when the database rolled it back to break a deadlock or a serialization conflict (class 40).</summary>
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

    private static async ValueTask CloseAsync(NpgsqlConnection? connection)
    {
        if (connection is not null)
        {
            await connection.DisposeAsync();
        }
    }

    private sealed record Settled(Post Post, PostOutcome Outcome);

    private sealed class Post
    {
        private readonly TaskCompletionSource<PostOutcome> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly CancellationTokenRegistration giveUp;

        public Post(string board, long playerId, long score, long postedAtMs, CancellationToken cancel)
        {
            Board = board;
            PlayerId = playerId;
            Score = score;
            PostedAtMs = postedAtMs;
            // A caller that gives up before its post is taken leaves it out; once taken, the post
            // is committed with its batch either way.
            giveUp = cancel.Register(() => done.TrySetCanceled(cancel));
        }

        public string Board { get; }

        public long PlayerId { get; }

        public long Score { get; }

        public long PostedAtMs { get; }

        public Task<PostOutcome> Done => done.Task;

        public void Answer(PostOutcome outcome)
        {
            giveUp.Dispose();
            done.TrySetResult(outcome);
        }

        public void Fail(Exception failure)
        {
            giveUp.Dispose();
            done.TrySetException(failure);
        }
    }
}
