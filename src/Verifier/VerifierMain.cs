using System.Runtime.InteropServices;
using Countfall.Leaderboard;
using Countfall.Leaderboard.Serving;
using Countfall.Leaderboard.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Countfall.Verifier;

/// <summary>
/// The verifier's start and stop, with the judge it is given. Exit codes, as the service's: 0
/// stopped (SIGINT or SIGTERM), 1 the store cannot be opened or is served by another verifier
/// (SQLite), 2 a bad option.
/// </summary>
internal static partial class VerifierMain
{
    public static int Run(string[] args, Func<VerifierOptions, IRunJudge> makeJudge)
    {
        VerifierOptions options;
        try
        {
            options = VerifierOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"countfall-verifier: {e.Message} (see --help)");
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(VerifierOptions.Usage);
            return 0;
        }

        using ILoggerFactory logging = LoggerFactory.Create(builder => builder.AddSimpleConsole(console =>
        {
            console.SingleLine = true;
            console.UseUtcTimestamp = true;
            console.TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z' ";
        }));
        ILogger log = logging.CreateLogger("Countfall.Verifier");
        try
        {
            using VerifierStore store = VerifierStore.Open(options);
            store.Migrate();
            IRunJudge judge = makeJudge(options);
            using var failures = new FailureLog(logging.CreateLogger<FailureLog>(), Options.Create(new LeaderboardOptions()), TimeProvider.System);
            var loop = new VerifierLoop(store.Queue, judge, options, log, failures, TimeProvider.System);
            string versions = judge.Versions.Count == 0 ? "none" : string.Join(", ", judge.Versions);
            Started(log, loop.Id, Environment.MachineName, Environment.ProcessId, versions, store.Where, options.Workers, (int)options.Lease.TotalSeconds);
            using var stop = new CancellationTokenSource();
            using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop(stop));
            using PosixSignalRegistration terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop(stop));
            loop.RunAsync(stop.Token).GetAwaiter().GetResult();
            return 0;
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine($"countfall-verifier: {e.Message}");
            return 1;
        }
    }

    private static Action<PosixSignalContext> Stop(CancellationTokenSource stop) => signal =>
    {
        signal.Cancel = true;
        stop.Cancel();
    };

    [LoggerMessage(Level = LogLevel.Information,
        Message = "verifier {Id} on {Host}, process {Pid}: plays simulation versions {Versions}; store {Store}; {Workers} workers, lease {Lease} s")]
    private static partial void Started(ILogger log, string id, string host, int pid, string versions, string store, int workers, int lease);
}

/// <summary>
/// The store the verifier works on: PostgreSQL when a connection string is given (the option,
/// else COUNTFALL_POSTGRES), else the service's SQLite file in its data folder. SQLite has one
/// writer at a time, and a second verifier would only queue behind the first, so a verifier
/// holds a lock file beside the database while it runs and a second one does not start.
/// </summary>
internal sealed class VerifierStore : IDisposable
{
    public const string LockName = "leaderboard.db.verifier.lock";

    private readonly SqlLeaderboardStore store;
    private readonly FileStream? held;

    private VerifierStore(SqlLeaderboardStore store, string where, FileStream? held)
    {
        this.store = store;
        this.held = held;
        Where = where;
    }

    public IDailyQueue Queue => store;

    public string Where { get; }

    public static VerifierStore Open(VerifierOptions options)
    {
        string? postgres = StoreChoice.Postgres(options.Postgres);
        if (postgres is not null)
        {
            PostgresLeaderboardStore pg = StoreChoice.OpenPostgres(postgres);
            return new VerifierStore(pg, StoreChoice.Describe(pg), null);
        }

        string folder = StoreChoice.DataFolder(options.DataFolder);
        FileStream held;
        try
        {
            Directory.CreateDirectory(folder);
            held = new FileStream(Path.Combine(folder, LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new StartupException($"another verifier serves the SQLite database in {folder} (it holds {LockName}); SQLite takes one verifier, PostgreSQL any number", e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new StartupException($"the data folder {folder} cannot be written: {e.Message}", e);
        }

        var sqlite = new SqliteLeaderboardStore(folder);
        return new VerifierStore(sqlite, StoreChoice.Describe(sqlite), held);
    }

    /// <summary>Brings the schema up to date, as the service does at its start; the verifier may start first.</summary>
    public void Migrate() => StoreMigration.MigrateAsync(store, Where, CancellationToken.None).GetAwaiter().GetResult();

    public void Dispose()
    {
        (store as IDisposable)?.Dispose();
        held?.Dispose();
    }
}
