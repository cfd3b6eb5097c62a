using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Countfall.Leaderboard.Storage;

/// <summary>
/// The embedded store: one SQLite file in the data folder, written ahead (WAL) so that reads run
/// beside a write. SQLite lets one writer in at a time; writers queue here, in order, rather than
/// spin on the file's busy lock, which keeps the slowest post close to the typical one.
/// </summary>
internal sealed class SqliteLeaderboardStore : SqlLeaderboardStore, IDisposable
{
    public const string FileName = "leaderboard.db";

    private readonly string connectionString;
    private readonly SemaphoreSlim writeTurn = new(1, 1);

    public SqliteLeaderboardStore(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        DatabasePath = Path.Combine(dataFolder, FileName);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string DatabasePath { get; }

    public override string Kind => "sqlite";

    public override async Task MigrateAsync(CancellationToken cancel)
    {
        using IDisposable? turn = await BeginWriteAsync(cancel);
        await using DbConnection connection = await OpenAsync(cancel);
        await using (DbCommand wal = Command(connection, "PRAGMA journal_mode = WAL"))
        {
            await wal.ExecuteNonQueryAsync(cancel);
        }

        await using DbTransaction transaction = await connection.BeginTransactionAsync(cancel);
        await UpgradeAsync(connection, transaction, Schema.Sqlite, cancel);
        await transaction.CommitAsync(cancel);
    }

    public void Dispose()
    {
        writeTurn.Dispose();
        SqliteConnection.ClearAllPools();
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancel);
        // With WAL, NORMAL syncs at checkpoints only: a power cut can lose the last posts, never
        // the file.
        await using DbCommand sync = Command(connection, "PRAGMA synchronous = NORMAL");
        await sync.ExecuteNonQueryAsync(cancel);
        return connection;
    }

    protected override async ValueTask<IDisposable?> BeginWriteAsync(CancellationToken cancel)
    {
        await writeTurn.WaitAsync(cancel);
        return new Turn(writeTurn);
    }

    private sealed class Turn(SemaphoreSlim gate) : IDisposable
    {
        public void Dispose() => gate.Release();
    }
}
