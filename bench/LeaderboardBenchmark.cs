/*
 * Turns the command line into one measured row per store and prints the rows as a table and as one
 * line of JSON. For each store MeasureAsync migrates and seeds it, loads it through a service
 * process, stops that process and then repeats the work on the store directly. SQLite lives in a
 * temporary folder and PostgreSQL in a temporary database, both removed even when a measurement
 * throws. Seed feeds the random sources, so runs with the same options ask for the same players.
 * ThroughDeployment reuses the constants and TimeAsync.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Countfall.Bench.Leaderboard;
using Countfall.Leaderboard.Storage;
using Npgsql;

namespace Countfall.Bench;

/// <summary>
/// The online leaderboard service under load, on each store: a board of 1,000,000 seeded
/// players, 64 clients posting for 20 s over loopback HTTP, then single top-100 and around-me
/// reads. The same work is also run on the store directly, in this process, so the table shows
/// how much of each figure is the database and how much the HTTP service around it.
/// Options: --players N, --seconds S, --clients C, --only sqlite|postgres, --crowded (30 % of the
/// players in one fine score band, see <see cref="BenchPlayers"/>). PostgreSQL is the server that
/// COUNTFALL_POSTGRES names; the bench makes a database of its own there and drops it after.
/// With --through URL it drives a running deployment instead (<see cref="ThroughDeployment"/>).
/// </summary>
internal static class LeaderboardBenchmark
{
    /// <summary>
    /// Shared by the seeding, the load and the reads. Changing it changes the board and the
    /// requests, so figures from before and after no longer describe the same work.
    /// </summary>
    public const int Seed = 20261223;
    /// <summary>
    /// With 400 timed reads the 99th percentile is the 396th fastest, so only four reads lie above
    /// it.
    /// </summary>
    private const int Reads = 400;
    private const int WarmupReads = 200;
    public const int AroundCount = 5;
    public const int TopCount = 100;

    public static int Run(string[] args)
    {
        int players = Option(args, "--players", 1_000_000);
        int seconds = Option(args, "--seconds", 20);
        int clients = Option(args, "--clients", 64);
        bool crowded = args.Contains("--crowded");
        // This is looked at before --only, which has no effect on a deployment run. A missing or
        // unusable address ends with exit code 2.
        int through = Array.IndexOf(args, "--through");
        if (through >= 0)
        {
            return through + 1 < args.Length && Uri.TryCreate(args[through + 1], UriKind.Absolute, out Uri? url)
                ? ThroughDeployment.RunAsync(url, players, crowded, seconds, clients).GetAwaiter().GetResult()
                : Refuse("--through needs the deployment's address, such as http://127.0.0.1:8100");
        }

        // Only the exact words sqlite and postgres narrow the run. With another word, or none
        // after the option, both stores are measured.
        int only = Array.IndexOf(args, "--only");
        string? which = only >= 0 && only + 1 < args.Length ? args[only + 1] : null;
        string shape = crowded ? "crowded" : "uniform";
        var rows = new List<Row>();

        Console.WriteLine($"leaderboard: {players:N0} players on a {shape} board, {clients} clients posting for {seconds} s, {Reads} of each read");
        if (which is not "postgres")
        {
            string folder = Directory.CreateTempSubdirectory("countfall-leaderboard-bench-").FullName;
            try
            {
                // The store and the service are given the same folder, so the service opens the
                // database seeded here. The seeding needs the file itself, hence the cast to reach
                // DatabasePath.
                rows.Add(MeasureAsync("sqlite", players, seconds, clients,
                    () => new SqliteLeaderboardStore(folder),
                    store => BoardSeed.Sqlite(((SqliteLeaderboardStore)store).DatabasePath, players, crowded, Seed),
                    ["--data-dir", folder]).GetAwaiter().GetResult());
            }
            finally
            {
                // Pooled connections can keep the database file open after their store is
                // disposed, and Windows will not delete an open file.
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Directory.Delete(folder, recursive: true);
            }
        }

        if (which is not "sqlite")
        {
            MeasurePostgres(rows, players, crowded, seconds, clients);
        }

        PrintTable(rows);
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            bench = "leaderboard",
            board = shape,
            rows = rows.Select(r => new
            {
                store = r.Store,
                postsPerSecond = Math.Round(r.Http.PostsPerSecond, 1),
                p50Ms = Math.Round(r.Http.P50Ms, 3),
                p99Ms = Math.Round(r.Http.P99Ms, 3),
                topMs = Math.Round(r.TopMs, 3),
                topP99Ms = Math.Round(r.TopP99Ms, 3),
                aroundMs = Math.Round(r.AroundMs, 3),
                aroundP99Ms = Math.Round(r.AroundP99Ms, 3),
                storePostsPerSecond = Math.Round(r.Direct.PerSecond, 1),
                storeAroundMs = Math.Round(r.StoreAround.Median, 3),
                storeAroundP99Ms = Math.Round(r.StoreAround.P99, 3),
                players = r.Players,
            }),
        }));
        // A single refused post on any store gives exit code 1, so a script can tell that the
        // figures include failures.
        return rows.Any(r => r.Http.Failures > 0) ? 1 : 0;
    }

    /// <summary>
    /// Adds a row if a database can be made. A missing variable or a failed creation only prints a
    /// notice, so the SQLite figures are still reported.
    /// </summary>
    private static void MeasurePostgres(List<Row> rows, int players, bool crowded, int seconds, int clients)
    {
        string? admin = Environment.GetEnvironmentVariable(StoreChoice.PostgresVariable);
        string? database = admin is null ? null : CreateDatabase(admin);
        if (database is null)
        {
            Console.WriteLine(admin is null
                ? "no PostgreSQL: COUNTFALL_POSTGRES is not set, so SQLite alone is measured"
                : "no PostgreSQL reachable at COUNTFALL_POSTGRES, so SQLite alone is measured");
            return;
        }

        try
        {
            rows.Add(MeasureAsync("postgres", players, seconds, clients,
                () => new PostgresLeaderboardStore(database),
                _ => BoardSeed.PostgresAsync(database, players, crowded, Seed).GetAwaiter().GetResult(),
                ["--postgres", database]).GetAwaiter().GetResult());
        }
        finally
        {
            // A non-null database implies that admin was set, which is what the null-forgiving
            // mark relies on.
            DropDatabase(admin!, database);
        }
    }

    /// <summary>
    /// Calls open twice, once for seeding and once for the direct measurement, and both must reach
    /// the same data. What it returns has to implement IDisposable as well as ILeaderboardStore, as
    /// the casts require.
    /// </summary>
    private static async Task<Row> MeasureAsync(string kind, int players, int seconds, int clients,
        Func<ILeaderboardStore> open, Func<ILeaderboardStore, TimeSpan> seed, string[] storeArgs)
    {
        TimeSpan seeding;
        using (var store = (IDisposable)open())
        {
            // Migration creates the tables that the seeding inserts into, so it has to run first.
            await ((ILeaderboardStore)store).MigrateAsync(CancellationToken.None);
            seeding = seed((ILeaderboardStore)store);
        }

        Console.WriteLine($"{kind}: seeded {players:N0} players in {seeding.TotalSeconds:F1} s");
        PostLoad.Outcome http;
        (double Median, double P99) top;
        (double Median, double P99) around;
        // The seeding store is closed by now, and this block stops the service before the direct
        // part begins, so the two measurements never compete.
        using (ServiceUnderTest service = ServiceUnderTest.Start(storeArgs))
        {
            http = await PostLoad.RunAsync(service.Address, clients, players, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(seconds), Seed);
            Console.WriteLine($"{kind}: {http.Posts:N0} posts over HTTP, {http.Failures} refused");
            using var reader = new HttpClient { BaseAddress = service.Address };
            var random = new Random(Seed);
            top = await TimeAsync(() => reader.GetStringAsync($"/v1/boards/{BenchPlayers.Board}/top?count={TopCount}"));
            // The lambda draws a new player on each call, so the reads are spread over the board
            // rather than repeating one cached answer.
            around = await TimeAsync(() => reader.GetStringAsync(
                $"/v1/boards/{BenchPlayers.Board}/players/{random.NextInt64(1, players + 1)}/around?count={AroundCount}"));
        }

        using var direct = (IDisposable)open();
        var board = (ILeaderboardStore)direct;
        // Runs for half as long as the HTTP load, but at least 2 s: 20 gives 10, and 3 gives 2,
        // not 1.
        StorePosts storePosts = await PostDirectAsync(board, clients, players, Math.Max(2, seconds / 2));
        var storeRandom = new Random(Seed + 1);
        (double Median, double P99) storeTop = await TimeAsync(() => board.TopAsync(BenchPlayers.Board, TopCount, default));
        (double Median, double P99) storeAround = await TimeAsync(() =>
            board.AroundAsync(BenchPlayers.Board, storeRandom.NextInt64(1, players + 1), AroundCount, default));
        // The row shows the count the store itself reports, not the number asked for on the
        // command line.
        long onBoard = (await board.TopAsync(BenchPlayers.Board, 1, default)).Players;
        return new Row(kind, onBoard, http, top.Median, top.P99, around.Median, around.P99, storePosts, storeTop.Median, storeAround);
    }

    /// <summary>What the service does for a post (the token's hash, then the upsert), straight on the store from as many callers.</summary>
    private static async Task<StorePosts> PostDirectAsync(ILeaderboardStore store, int callers, int players, int seconds)
    {
        long posts = 0;
        var latencies = new List<double>[callers];
        // Callers look at the token only between posts, and the store calls are not given it, so a
        // post under way finishes and is counted.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, callers).Select(c => Task.Run(async () =>
        {
            latencies[c] = new List<double>(1 << 16);
            // Seed * 7 is 141,828,561, which fits an int and lies far from the Seed + client
            // values of the HTTP load, so callers do not replay the same requests.
            var random = new Random(Seed * 7 + c);
            while (!stop.IsCancellationRequested)
            {
                long id = random.NextInt64(1, players + 1);
                long started = Stopwatch.GetTimestamp();
                // The hash is read for its cost alone; nothing here compares it with a token.
                await store.FindTokenHashAsync(id, default);
                await store.PostScoreAsync(BenchPlayers.Board, id, random.NextInt64(BenchPlayers.MaxSeedScore * 11 / 10), 0, default);
                latencies[c].Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                Interlocked.Increment(ref posts);
            }
        })));
        double[] all = [.. latencies.SelectMany(l => l)];
        Array.Sort(all);
        return new StorePosts(posts / clock.Elapsed.TotalSeconds, PostLoad.Percentile(all, 0.5), PostLoad.Percentile(all, 0.99));
    }

    /// <summary>
    /// Reads run one after another, so each time is that of a lone request without queueing. The
    /// delegate is called 600 times, and the first 200 calls are not timed.
    /// </summary>
    public static async Task<(double Median, double P99)> TimeAsync<T>(Func<Task<T>> read)
    {
        // A freshly started server answers its first reads from cold paths (its own compiled code,
        // the driver's statement caches, the database's pages); a served board is warm.
        for (int i = 0; i < WarmupReads; i++)
        {
            await read();
        }

        double[] ms = new double[Reads];
        for (int i = 0; i < Reads; i++)
        {
            long started = Stopwatch.GetTimestamp();
            await read();
            ms[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }

        Array.Sort(ms);
        return (PostLoad.Percentile(ms, 0.5), PostLoad.Percentile(ms, 0.99));
    }

    /// <summary>
    /// Returns the admin connection string pointed at a new database, or null after printing why
    /// that failed. A fresh name for each run keeps runs on one server apart.
    /// </summary>
    internal static string? CreateDatabase(string admin)
    {
        // A database name cannot be sent as a parameter, so it goes into the SQL text. Lower-case
        // letters, digits and underscores need no quoting.
        string name = "countfall_bench_" + Guid.NewGuid().ToString("N")[..12];
        try
        {
            using var connection = new NpgsqlConnection(admin);
            connection.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            create.ExecuteNonQuery();
            return new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
        }
        catch (Exception e) when (e is NpgsqlException or ArgumentException or InvalidOperationException)
        {
            Console.WriteLine($"PostgreSQL: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Connects with the admin string because PostgreSQL will not drop the database a session is
    /// connected to.
    /// </summary>
    internal static void DropDatabase(string admin, string database)
    {
        // Closes the idle pooled connections to the bench's database first; FORCE then ends
        // sessions that remain.
        NpgsqlConnection.ClearAllPools();
        using var connection = new NpgsqlConnection(admin);
        connection.Open();
        using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {new NpgsqlConnectionStringBuilder(database).Database} WITH (FORCE)", connection);
        drop.ExecuteNonQuery();
    }

    private static void PrintTable(List<Row> rows)
    {
        Console.WriteLine();
        Console.WriteLine("             |        over loopback HTTP (the service)                     |  on the store, in process");
        Console.WriteLine("store        | players   | posts/s | p50 ms | p99 ms | top ms (p99) | around ms (p99) | posts/s | p50 ms | p99 ms | top ms | around ms (p99)");
        foreach (Row r in rows)
        {
            // The invariant culture keeps the decimal point the same on every machine.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Store,-12} | {r.Players,9} | {r.Http.PostsPerSecond,7:F0} | {r.Http.P50Ms,6:F2} | {r.Http.P99Ms,6:F2} | {r.TopMs,5:F2} ({r.TopP99Ms,5:F2}) | {r.AroundMs,6:F2} ({r.AroundP99Ms,6:F2}) | {r.Direct.PerSecond,7:F0} | {r.Direct.P50Ms,6:F2} | {r.Direct.P99Ms,6:F2} | {r.StoreTopMs,6:F2} | {r.StoreAround.Median,6:F2} ({r.StoreAround.P99,6:F2})"));
        }
    }

    private static int Refuse(string problem)
    {
        Console.Error.WriteLine("leaderboard: " + problem);
        return 2;
    }

    /// <summary>
    /// Reads the word after the first occurrence of name. A missing, unreadable, zero or negative
    /// value silently gives the fallback: --seconds 0 runs for 20 s.
    /// </summary>
    public static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out int value) && value > 0 ? value : fallback;
    }

    private sealed record StorePosts(double PerSecond, double P50Ms, double P99Ms);

    /// <summary>
    /// Http, TopMs and AroundMs come from the service; Direct, StoreTopMs and StoreAround come from
    /// the store in this process. StoreTopMs is a median alone, so the table shows no 99th
    /// percentile for it.
    /// </summary>
    private sealed record Row(string Store, long Players, PostLoad.Outcome Http, double TopMs, double TopP99Ms, double AroundMs, double AroundP99Ms,
        StorePosts Direct, double StoreTopMs, (double Median, double P99) StoreAround);
}
