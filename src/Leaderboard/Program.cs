/*
 * Turns the command line into a running web service and an exit code. Main answers --help, refuses
 * option names that Known does not recognise, builds the application, then blocks in Run until it
 * stops. Start-up failures, unwrapped by Reason, become one line on standard error.
 */
using Countfall.Leaderboard.Security;
using Countfall.Leaderboard.Storage;

namespace Countfall.Leaderboard;

/// <summary>
/// <c>dotnet run --project src/Leaderboard [-- OPTIONS]</c>: serves the online leaderboard until
/// stopped. Exit codes: 0 stopped, 1 the service could not start or failed, 2 a bad option.
/// </summary>
public sealed class Program
{
    private const string Usage =
        """
        Countfall leaderboard service.

        Options:
          --urls URLS              where to listen (default http://localhost:5000)
          --data-dir DIR           folder of the SQLite database (default: the user's application-data folder)
          --postgres CONNSTRING    keep the boards in PostgreSQL instead (or set COUNTFALL_POSTGRES, which
                                   keeps a password out of the process list); several hosts
                                   (Host=primary:5432,standby:5432) send reads to a standby
          --redis CONFIG           count the limits in Redis, shared by every instance (or set COUNTFALL_REDIS)
          --Leaderboard:NAME N     a limit: MaxBodyBytes, AddressRequestsPerMinute, AddressRegistrationsPerHour,
                                   TokenPostsPerMinute, MaxTopCount, MaxAroundCount, RequestDeadlineMs,
                                   WriteQueueLength, LogSummarySeconds, MaxRecordBytes, DailyTicketsPerMinute,
                                   DailyRunsPerMinute, VerifiedTokenCacheMegabytes
          --Leaderboard:TrustedProxies ADDRESSES  the proxies whose X-Forwarded-For is believed
          --Leaderboard:AutoPrepare false         behind a pooler in transaction mode
          --help                   this text
        """;

    /// <summary>
    /// Names without their dashes, matched whole and without regard to case; an option missing from
    /// here and from KeyPrefixes is refused before the configuration sees it.
    /// </summary>
    private static readonly string[] Keys =
        ["urls", StoreChoice.PostgresKey, StoreChoice.DataFolderKey, RateCounterChoice.RedisKey, "environment", "contentRoot", "applicationName"];
    /// <summary>
    /// Only the part up to the colon is checked, so a misspelt name after "Leaderboard:" passes.
    /// </summary>
    private static readonly string[] KeyPrefixes = [LeaderboardOptions.Section + ":", "Logging:", "Kestrel:"];

    private Program()
    {
    }

    public static int Main(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.WriteLine(Usage);
            return 0;
        }

        string? unknown = args.FirstOrDefault(a => a.StartsWith("--", StringComparison.Ordinal) && !Known(a[2..].Split('=')[0]));
        if (unknown is not null)
        {
            // Cut at the equals sign, so a value given that way is not echoed to the error output.
            Console.Error.WriteLine($"countfall-leaderboard: unknown option {unknown.Split('=')[0]} (see --help)");
            return 2;
        }

        WebApplication app;
        try
        {
            app = LeaderboardServer.Build(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"countfall-leaderboard: bad options: {e.Message} (see --help)");
            return 2;
        }

        try
        {
            // The store and counter factories registered by Build run only when resolved, so their
            // StartupException surfaces from here on, not in Build. Any other exception passes the
            // filter below and ends the process unhandled.
            app.Run();
            return 0;
        }
        catch (Exception e) when (Reason(e) is StartupException startup)
        {
            Console.Error.WriteLine($"countfall-leaderboard: {startup.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Dropping the prefix's last character also admits the bare section name: "Logging" as well as
    /// "Logging:LogLevel:Default".
    /// </summary>
    private static bool Known(string key) =>
        Keys.Contains(key, StringComparer.OrdinalIgnoreCase)
        || KeyPrefixes.Any(p => key.StartsWith(p, StringComparison.OrdinalIgnoreCase) || key.Equals(p[..^1], StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Unwraps nested aggregates while each holds exactly one exception; one with several is
    /// returned as it is, so Main does not treat it as a start-up failure.
    /// </summary>
    private static Exception Reason(Exception e) => e is AggregateException { InnerExceptions.Count: 1 } one ? Reason(one.InnerException!) : e;
}
