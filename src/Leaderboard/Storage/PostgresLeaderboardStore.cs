using System.Data.Common;
using Npgsql;

namespace Countfall.Leaderboard.Storage;

/// <summary>
/// The store for when players outgrow one machine: any number of servers share one PostgreSQL
/// database, and every answer comes from the database, so they all see the same boards.
/// </summary>
internal sealed class PostgresLeaderboardStore : SqlLeaderboardStore, IDisposable
{
    // Any number that no other program on the database uses for an advisory lock.
    private const long MigrationLock = 0x436f_756e_7466_616c;

    private readonly NpgsqlDataSource dataSource;
    private readonly PostgresScoreWriter posts;

    public PostgresLeaderboardStore(string connectionString)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        // The service runs a handful of statements over and over; prepared once per connection
        // they skip the parse and plan on the server.
        builder.ConnectionStringBuilder.MaxAutoPrepare = 32;
        builder.ConnectionStringBuilder.AutoPrepareMinUsages = 2;
        // Nothing here leaves state on a connection (settings and locks last a transaction), so a
        // connection back from the pool needs no reset: that round of statements cost more than
        // the lookup of a token's hash it came before.
        builder.ConnectionStringBuilder.NoResetOnClose = true;
        dataSource = builder.Build();
        Where = Describe(builder.ConnectionStringBuilder);
        posts = new PostgresScoreWriter(dataSource.OpenConnectionAsync);
    }

    public override string Kind => "postgres";

    /// <summary>Host, port and database, never the password, for the logs.</summary>
    public string Where { get; }

    public override async Task MigrateAsync(CancellationToken cancel)
    {
        await using DbConnection connection = await OpenAsync(cancel);
        await using DbTransaction transaction = await connection.BeginTransactionAsync(cancel);
        await using (DbCommand wait = Command(connection, "SELECT pg_advisory_xact_lock(@lock)", transaction))
        {
            Add(wait, "lock", MigrationLock);
            await wait.ExecuteNonQueryAsync(cancel);
        }

        await UpgradeAsync(connection, transaction, Schema.Postgres, cancel);
        await transaction.CommitAsync(cancel);
    }

    public override Task<PostOutcome> PostScoreAsync(string board, long playerId, long score, long postedAtMs, CancellationToken cancel) =>
        posts.PostAsync(board, playerId, score, postedAtMs, cancel);

    public void Dispose()
    {
        posts.Dispose();
        dataSource.Dispose();
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel) => await dataSource.OpenConnectionAsync(cancel);

    private static string Describe(NpgsqlConnectionStringBuilder settings) =>
        $"{settings.Host ?? "localhost"}:{settings.Port}/{settings.Database ?? settings.Username ?? "(default database)"}";
}
