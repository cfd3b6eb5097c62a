namespace Countfall.Leaderboard.Storage;

/// <summary>
/// PostgreSQL when a connection string is given (<c>--postgres CONNSTRING</c>, else the
/// environment variable <see cref="PostgresVariable"/>); otherwise SQLite in the data folder
/// (<c>--data-dir DIR</c>, else the user's application-data folder).
/// </summary>
internal static class StoreChoice
{
    public const string PostgresVariable = "COUNTFALL_POSTGRES";
    public const string PostgresKey = "postgres";
    public const string DataFolderKey = "data-dir";

    public static ILeaderboardStore Open(IConfiguration configuration, LeaderboardOptions options)
    {
        string? postgres = Postgres(configuration[PostgresKey]);
        if (postgres is not null)
        {
            return OpenPostgres(postgres, options.AutoPrepare);
        }

        // The writer need not wait on a lock longer than the callers it writes for.
        return new SqliteLeaderboardStore(DataFolder(configuration), options.WriteQueueLength, options.RequestDeadline);
    }

    /// <summary>The connection string given, else <see cref="PostgresVariable"/>'s; null when neither names one.</summary>
    public static string? Postgres(string? given)
    {
        string? postgres = string.IsNullOrWhiteSpace(given) ? Environment.GetEnvironmentVariable(PostgresVariable) : given;
        return string.IsNullOrWhiteSpace(postgres) ? null : postgres;
    }

    public static PostgresLeaderboardStore OpenPostgres(string connectionString, bool autoPrepare = true)
    {
        try
        {
            return new PostgresLeaderboardStore(connectionString, autoPrepare);
        }
        catch (ArgumentException e)
        {
            throw new StartupException($"the PostgreSQL connection string is not valid: {e.Message}", e);
        }
    }

    public static string DataFolder(IConfiguration configuration) => DataFolder(configuration[DataFolderKey]);

    /// <summary>The folder given, made absolute, else the user's application-data folder.</summary>
    public static string DataFolder(string? folder)
    {
        if (!string.IsNullOrWhiteSpace(folder))
        {
            return Path.GetFullPath(folder);
        }

        // On Linux this is $XDG_DATA_HOME, else ~/.local/share.
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "countfall-leaderboard");
    }

    public static string Describe(ILeaderboardStore store) => store switch
    {
        SqliteLeaderboardStore sqlite => $"SQLite at {sqlite.DatabasePath}",
        PostgresLeaderboardStore postgres => $"PostgreSQL at {postgres.Where}",
        _ => store.Kind,
    };
}
