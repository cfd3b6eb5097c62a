/*
 * Puts the same load on up to three request counters and prints takes a second and latency for
 * each, as a table and then as one JSON line. Run measures the in-process counter first, then
 * Redis and PostgreSQL if their environment variables are set. Measure calls Loop twice for each
 * counter and keeps only the second result, so a cold start stays out of the figures.
 * PostgresTableCounter creates its table when constructed and drops it when disposed, so it must
 * be disposed while the server still answers.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Countfall.Bench.Leaderboard;
using Countfall.Leaderboard;
using Countfall.Leaderboard.Security;
using Countfall.Leaderboard.Serving;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Npgsql;

namespace Countfall.Bench;

/// <summary>
/// What counting a request against a limit costs, where the counts can live: in the process
/// (one instance), in Redis (the service's shared counter, COUNTFALL_REDIS) and in a PostgreSQL
/// table on the primary (COUNTFALL_POSTGRES; the same fixed window as one upsert on an unlogged
/// table, for comparison). --clients C callers at once for --seconds S each, on random keys among
/// 100,000 players, as every request and every post takes one. Source deploy/local-cluster's
/// cluster.env for both servers.
/// </summary>
internal static class LimitsBenchmark
{
    private const int Keys = 100_000;

    public static int Run(string[] args)
    {
        int seconds = LeaderboardBenchmark.Option(args, "--seconds", 10);
        int clients = LeaderboardBenchmark.Option(args, "--clients", 64);
        // With int.MaxValue permits the limit stays out of the way, so what is timed is the
        // counting and not refusals.
        var allowance = new Allowance("bench", int.MaxValue, TimeSpan.FromMinutes(1));
        var rows = new List<(string Where, double PerSecond, double P50Ms, double P99Ms)>();
        Console.WriteLine($"limits: {clients} callers for {seconds} s each, {Keys:N0} keys");

        rows.Add(Measure("this instance", clients, seconds, new LocalRateCounter(TimeProvider.System), allowance));
        string? redis = Environment.GetEnvironmentVariable(RateCounterChoice.RedisVariable);
        if (string.IsNullOrWhiteSpace(redis))
        {
            Console.WriteLine("no Redis: COUNTFALL_REDIS is not set");
        }
        else
        {
            IOptions<LeaderboardOptions> options = Options.Create(new LeaderboardOptions());
            using var failures = new FailureLog(NullLogger<FailureLog>.Instance, options, TimeProvider.System);
            // Declared after the failure log it is given, so it is disposed before that log.
            using var counter = new RedisRateCounter(redis, TimeSpan.FromSeconds(1), TimeProvider.System, failures);
            rows.Add(Measure("redis", clients, seconds, counter, allowance));
        }

        string? postgres = Environment.GetEnvironmentVariable("COUNTFALL_POSTGRES");
        if (string.IsNullOrWhiteSpace(postgres))
        {
            Console.WriteLine("no PostgreSQL: COUNTFALL_POSTGRES is not set");
        }
        else
        {
            // Replaces any target setting in the variable, because creating the table and
            // upserting need a server that accepts writes.
            using var counter = new PostgresTableCounter(new NpgsqlConnectionStringBuilder(postgres) { TargetSessionAttributes = "primary" }.ConnectionString);
            rows.Add(Measure("postgres table", clients, seconds, counter, allowance));
        }

        Console.WriteLine();
        Console.WriteLine("counted in      | takes/s | p50 ms | p99 ms");
        foreach ((string where, double perSecond, double p50, double p99) in rows)
        {
            // The invariant culture keeps a point as the decimal mark whatever the machine's
            // locale.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{where,-15} | {perSecond,7:F0} | {p50,6:F3} | {p99,6:F3}"));
        }

        Console.WriteLine(JsonSerializer.Serialize(new
        {
            bench = "limits",
            rows = rows.Select(r => new { where = r.Where, takesPerSecond = Math.Round(r.PerSecond, 1), p50Ms = Math.Round(r.P50Ms, 4), p99Ms = Math.Round(r.P99Ms, 4) }),
        }));
        // A server skipped for want of its variable still gives 0; a failing take surfaces as an
        // exception instead.
        return 0;
    }

    private static (string, double, double, double) Measure(string where, int clients, int seconds, IRateCounter counter, Allowance allowance)
    {
        // A second of warm-up: connections opened, scripts and statements cached.
        Loop(clients, TimeSpan.FromSeconds(1), counter, allowance);
        (long takes, double[] ms, double elapsed) = Loop(clients, TimeSpan.FromSeconds(seconds), counter, allowance);
        Console.WriteLine($"{where}: {takes:N0} takes");
        // Divides by the time that really passed, not the time asked for: 640,000 takes in 10.0 s
        // give 64,000 a second.
        return (where, takes / elapsed, PostLoad.Percentile(ms, 0.5), PostLoad.Percentile(ms, 0.99));
    }

    /// <summary>
    /// Each caller awaits one take before starting the next, so at most one take per client is in
    /// flight and a slower counter receives fewer of them. Blocks until the last caller is done.
    /// </summary>
    private static (long Takes, double[] Ms, double Seconds) Loop(int clients, TimeSpan length, IRateCounter counter, Allowance allowance)
    {
        // Each caller writes only its own slot, so the lists need no lock.
        var latencies = new List<double>[clients];
        var clock = Stopwatch.StartNew();
        Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            // Room for 65,536 samples up front keeps list growth out of most of the loop.
            latencies[c] = new List<double>(1 << 16);
            // Random is not thread-safe, so each caller has its own, seeded apart from its
            // neighbours'.
            var random = new Random(LeaderboardBenchmark.Seed + c);
            // The deadline is checked only between takes, so a take begun just before it still
            // finishes and is counted.
            while (clock.Elapsed < length)
            {
                long started = Stopwatch.GetTimestamp();
                // The upper bound of NextInt64 is exclusive, so the added one makes the players
                // run from 1 to 100,000. The decision is dropped, since only the time matters.
                await counter.TakeAsync(allowance, RateKey.Player(random.NextInt64(1, Keys + 1)), CancellationToken.None);
                latencies[c].Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        }))).GetAwaiter().GetResult();
        // Read after all callers have ended, so it covers the takes that ran past the deadline.
        double elapsed = clock.Elapsed.TotalSeconds;
        double[] all = [.. latencies.SelectMany(l => l)];
        // Measure reads percentiles from this array, which it gets in ascending order.
        Array.Sort(all);
        return (all.Length, all, elapsed);
    }

    /// <summary>The fixed-window counter as PostgreSQL would keep it: one upsert per take on an unlogged table (no WAL flush to wait for).</summary>
    private sealed class PostgresTableCounter : IRateCounter, IDisposable
    {
        private readonly NpgsqlDataSource database;

        public PostgresTableCounter(string connectionString)
        {
            // The upsert's ON CONFLICT relies on this table's primary key of name and window, so
            // the two statements must change together.
            database = NpgsqlDataSource.Create(connectionString);
            using NpgsqlCommand create = database.CreateCommand(
                "CREATE UNLOGGED TABLE IF NOT EXISTS bench_limit_counts (name TEXT NOT NULL, time_window BIGINT NOT NULL, used INTEGER NOT NULL, PRIMARY KEY (name, time_window))");
            create.ExecuteNonQuery();
        }

        public string Where => "PostgreSQL";

        public async ValueTask<RateDecision> TakeAsync(Allowance allowance, RateKey key, CancellationToken cancel)
        {
            // Whole-number division numbers the windows: with a one-minute window, takes from
            // 12:00:00 up to 12:01:00 UTC share a number and 12:01:00 starts the next. A new
            // window therefore starts on a new row, with no reset.
            long window = DateTime.UtcNow.Ticks / allowance.Window.Ticks;
            await using NpgsqlCommand take = database.CreateCommand(
                """
                INSERT INTO bench_limit_counts (name, time_window, used) VALUES (@name, @window, 1)
                ON CONFLICT (name, time_window) DO UPDATE SET used = bench_limit_counts.used + 1 RETURNING used
                """);
            // Padding each half to 16 digits keeps keys distinct: unpadded, halves 1 and 23 would
            // read the same as 12 and 3.
            take.Parameters.AddWithValue("name", string.Create(CultureInfo.InvariantCulture, $"{allowance.Name}:{key.High:x16}{key.Low:x16}"));
            take.Parameters.AddWithValue("window", window);
            // The upsert returns the count including this take, 1 for the first in a window. It is
            // a single statement that locks the row, so simultaneous takes on one key are each
            // counted.
            int used = (int)(await take.ExecuteScalarAsync(cancel))!;
            return used <= allowance.Permits ? RateDecision.Allowed : RateDecision.Refused(TimeSpan.Zero);
        }

        public void Dispose()
        {
            // The command is disposed at the end of this block, before the data source it came
            // from.
            using (NpgsqlCommand drop = database.CreateCommand("DROP TABLE IF EXISTS bench_limit_counts"))
            {
                drop.ExecuteNonQuery();
            }

            database.Dispose();
        }
    }
}
