using Countfall.Leaderboard.Storage;
using Npgsql;

namespace Countfall.Leaderboard.Tests;

/// <summary>
/// A database of its own on the PostgreSQL server that COUNTFALL_POSTGRES names, dropped
/// afterwards, so tests never see each other's boards. Without the variable there is none, and
/// the tests that need one skip and say why.
/// </summary>
internal sealed class PostgresDatabase : IDisposable
{
    public const string Missing = "COUNTFALL_POSTGRES is not set, so the PostgreSQL cases do not run (.ci/run sets it)";

    private readonly string admin;
    private readonly string name = "countfall_test_" + Guid.NewGuid().ToString("N")[..16];

    private PostgresDatabase(string admin)
    {
        this.admin = admin;
        using var connection = new NpgsqlConnection(admin);
        connection.Open();
        using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
        create.ExecuteNonQuery();
        ConnectionString = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
    }

    public string ConnectionString { get; }

    /// <summary>A new database, or null (and the reason in <see cref="Missing"/>) when no server is configured.</summary>
    public static PostgresDatabase? TryCreate()
    {
        string? admin = Environment.GetEnvironmentVariable(StoreChoice.PostgresVariable);
        return string.IsNullOrWhiteSpace(admin) ? null : new PostgresDatabase(admin);
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        using var connection = new NpgsqlConnection(admin);
        connection.Open();
        using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        drop.ExecuteNonQuery();
    }
}
