using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Npgsql;

namespace Countfall.Bench.Leaderboard;

/// <summary>
/// <c>bench -- leaderboard --through URL</c>: the same posts and reads as the benchmark on its own
/// service, sent to a deployment that already runs (a proxy, or one instance of it). The board is
/// seeded straight into the deployment's primary, which COUNTFALL_POSTGRES names (source
/// deploy/local-cluster's cluster.env), unless a run before this one seeded it already; reads are
/// timed once the standby serves the whole seed. The deployment must be started with its limits
/// lifted, as every client here posts from one address as fast as it is answered.
/// </summary>
internal static class ThroughDeployment
{
    public static async Task<int> RunAsync(Uri url, int players, bool crowded, int seconds, int clients)
    {
        string? postgres = Environment.GetEnvironmentVariable("COUNTFALL_POSTGRES");
        if (string.IsNullOrWhiteSpace(postgres))
        {
            Console.Error.WriteLine("leaderboard: --through seeds the deployment's database: set COUNTFALL_POSTGRES to it (source deploy/local-cluster's cluster.env)");
            return 2;
        }

        string primary = new NpgsqlConnectionStringBuilder(postgres) { TargetSessionAttributes = "primary", CommandTimeout = 600 }.ConnectionString;
        long seeded = await CountPlayersAsync(primary);
        if (seeded == 0)
        {
            TimeSpan took = await BoardSeed.PostgresAsync(primary, players, crowded, LeaderboardBenchmark.Seed);
            Console.WriteLine($"through {url}: seeded {players:N0} players in {took.TotalSeconds:F1} s");
        }
        else if (seeded != players)
        {
            Console.Error.WriteLine($"leaderboard: the deployment has {seeded:N0} players; --through needs a fresh one, or one this bench seeded with --players {seeded}");
            return 2;
        }

        using var reader = new HttpClient { BaseAddress = url, Timeout = TimeSpan.FromSeconds(30) };
        await WaitForTheSeedAsync(reader, players);
        Console.WriteLine($"leaderboard through {url}: {players:N0} players, {clients} clients posting for {seconds} s");
        PostLoad.Outcome posts = await PostLoad.RunAsync(url, clients, players, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(seconds), LeaderboardBenchmark.Seed);
        var random = new Random(LeaderboardBenchmark.Seed);
        (double Median, double P99) top = await LeaderboardBenchmark.TimeAsync(() =>
            reader.GetStringAsync($"/v1/boards/{BenchPlayers.Board}/top?count={LeaderboardBenchmark.TopCount}"));
        (double Median, double P99) around = await LeaderboardBenchmark.TimeAsync(() => reader.GetStringAsync(
            $"/v1/boards/{BenchPlayers.Board}/players/{random.NextInt64(1, players + 1)}/around?count={LeaderboardBenchmark.AroundCount}"));

        Console.WriteLine();
        Console.WriteLine("through                     | posts/s | p50 ms | p99 ms | refused | top ms (p99) | around ms (p99)");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{url,-27} | {posts.PostsPerSecond,7:F0} | {posts.P50Ms,6:F2} | {posts.P99Ms,6:F2} | {posts.Failures,7} | {top.Median,5:F2} ({top.P99,5:F2}) | {around.Median,6:F2} ({around.P99,6:F2})"));
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            bench = "leaderboard",
            through = url.ToString(),
            rows = new[]
            {
                new
                {
                    store = "postgres",
                    postsPerSecond = Math.Round(posts.PostsPerSecond, 1),
                    p50Ms = Math.Round(posts.P50Ms, 3),
                    p99Ms = Math.Round(posts.P99Ms, 3),
                    refused = posts.Failures,
                    topMs = Math.Round(top.Median, 3),
                    aroundMs = Math.Round(around.Median, 3),
                    players,
                },
            },
        }));
        return posts.Failures > 0 ? 1 : 0;
    }

    private static async Task<long> CountPlayersAsync(string primary)
    {
        await using var connection = new NpgsqlConnection(primary);
        await connection.OpenAsync();
        await using var count = new NpgsqlCommand("SELECT COUNT(*) FROM players", connection);
        return (long)(await count.ExecuteScalarAsync())!;
    }

    /// <summary>Reads come from a standby, which replays a seed of a million players some seconds after the primary took it.</summary>
    private static async Task WaitForTheSeedAsync(HttpClient reader, int players)
    {
        for (int attempt = 0; attempt < 600; attempt++)
        {
            JsonElement page = await reader.GetFromJsonAsync<JsonElement>($"/v1/boards/{BenchPlayers.Board}/top?count=1");
            if (page.GetProperty("players").GetInt64() == players)
            {
                return;
            }

            await Task.Delay(200);
        }

        throw new InvalidOperationException("the deployment's reads never showed the whole seed");
    }
}
