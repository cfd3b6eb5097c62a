/*
 * Runs verifier programs as child processes and checks them by exit code, output and the service's
 * HTTP answers, and on PostgreSQL by the daily_runs table as well. A test posts runs to a
 * LeaderboardHost and points its verifiers at the same store, by data folder or connection string,
 * so a run reaches a verifier through that store. The command line test uses the real verifier and
 * needs no host. The others use the scripted one, whose records are plain words, such as "score
 * 420" for a verified run or "refuse" and a reason.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Npgsql;

namespace Countfall.Leaderboard.Tests.Daily;

/// <summary>
/// Verifier processes on the service's store: the scripted verifier (the real one's queue,
/// leases and verdicts, judging by what each record says) beside the service on the test host.
/// </summary>
public sealed class VerifierProcessTests
{
    /// <summary>
    /// The host and the client share this clock, so they agree on which day is today.
    /// </summary>
    private readonly TimeProvider clock = MachineClock.AwayFromMidnight();

    /// <summary>
    /// The arguments are split at each space, so no value in a row may contain one. The exit code
    /// is 0 for help, 2 for a bad command line and 1 for a store that cannot be used.
    /// </summary>
    [Theory]
    [InlineData("--help", 0, "--lease-seconds S")]
    [InlineData("--workers 0", 2, "countfall-verifier: --workers must be a whole number from 1 to 1024 (see --help)")]
    [InlineData("--lease-seconds", 2, "--lease-seconds needs a value")]
    [InlineData("--frobnicate", 2, "countfall-verifier: unknown option --frobnicate (see --help)")]
    [InlineData("--postgres Nonsense=1", 1, "countfall-verifier: the PostgreSQL connection string is not valid")]
    [InlineData("--postgres Host=/nowhere/at/all;Timeout=2", 1, "countfall-verifier: the store (PostgreSQL at /nowhere/at/all:5432/(default database)) cannot be opened")]
    public void The_verifier_tells_how_to_run_it_and_stops_at_once_on_what_it_cannot_use(string args, int exitCode, string says)
    {
        (int code, string output) = VerifierProcess.Run(VerifierProcess.Real, args.Split(' '));

        Assert.Equal(exitCode, code);
        Assert.Contains(says, output, StringComparison.Ordinal);
        // A failure must print a single line, with no stack trace; only the help may be longer.
        Assert.True(code == 0 || output.Trim().Split('\n').Length == 1, output);
    }

    [Fact]
    public async Task On_sqlite_one_verifier_judges_the_runs_and_a_second_one_does_not_start()
    {
        using var host = new LeaderboardHost(clock: clock);
        HttpClient http = host.CreateClient();
        var daily = new DailyClient(http, clock);
        Player ada = await new Api(http).RegisterAsync("Ada");
        Player bo = await new Api(http).RegisterAsync("Bo");
        // Posted before any verifier runs, so the run has to wait in the store and be found at
        // startup.
        long waiting = await daily.RunAsync(ada, Script("score 420"));

        using VerifierProcess verifier = VerifierProcess.Start(VerifierProcess.Scripted, "--data-dir", host.DataFolder!, "--poll-ms", "50");
        long refused = await daily.RunAsync(bo, Script("refuse claimed score 5000, replayed 40"));
        // These bytes are not valid text, yet the run must get a verdict and not stay in the
        // queue.
        long unreadable = await daily.RunAsync(bo, [0xFF, 0x00]);

        Assert.Equal(420, (await daily.VerdictAsync(ada, waiting)).GetProperty("score").GetInt64());
        Assert.Equal("claimed score 5000, replayed 40", (await daily.VerdictAsync(bo, refused)).GetProperty("reason").GetString());
        Assert.Equal("not a script", (await daily.VerdictAsync(bo, unreadable)).GetProperty("reason").GetString());
        DailyPage top = await daily.TopAsync();
        Assert.Equal(["1 Ada 420"], top.Lines);
        Assert.Equal(waiting, top.Rows[0].Run);
        JsonElement listed = await http.GetFromJsonAsync<JsonElement>("/v1/daily/verifiers");
        Assert.Equal([9001], listed.GetProperty("versions").EnumerateArray().Select(v => v.GetInt32()));

        (int second, string said) = VerifierProcess.Run(VerifierProcess.Scripted, "--data-dir", host.DataFolder!);
        // The first verifier is still running here, which is why this comes before its Stop.
        Assert.Equal(1, second);
        Assert.Contains("another verifier serves the SQLite database", said, StringComparison.Ordinal);

        Assert.Equal(0, verifier.Stop());
        // All three verdicts were awaited above, so nothing is left to give back.
        Assert.Contains("stopped; 0 unfinished runs given back", verifier.Output, StringComparison.Ordinal);
        // Read right after the exit: a verifier that stops in order takes itself off the list.
        Assert.Empty((await http.GetFromJsonAsync<JsonElement>("/v1/daily/verifiers")).GetProperty("verifiers").EnumerateArray());
    }

    [SkippableFact]
    public async Task On_postgres_verifiers_share_the_queue_keep_what_they_play_and_take_over_what_a_dead_one_held()
    {
        using PostgresDatabase? database = PostgresDatabase.TryCreate();
        Skip.If(database is null, PostgresDatabase.Missing);
        // One player posts more than 40 runs in quick succession, so the limits per minute are
        // raised out of the way.
        using var host = new LeaderboardHost(new Dictionary<string, string> { ["Leaderboard:DailyRunsPerMinute"] = "1000", ["Leaderboard:DailyTicketsPerMinute"] = "1000" },
            database.ConnectionString, clock);
        HttpClient http = host.CreateClient();
        var daily = new DailyClient(http, clock);
        Player ada = await new Api(http).RegisterAsync("Ada");
        // A lease of two seconds keeps the takeover below short. Two verifiers with four workers
        // each give eight workers on one queue.
        string[] args = ["--postgres", database.ConnectionString, "--lease-seconds", "2", "--poll-ms", "50", "--workers", "4"];
        using VerifierProcess one = VerifierProcess.Start(VerifierProcess.Scripted, args);
        using VerifierProcess two = VerifierProcess.Start(VerifierProcess.Scripted, args);

        // The sleep is in milliseconds: 40 runs of 30 ms are 1.2 s of work, enough for both
        // verifiers to get a share.
        long[] runs = await Task.WhenAll(Enumerable.Range(1, 40).Select(i => daily.RunAsync(ada, Script($"sleep 30 score {i}"))));
        foreach (long run in runs)
        {
            Assert.Equal("verified", (await daily.VerdictAsync(ada, run)).GetProperty("status").GetString());
        }

        // Both verifiers took part, and no run was claimed more than once.
        Assert.Equal((2L, 1L), await ScalarsAsync(database, "SELECT COUNT(DISTINCT verifier), MAX(attempts) FROM daily_runs"));
        // One player has one row, with the best of the scores 1 to 40.
        Assert.Equal(40, (await daily.TopAsync()).Rows.Single().Score);

        // A replay that takes three leases' time stays with its verifier, which keeps renewing it.
        long slow = await daily.RunAsync(ada, Script("sleep 6000 score 41"));
        Assert.Equal(41, (await daily.VerdictAsync(ada, slow)).GetProperty("score").GetInt64());
        // Six seconds against a lease of two: without renewal the other verifier would have
        // claimed the run and attempts would be above 1. The 0 only fills the second column that
        // ScalarsAsync reads.
        Assert.Equal((1L, 0L), await ScalarsAsync(database, $"SELECT attempts, 0 FROM daily_runs WHERE id = {slow}"));

        // One verifier dies in the middle of a run; the other takes it once the lease has passed.
        long orphan = await daily.RunAsync(ada, Script("die-first score 77"));
        // Either verifier may claim the run, so the test waits for whichever exits and works out
        // afterwards which one is left.
        Assert.True(SpinWait.SpinUntil(() => one.HasExited || two.HasExited, TimeSpan.FromSeconds(20)), "no verifier took the run");
        VerifierProcess dead = one.HasExited ? one : two;
        Assert.Equal(70, dead.ExitCode);
        Assert.Equal(77, (await daily.VerdictAsync(ada, orphan)).GetProperty("score").GetInt64());
        // One claim by the verifier that died and one by the survivor, which could play the run
        // because the script dies only the first time.
        Assert.Equal((2L, 0L), await ScalarsAsync(database, $"SELECT attempts, 0 FROM daily_runs WHERE id = {orphan}"));
        Assert.Equal(0, (one.HasExited ? two : one).Stop());
    }

    private static byte[] Script(string words) => Encoding.UTF8.GetBytes(words);

    /// <summary>
    /// Reads two columns of the first row, so the query must give at least one row. Convert accepts
    /// either integer width: COUNT arrives as a long, the literal 0 as an int.
    /// </summary>
    private static async Task<(long, long)> ScalarsAsync(PostgresDatabase database, string sql)
    {
        await using var connection = new NpgsqlConnection(database.ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await using NpgsqlDataReader reader = await command.ExecuteReaderAsync();
        await reader.ReadAsync();
        return (Convert.ToInt64(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture),
            Convert.ToInt64(reader.GetValue(1), System.Globalization.CultureInfo.InvariantCulture));
    }
}
