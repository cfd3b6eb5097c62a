using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Countfall.Leaderboard.Storage;

/// <summary>
/// The embedded store: one SQLite file in the data folder, written ahead (WAL) so that reads run
/// on pooled connections beside a write. SQLite lets one writer in at a time, so writes queue
/// for one writer connection, which runs whatever has queued up (up to <see cref="MostPerCommit"/>)
/// in one transaction: a commit costs about as much for one post as for a hundred. The queue is
/// bounded, and a write whose caller stopped waiting (its deadline passed) is dropped unrun, so a
/// file that another process holds makes writes fail fast rather than pile up and land later.
/// </summary>
internal sealed class SqliteLeaderboardStore : SqlLeaderboardStore, IStatementKeeper, IDisposable
{
    public const string FileName = "leaderboard.db";

    public const int DefaultQueueLength = 4096;

    private const int MostPerCommit = 256;

    // The writer's page cache, in KiB: a post rewrites pages of two indexes and the band counts
    // all over the file, and SQLite's default of 2 MB sends most of them back to the file system.
    private const int WriterCacheKiB = 64 * 1024;

    private readonly string connectionString;
    private readonly SemaphoreSlim migrating = new(1, 1);
    private readonly Channel<Write> writes;
    private readonly Task writer;

    // The writer connection's statements, prepared once: compiling the keep-best upsert means
    // compiling the band triggers it fires too. Only the write loop touches this.
    private readonly Dictionary<string, DbCommand> prepared = new(StringComparer.Ordinal);

    /// <param name="queueLength">The most writes that wait for the writer; past it a write fails at once with <see cref="StoreBusyException"/>.</param>
    /// <param name="busyWait">How long a statement waits for a lock that another connection or process holds (30 s unless told).</param>
    public SqliteLeaderboardStore(string dataFolder, int queueLength = DefaultQueueLength, TimeSpan? busyWait = null)
    {
        writes = Channel.CreateBounded<Write>(new BoundedChannelOptions(Math.Max(1, queueLength)) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        Directory.CreateDirectory(dataFolder);
        DatabasePath = Path.Combine(dataFolder, FileName);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = (int)Math.Max(1, Math.Ceiling((busyWait ?? TimeSpan.FromSeconds(30)).TotalSeconds)),
        }.ToString();
        writer = Task.Run(WriteLoopAsync);
    }

    public string DatabasePath { get; }

    public override string Kind => "sqlite";

    public override async Task MigrateAsync(CancellationToken cancel)
    {
        await migrating.WaitAsync(cancel);
        try
        {
            await using DbConnection connection = await OpenWriterAsync(cancel);
            await using (DbCommand wal = Command(connection, "PRAGMA journal_mode = WAL"))
            {
                await wal.ExecuteNonQueryAsync(cancel);
            }

            await using DbTransaction transaction = await connection.BeginTransactionAsync(cancel);
            await UpgradeAsync(connection, transaction, Schema.Sqlite, cancel);
            await transaction.CommitAsync(cancel);
        }
        finally
        {
            migrating.Release();
        }
    }

    public void Dispose()
    {
        writes.Writer.TryComplete();
        writer.GetAwaiter().GetResult();
        migrating.Dispose();
        SqliteConnection.ClearAllPools();
    }

    void IStatementKeeper.GiveBack(DbCommand command) => prepared[command.CommandText] = command;

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancel);
        return connection;
    }

    protected override Statement WriteStatement(DbConnection connection, string sql, DbTransaction? transaction)
    {
        if (!prepared.Remove(sql, out DbCommand? command))
        {
            command = Command(connection, sql);
        }

        command.Transaction = transaction;
        command.Parameters.Clear();
        return new Statement(command, this);
    }

    private async ValueTask<DbConnection> OpenWriterAsync(CancellationToken cancel)
    {
        DbConnection connection = await OpenAsync(cancel);
        // With WAL, NORMAL syncs at checkpoints only: a power cut can lose the last posts, never
        // the file.
        await using DbCommand settings = Command(connection, $"PRAGMA synchronous = NORMAL; PRAGMA cache_size = -{WriterCacheKiB}");
        await settings.ExecuteNonQueryAsync(cancel);
        return connection;
    }

    private async ValueTask CloseWriterAsync(DbConnection connection)
    {
        foreach (DbCommand command in prepared.Values)
        {
            await command.DisposeAsync();
        }

        prepared.Clear();
        await connection.DisposeAsync();
    }

    protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> work, CancellationToken cancel)
    {
        var write = new Write<T>(work, cancel);
        if (!writes.Writer.TryWrite(write))
        {
            ObjectDisposedException.ThrowIf(writes.Reader.Completion.IsCompleted, this);
            throw new StoreBusyException();
        }

        return write.Done;
    }

    /// <summary>
    /// Takes what has queued, runs it in one transaction and answers each write once it is
    /// committed. When the batch fails, it is rolled back and each write is run again alone, so
    /// one bad write fails only its own caller.
    /// </summary>
    private async Task WriteLoopAsync()
    {
        var batch = new List<Write>(MostPerCommit);
        DbConnection? connection = null;
        while (await writes.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MostPerCommit && writes.Reader.TryRead(out Write? write))
            {
                batch.Add(write);
            }

            try
            {
                connection ??= await OpenWriterAsync(CancellationToken.None);
                await RunAsync(connection, batch);
                foreach (Write write in batch)
                {
                    write.Answer();
                }
            }
            catch (Exception together)
            {
                if (connection is not null)
                {
                    await CloseWriterAsync(connection);
                    connection = null;
                }

                foreach (Write write in batch)
                {
                    try
                    {
                        connection ??= await OpenWriterAsync(CancellationToken.None);
                        await RunAsync(connection, [write]);
                        write.Answer();
                    }
                    catch (Exception alone)
                    {
                        write.Fail(batch.Count == 1 ? together : alone);
                        await CloseWriterAsync(connection!);
                        connection = null;
                    }
                }
            }
        }

        if (connection is not null)
        {
            await CloseWriterAsync(connection);
        }
    }

    private static async Task RunAsync(DbConnection connection, List<Write> batch)
    {
        await using DbTransaction transaction = await connection.BeginTransactionAsync();
        foreach (Write write in batch)
        {
            await write.RunAsync(connection, transaction);
        }

        await transaction.CommitAsync();
    }

    private abstract class Write
    {
        /// <summary>Runs the write unless its caller has stopped waiting, in which case it is answered as cancelled.</summary>
        public abstract Task RunAsync(DbConnection connection, DbTransaction transaction);

        public abstract void Answer();

        public abstract void Fail(Exception failure);
    }

    private sealed class Write<T>(Func<DbConnection, DbTransaction?, Task<T>> work, CancellationToken cancel) : Write
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;
        private bool dropped;

        public Task<T> Done => done.Task;

        public override async Task RunAsync(DbConnection connection, DbTransaction transaction)
        {
            dropped = cancel.IsCancellationRequested;
            if (!dropped)
            {
                result = await work(connection, transaction);
            }
        }

        public override void Answer()
        {
            if (dropped)
            {
                done.TrySetCanceled(cancel);
            }
            else
            {
                done.TrySetResult(result!);
            }
        }

        public override void Fail(Exception failure) => done.TrySetException(failure);
    }
}
