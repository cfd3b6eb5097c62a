using System.Data.Common;
using Npgsql;

namespace Countfall.Leaderboard.Storage;

/// <summary>
/// The store for when players outgrow one machine: any number of servers share one PostgreSQL
/// database, and every answer comes from the database, so they all see the same boards. With
/// several hosts in the connection string (a primary and its standbys), writes go to the primary
/// and reads to a standby while one answers; reads then go on while the primary is down.
/// </summary>
internal sealed class PostgresLeaderboardStore : SqlLeaderboardStore, IDisposable
{
    // Any number that no other program on the database uses for an advisory lock.
    private const long MigrationLock = 0x436f_756e_7466_616c;

    private readonly NpgsqlMultiHostDataSource hosts;
    private readonly NpgsqlDataSource dataSource;
    private readonly NpgsqlDataSource readers;
    private readonly PostgresScoreWriter posts;

    /// <param name="autoPrepare">
    /// Whether statements are prepared on each connection once they are used a few times. A pooler
    /// in transaction mode (PgBouncer before 1.21) hands each transaction any server connection,
    /// where a statement prepared on another is missing: turn it off behind one.
    /// </param>
    public PostgresLeaderboardStore(string connectionString, bool autoPrepare = true)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        // The service runs a handful of statements over and over; prepared once per connection
        // they skip the parse and plan on the server.
        builder.ConnectionStringBuilder.MaxAutoPrepare = autoPrepare ? 32 : 0;
        builder.ConnectionStringBuilder.AutoPrepareMinUsages = 2;
        // Nothing here leaves state on a connection (settings and locks last a transaction), so a
        // connection back from the pool needs no reset: that round of statements cost more than
        // the lookup of a token's hash it came before.
        builder.ConnectionStringBuilder.NoResetOnClose = true;
        hosts = builder.BuildMultiHost();
        dataSource = hosts.WithTargetSession(TargetSessionAttributes.Primary);
        readers = hosts.WithTargetSession(TargetSessionAttributes.PreferStandby);
        Where = Describe(builder.ConnectionStringBuilder);
        ReadsMayLag = builder.ConnectionStringBuilder.Host?.Contains(',', StringComparison.Ordinal) == true;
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
        hosts.Dispose();
    }

    protected override bool ReadsMayLag { get; }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel) => await dataSource.OpenConnectionAsync(cancel);

    protected override async ValueTask<DbConnection> OpenReaderAsync(CancellationToken cancel) => await readers.OpenConnectionAsync(cancel);

    private static string Describe(NpgsqlConnectionStringBuilder settings) =>
        (settings.Host?.Contains(',', StringComparison.Ordinal) == true ? settings.Host : $"{settings.Host ?? "localhost"}:{settings.Port}")
        + $"/{settings.Database ?? settings.Username ?? "(default database)"}";
}
