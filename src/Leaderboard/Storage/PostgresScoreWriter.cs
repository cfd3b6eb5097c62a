using System.Threading.Channels;
using Npgsql;

namespace Countfall.Leaderboard.Storage;

/// <summary>
/// Score posts for PostgreSQL, committed together: posts that arrive while a commit is under way
/// queue, and the next batch takes all of them (up to <see cref="MostPerCommit"/>; see
/// <see cref="PostgresScoreBatch"/> for its steps). A player posting twice in one batch waits for
/// the next, so one statement touches each row once. Several writers run at once, each on a
/// connection of its own.
///
/// A batch's transaction changes band counts that other batches change too, and holds them until
/// it commits; a commit that waited for the write-ahead log to reach the disk would make the next
/// batch wait that long for them. So a batch commits without waiting, and a flusher then commits
/// one transaction of its own the usual way, which writes the log to the disk up to that point,
/// every batch before it included; the posts of those batches are answered only then. What a client
/// is told stays on disk, while the next batches run during the flush, and one flush serves many.
/// </summary>
internal sealed class PostgresScoreWriter : IDisposable
{
    private const int MostPerCommit = 512;

    // Their band counting runs side by side (see the schema); more writers make smaller batches,
    // and four measured best on a board of a million players.
    private const int Writers = 4;

    // A synchronous commit flushes the log up to its record only when its transaction wrote to the
    // log before it: one that merely took a transaction id commits without waiting, whatever
    // synchronous_commit says. A transactional message is such a write, with no table to keep.
    private const string Flush = "SELECT pg_logical_emit_message(true, 'countfall-flush', '')";

    private readonly Func<CancellationToken, ValueTask<NpgsqlConnection>> open;
    private readonly Channel<QueuedPost> queue = Channel.CreateUnbounded<QueuedPost>();
    private readonly Channel<List<QueuedPost>> committed = Channel.CreateUnbounded<List<QueuedPost>>(new UnboundedChannelOptions { SingleReader = true });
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
        var post = new QueuedPost(board, playerId, score, postedAtMs, cancel);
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
        var waiting = new List<QueuedPost>();
        var inBatch = new HashSet<(string Board, long PlayerId)>();
        NpgsqlConnection? connection = null;
        while (waiting.Count > 0 || await queue.Reader.WaitToReadAsync())
        {
            var batch = new List<QueuedPost>(Math.Min(MostPerCommit, queue.Reader.Count + waiting.Count));
            inBatch.Clear();
            List<QueuedPost> again = [.. waiting];
            waiting.Clear();
            foreach (QueuedPost post in again)
            {
                Take(post, batch, inBatch, waiting);
            }

            while (batch.Count < MostPerCommit && queue.Reader.TryRead(out QueuedPost? post))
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
                await PostgresScoreBatch.SettleAsync(connection, batch);
            }
            catch (Exception failure)
            {
                await CloseAsync(connection);
                connection = null;
                batch.Where(p => !p.Settled).ToList().ForEach(p => p.Fail(failure));
                batch.RemoveAll(p => !p.Settled);
            }

            // Settled posts, committed or refused, are answered after the next flush.
            committed.Writer.TryWrite(batch);
        }

        await CloseAsync(connection);
    }

    /// <summary>Answers the posts of every batch committed so far, once one flush has put them on disk.</summary>
    private async Task FlushLoopAsync()
    {
        var ready = new List<QueuedPost>();
        NpgsqlConnection? connection = null;
        while (await committed.Reader.WaitToReadAsync())
        {
            ready.Clear();
            while (committed.Reader.TryRead(out List<QueuedPost>? batch))
            {
                ready.AddRange(batch);
            }

            try
            {
                connection ??= await open(CancellationToken.None);
                await using (var flush = new NpgsqlCommand(Flush, connection))
                {
                    await flush.ExecuteScalarAsync();
                }

                ready.ForEach(post => post.Answer());
            }
            catch (Exception failure)
            {
                // Whether those batches reached the disk is not known: their callers hear that
                // their posts failed, and a post sent again keeps the best all the same.
                await CloseAsync(connection);
                connection = null;
                ready.ForEach(post => post.Fail(failure));
            }
        }

        await CloseAsync(connection);
    }

    /// <summary>Adds a post to the batch, unless its caller has gone, or keeps it for the next batch when its player is in this one.</summary>
    private static void Take(QueuedPost post, List<QueuedPost> batch, HashSet<(string Board, long PlayerId)> inBatch, List<QueuedPost> waiting)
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

    private static async ValueTask CloseAsync(NpgsqlConnection? connection)
    {
        if (connection is not null)
        {
            await connection.DisposeAsync();
        }
    }
}
