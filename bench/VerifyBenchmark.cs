/*
 * Measures how fast recorded daily runs are judged and how long a posted run waits for its
 * verdict, then prints a table and one JSON line. Run makes the records, gives them to JudgeFor
 * twice and then to RoadAsync, which starts the service and the verifiers on a temporary database,
 * posts at a fixed pace and has WaitForVerdictsAsync read the timings back from daily_runs. The
 * serialized bytes and the records are parallel lists: the same index in both means the same run.
 * Without a database the in-process figures still come out and the road is null.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Countfall.Bench.Leaderboard;
using Countfall.Engine.Timing;
using Countfall.Game.Replays;
using Countfall.Leaderboard.Storage;
using Countfall.Tests.Shared;
using Countfall.Verifier;
using Npgsql;

namespace Countfall.Bench;

/// <summary>
/// The daily runs' verification. First the judge alone, in this process: the bot's daily runs
/// of today, each judged as a verifier does (read, checked, replayed), on one thread and then on
/// every core, given as one-minute runs (3,600 steps) verified per second per core. Then the
/// whole road: the service in a process of its own on PostgreSQL (COUNTFALL_POSTGRES; the bench
/// makes a database of its own there and drops it after), two verifier processes, and runs
/// posted over loopback at a steady rate, each with a ticket taken long enough before it; the
/// time from post to verdict is read from the store (arrival by the service's clock, verdict by
/// the verifier's). Options: --rate N posts a second (50), --seconds S of posting (20),
/// --verifiers V (2), --runs R recorded runs to draw from (8).
/// </summary>
internal static class VerifyBenchmark
{
    /// <summary>
    /// Turns steps into one-minute runs, so that records of different lengths count by their
    /// length: 7,200 steps count as two runs.
    /// </summary>
    private const int StepsPerMinute = FixedStep.StepsPerSecond * 60;

    /// <summary>
    /// The exit code depends on refused and unjudged runs; missing a speed goal does not change it.
    /// </summary>
    public static int Run(string[] args)
    {
        int rate = LeaderboardBenchmark.Option(args, "--rate", 50);
        int seconds = LeaderboardBenchmark.Option(args, "--seconds", 20);
        int verifiers = LeaderboardBenchmark.Option(args, "--verifiers", 2);
        int runs = LeaderboardBenchmark.Option(args, "--runs", 8);
        // Taken once, so that making the records and judging them in process agree on the day even
        // if midnight UTC passes in between.
        DateOnly today = DateOnly.FromDateTime(DateTime.UtcNow);

        var made = Stopwatch.StartNew();
        // The parallel query may hand the seeds' records back in another order, which does no harm
        // because everything below indexes this finished list.
        List<RunRecord> records = [.. Enumerable.Range(1, runs).AsParallel().Select(seed => DailyRuns.Play(today, (ulong)seed))];
        double meanSeconds = records.Average(r => r.Steps) / FixedStep.StepsPerSecond;
        Console.WriteLine($"verify: {records.Count} bot daily runs of {today:yyyy-MM-dd}, {meanSeconds:F1} s of play each on average (made in {made.Elapsed.TotalSeconds:F1} s)");

        // Made from the finished list, so bytes[i] is records[i]; JudgeFor relies on this when it
        // looks up the steps of the bytes it judged.
        byte[][] bytes = [.. records.Select(r => r.ToBytes())];
        Judged one = JudgeFor(bytes, records, today, threads: 1, TimeSpan.FromSeconds(8));
        Judged all = JudgeFor(bytes, records, today, threads: Environment.ProcessorCount, TimeSpan.FromSeconds(8));
        // ProcessorCount counts logical processors: 800 runs a second on 8 of them give 100.
        double perCore = all.MinuteRunsPerSecond / Environment.ProcessorCount;

        // Runs after both judging loops have ended, so that they do not compete with the service
        // and the verifiers for the cores.
        Road? road = RoadAsync(bytes, records, rate, seconds, verifiers).GetAwaiter().GetResult();

        Console.WriteLine();
        Console.WriteLine("                                       | one thread | all cores | per core");
        Console.WriteLine("---------------------------------------+------------+-----------+---------");
        Console.WriteLine($"one-minute runs verified a second      | {one.MinuteRunsPerSecond,10:F1} | {all.MinuteRunsPerSecond,9:F1} | {perCore,7:F1}");
        Console.WriteLine($"steps replayed a second                | {one.StepsPerSecond,10:N0} | {all.StepsPerSecond,9:N0} | {all.StepsPerSecond / Environment.ProcessorCount,7:N0}");
        Console.WriteLine($"({Environment.ProcessorCount} cores; goal: 100 one-minute runs a second a core)");
        if (road is not null)
        {
            Console.WriteLine();
            Console.WriteLine($"post to verdict, {road.Posts} posts at {rate}/s, {verifiers} verifier processes: p50 {road.P50Ms:F0} ms, p99 {road.P99Ms:F0} ms, "
                + $"max {road.MaxMs:F0} ms; {road.Refused} refused, {road.Unjudged} unjudged (goal: p99 within 2000 ms)");
        }

        // Road figures that were not measured are written as null; the casts give each conditional
        // a nullable type.
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            bench = "verify",
            cores = Environment.ProcessorCount,
            meanRunSeconds = Math.Round(meanSeconds, 1),
            oneThreadMinuteRunsPerSecond = Math.Round(one.MinuteRunsPerSecond, 1),
            minuteRunsPerSecondPerCore = Math.Round(perCore, 1),
            stepsPerSecondPerCore = Math.Round(all.StepsPerSecond / Environment.ProcessorCount),
            postsPerSecond = road is null ? (int?)null : rate,
            verifiers = road is null ? (int?)null : verifiers,
            posts = road?.Posts,
            p50Ms = road is null ? (double?)null : Math.Round(road.P50Ms, 1),
            p99Ms = road is null ? (double?)null : Math.Round(road.P99Ms, 1),
            maxMs = road is null ? (double?)null : Math.Round(road.MaxMs, 1),
            refused = road?.Refused,
        }));
        // A null road matches neither pattern, so a machine without PostgreSQL can still end with
        // 0.
        return all.Refused > 0 || road is { Refused: > 0 } or { Unjudged: > 0 } ? 1 : 0;
    }

    /// <summary>
    /// Both rates are for all threads together; Refused counts the timed verdicts that were not
    /// verified.
    /// </summary>
    private sealed record Judged(double MinuteRunsPerSecond, double StepsPerSecond, int Refused);

    /// <summary>Judges the records round and round on <paramref name="threads"/> threads for about <paramref name="length"/>.</summary>
    private static Judged JudgeFor(byte[][] bytes, List<RunRecord> records, DateOnly today, int threads, TimeSpan length)
    {
        var judge = new ReplayJudge(TimeSpan.FromSeconds(2));
        // An hour before the arrival time passed beside it, which leaves room for a run's whole
        // play between the two.
        DateTimeOffset issued = DateTimeOffset.UtcNow.AddHours(-1);
        long steps = 0;
        int refused = 0;
        // One round to warm up every thread's code paths.
        Parallel.For(0, bytes.Length, i => judge.Judge(bytes[i], new RunFacts(i, today, 1, issued, DateTimeOffset.UtcNow, 1)));
        // Started after the warm-up round, so first-call compilation stays out of the timing; the
        // warm-up verdicts are not counted either.
        var clock = Stopwatch.StartNew();
        // Each index is one long-lived worker that judges until the time is up, not one piece of a
        // fixed amount of work.
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            // Worker t starts at record t to spread the workers over the records: with 8 records,
            // worker 3 takes 3 to 7, then 0. The clock is checked between judgements, so one begun
            // in time is finished and counted.
            for (int i = t; clock.Elapsed < length; i++)
            {
                int which = i % bytes.Length;
                RunVerdict verdict = judge.Judge(bytes[which], new RunFacts(i, today, 1, issued, DateTimeOffset.UtcNow, 1));
                if (!verdict.IsVerified)
                {
                    Interlocked.Increment(ref refused);
                }

                // The workers share both totals, hence the interlocked adds.
                Interlocked.Add(ref steps, records[which].Steps);
            }
        });
        // Read once every worker has returned, so the time spent finishing late judgements is in
        // the divisor too.
        double elapsed = clock.Elapsed.TotalSeconds;
        // For example, 2,880,000 steps in 8 s are 360,000 steps a second, or 800 / 8 = 100
        // one-minute runs a second.
        return new Judged(steps / (double)StepsPerMinute / elapsed, steps / elapsed, refused);
    }

    /// <summary>
    /// Posts is the number of rows found in the store, judged or not; the times cover judged rows.
    /// </summary>
    private sealed record Road(int Posts, double P50Ms, double P99Ms, double MaxMs, int Refused, int Unjudged);

    /// <summary>
    /// Gives null when the variable is unset or no database could be made; a failure after that
    /// throws, once the cleanup has run.
    /// </summary>
    private static async Task<Road?> RoadAsync(byte[][] bytes, List<RunRecord> records, int rate, int seconds, int verifierCount)
    {
        string? admin = Environment.GetEnvironmentVariable(StoreChoice.PostgresVariable);
        string? database = admin is null ? null : LeaderboardBenchmark.CreateDatabase(admin);
        if (database is null)
        {
            Console.WriteLine("no PostgreSQL (COUNTFALL_POSTGRES), so the post-to-verdict figures are not measured");
            return null;
        }

        // Declared outside the try so that the finally can stop whichever verifiers did start,
        // even if a later step throws.
        var verifiers = new List<Process>();
        // The service's three limits are raised to two billion so that they do not hold back a
        // load that comes from one address.
        try
        {
            using ServiceUnderTest service = ServiceUnderTest.Start(["--postgres", database, "--Leaderboard:DailyTicketsPerMinute", "2000000000",
                "--Leaderboard:DailyRunsPerMinute", "2000000000", "--Leaderboard:AddressRegistrationsPerHour", "2000000000"]);
            for (int i = 0; i < verifierCount; i++)
            {
                verifiers.Add(StartVerifier(database));
            }

            using var http = new HttpClient { BaseAddress = service.Address };
            string day = DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
            int posts = rate * seconds;
            // The 64 players share the posts between them; WhenAll keeps the order, so tokens[i]
            // belongs to player i.
            string[] tokens = await Task.WhenAll(Enumerable.Range(0, 64).Select(async i =>
            {
                using HttpResponseMessage answer = await http.PostAsJsonAsync("/v1/players", new { name = $"bench{i}" });
                return (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
            }));
            // One ticket for each post, taken with the token that will post it: both places use
            // the index modulo 64, so post 70 uses player 6 twice.
            string[] tickets = await Task.WhenAll(Enumerable.Range(0, posts).Select(async i =>
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/daily/{day}/tickets");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[i % tokens.Length]);
                using HttpResponseMessage answer = await http.SendAsync(request);
                return (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("ticket").GetString()!;
            }));
            // Each record may arrive once its own game time has passed since its ticket.
            await Task.Delay(TimeSpan.FromSeconds((records.Max(r => r.Steps) / (double)FixedStep.StepsPerSecond) + 1));

            var pace = Stopwatch.StartNew();
            var sent = new List<Task>(posts);
            for (int i = 0; i < posts; i++)
            {
                // Due times count from the start, not from the previous post, so delays do not add
                // up: at 50 a second, post 100 is due at 2 s. A loop that has fallen behind posts
                // at once until it catches up.
                TimeSpan due = TimeSpan.FromSeconds(i / (double)rate);
                if (due > pace.Elapsed)
                {
                    await Task.Delay(due - pace.Elapsed);
                }

                // A for loop has one variable for all its rounds; without this copy a task could
                // read a later index.
                int n = i;
                // Not awaited here, so slow answers do not slow the posting rate.
                sent.Add(Task.Run(async () =>
                {
                    using var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/daily/{day}/runs")
                    {
                        Content = new ByteArrayContent(bytes[n % bytes.Length]) { Headers = { ContentType = new MediaTypeHeaderValue("application/octet-stream") } },
                    };
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[n % tokens.Length]);
                    request.Headers.Add("Daily-Ticket", tickets[n]);
                    using HttpResponseMessage answer = await http.SendAsync(request);
                    answer.EnsureSuccessStatusCode();
                }));
            }

            // A post that failed throws here, so no figures are given for a partly accepted load.
            await Task.WhenAll(sent);
            return await WaitForVerdictsAsync(database, posts);
        }
        finally
        {
            foreach (Process verifier in verifiers)
            {
                if (!verifier.HasExited)
                {
                    verifier.Kill(entireProcessTree: true);
                    // Kill returns before the process is gone; waiting keeps a dying verifier from
                    // still using the database when it is dropped.
                    verifier.WaitForExit();
                }

                verifier.Dispose();
            }

            // The service was disposed on leaving the try block, before this finally began. A
            // non-null database implies a non-null admin.
            LeaderboardBenchmark.DropDatabase(admin!, database);
        }
    }

    private static async Task<Road> WaitForVerdictsAsync(string database, int posts)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        var patience = Stopwatch.StartNew();
        // After 60 s the wait ends anyway, and rows still without a verdict are counted as
        // unjudged.
        while (patience.Elapsed < TimeSpan.FromSeconds(60))
        {
            await using var waiting = new NpgsqlCommand("SELECT COUNT(*) FROM daily_runs WHERE judged_at_ms IS NULL", connection);
            if ((long)(await waiting.ExecuteScalarAsync())! == 0)
            {
                break;
            }

            await Task.Delay(200);
        }

        var times = new List<double>(posts);
        int refused = 0, unjudged = 0;
        await using (var read = new NpgsqlCommand("SELECT judged_at_ms - arrived_at_ms, status FROM daily_runs", connection))
        await using (NpgsqlDataReader reader = await read.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                // The difference is NULL in SQL while judged_at_ms is NULL, which marks a run
                // without a verdict.
                if (reader.IsDBNull(0))
                {
                    unjudged++;
                    continue;
                }

                times.Add(reader.GetInt64(0));
                refused += reader.GetString(1) == DailyStatus.Refused ? 1 : 0;
            }
        }

        times.Sort();
        // Nearest rank on the sorted times: of 1,000, p50 is index 499 and p99 is index 989. No
        // times give NaN.
        double At(double q) => times.Count == 0 ? double.NaN : times[Math.Min(times.Count - 1, (int)Math.Ceiling(q * times.Count) - 1)];
        return new Road(times.Count + unjudged, At(0.5), At(0.99), times.Count == 0 ? double.NaN : times[^1], refused, unjudged);
    }

    private static Process StartVerifier(string database)
    {
        // The verifier is a dll and needs the dotnet host: the one running this process if it is
        // that, else the one found on the path.
        var start = new ProcessStartInfo(Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Countfall.Verifier.dll"));
        start.ArgumentList.Add("--postgres");
        start.ArgumentList.Add(database);
        // Removed so that the child takes its database from the argument and does not inherit the
        // server's setting.
        start.Environment.Remove(StoreChoice.PostgresVariable);
        Process process = Process.Start(start)!;
        // The output is read and dropped, because a redirected pipe that nobody empties fills up
        // and blocks the child.
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, e) =>
        {
            // Null data marks the end of the stream.
            if (e.Data is not null)
            {
                Console.Error.WriteLine("verifier: " + e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
