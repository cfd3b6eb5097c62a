using System.Threading.Channels;
using Npgsql;

namespace Countfall.Leaderboard.Storage;

/// <summary>
/// Score posts for PostgreSQL, committed together: posts that arrive while a commit is under way
/// queue, and the next transaction takes all of them (up to <see cref="MostPerCommit"/>) in one
/// keep-best statement, so a flush of the write-ahead log serves them all. A post is answered
/// only once its transaction has committed, so what a client was told is on disk. The rows go in
/// (board, player) order, the order every server locks them in. A player posting twice in one
/// batch waits for the next, so one statement touches each row once. When the statement fails on
/// a post's own data (a player the store does not know), each post is run again alone so that
/// only that one fails; any other failure (the database gone or refusing) fails the whole batch
/// at once.
/// </summary>
internal sealed class PostgresScoreWriter : IDisposable
{
    private const int MostPerCommit = 512;

    // Writers at once: while one transaction counts its bands and commits (one at a time for a
    // board), the next ones are already writing their rows.
    private const int Writers = 2;

    private const string Upsert =
        """
        INSERT INTO scores (board, player_id, score, band, fine_band, updated_at_ms)
        SELECT * FROM unnest(@boards, @players, @scores, @bands, @fines, @nows) AS p (board, player_id, score, band, fine_band, updated_at_ms)
        ORDER BY board, player_id
        ON CONFLICT (board, player_id) DO UPDATE
            SET score = excluded.score, band = excluded.band, fine_band = excluded.fine_band, updated_at_ms = excluded.updated_at_ms
            WHERE scores.score < excluded.score
        RETURNING board, player_id
        """;

    // Read after the upsert, in a snapshot of its own, so a post that lost to a concurrent one
    // from another server sees that one's score.
    private const string Stored =
        """
        SELECT s.board, s.player_id, s.score FROM scores s
        JOIN unnest(@boards, @players) AS p (board, player_id) ON s.board = p.board AND s.player_id = p.player_id
        """;

    private readonly Func<CancellationToken, ValueTask<NpgsqlConnection>> open;
    private readonly Channel<Post> queue = Channel.CreateUnbounded<Post>();
    private readonly Task writers;

    public PostgresScoreWriter(Func<CancellationToken, ValueTask<NpgsqlConnection>> open)
    {
        this.open = open;
        writers = Task.WhenAll(Enumerable.Range(0, Writers).Select(_ => Task.Run(WriteLoopAsync)));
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
                await CommitAsync(connection, batch);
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
                        await CommitAsync(connection, [post]);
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
    /// Both statements go in one round trip and, without a transaction of their own, commit
    /// together when the server reaches the end of the batch: the reader is done only once that
    /// commit is, and a failure anywhere undoes both.
    /// </summary>
    private static async Task CommitAsync(NpgsqlConnection connection, List<Post> batch)
    {
        string[] boards = [.. batch.Select(p => p.Board)];
        long[] players = [.. batch.Select(p => p.PlayerId)];
        var improved = new HashSet<(string, long)>();
        var stored = new Dictionary<(string, long), long>();
        await using (var statements = new NpgsqlBatch(connection))
        {
            var upsert = new NpgsqlBatchCommand(Upsert);
            upsert.Parameters.AddWithValue("boards", boards);
            upsert.Parameters.AddWithValue("players", players);
            upsert.Parameters.AddWithValue("scores", batch.Select(p => p.Score).ToArray());
            upsert.Parameters.AddWithValue("bands", batch.Select(p => ScoreBands.Coarse.Of(p.Score)).ToArray());
            upsert.Parameters.AddWithValue("fines", batch.Select(p => ScoreBands.Fine.Of(p.Score)).ToArray());
            upsert.Parameters.AddWithValue("nows", batch.Select(p => p.PostedAtMs).ToArray());
            var read = new NpgsqlBatchCommand(Stored);
            read.Parameters.AddWithValue("boards", boards);
            read.Parameters.AddWithValue("players", players);
            statements.BatchCommands.Add(upsert);
            statements.BatchCommands.Add(read);
            await using NpgsqlDataReader reader = await statements.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                improved.Add((reader.GetString(0), reader.GetInt64(1)));
            }

            await reader.NextResultAsync();
            while (await reader.ReadAsync())
            {
                stored[(reader.GetString(0), reader.GetInt64(1))] = reader.GetInt64(2);
            }

            await reader.NextResultAsync();
        }

        foreach (Post post in batch)
        {
            bool raised = improved.Contains((post.Board, post.PlayerId));
            post.Answer(new PostOutcome(raised ? post.Score : stored[(post.Board, post.PlayerId)], raised));
        }
    }

    private static async ValueTask CloseAsync(NpgsqlConnection? connection)
    {
        if (connection is not null)
        {
            await connection.DisposeAsync();
        }
    }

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
