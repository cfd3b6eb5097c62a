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
        string? postgres = configuration[PostgresKey];
        if (string.IsNullOrWhiteSpace(postgres))
        {
            postgres = Environment.GetEnvironmentVariable(PostgresVariable);
        }

        if (!string.IsNullOrWhiteSpace(postgres))
        {
            try
            {
                return new PostgresLeaderboardStore(postgres, options.AutoPrepare);
            }
            catch (ArgumentException e)
            {
                throw new StartupException($"the PostgreSQL connection string is not valid: {e.Message}", e);
            }
        }

        // The writer need not wait on a lock longer than the callers it writes for.
        return new SqliteLeaderboardStore(DataFolder(configuration), options.WriteQueueLength, options.RequestDeadline);
    }

    public static string DataFolder(IConfiguration configuration)
    {
        string? folder = configuration[DataFolderKey];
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
