using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Countfall.Leaderboard;
using Countfall.Leaderboard.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Countfall.Game.Tests.Services;

/// <summary>
/// The real leaderboard service, in this process, listening on loopback (a free port unless
/// told), with its SQLite database in a fresh folder whatever the environment names; a few calls of its API as another player's
/// game would make them.
/// </summary>
internal sealed class LeaderboardService : IDisposable
{
    private readonly WebApplication app;
    private readonly string folder = Directory.CreateTempSubdirectory("countfall-lb-service-").FullName;
    private readonly HttpClient http;

    // The service keeps its boards in PostgreSQL when COUNTFALL_POSTGRES is set, as it is where
    // the service's own tests run beside these: a game test's service must keep its boards and
    // its daily queue in its own folder, never in a database other tests post their runs to.
    static LeaderboardService() => Environment.SetEnvironmentVariable("COUNTFALL_POSTGRES", null);

    public LeaderboardService(int port = 0)
    {
        app = LeaderboardServer.Build(["--urls", $"http://127.0.0.1:{port}", "--data-dir", folder]);
        app.StartAsync().GetAwaiter().GetResult();
        string listening = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Address = new Uri(listening.TrimEnd('/') + "/");
        http = new HttpClient { BaseAddress = Address };
    }

    public Uri Address { get; }

    /// <summary>A free loopback port with nothing listening on it (a service that is down).</summary>
    public static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Registers a player and posts their score, as their own game would.</summary>
    public long Player(string name, long score, string board)
    {
        using HttpResponseMessage registered = http.PostAsJsonAsync("v1/players", new { name }).GetAwaiter().GetResult();
        Assert.Equal(HttpStatusCode.Created, registered.StatusCode);
        JsonElement account = registered.Content.ReadFromJsonAsync<JsonElement>().GetAwaiter().GetResult();
        long id = account.GetProperty("id").GetInt64();
        using var post = new HttpRequestMessage(HttpMethod.Post, $"v1/boards/{board}/players/{id}/scores") { Content = JsonContent.Create(new { score }) };
        post.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", account.GetProperty("token").GetString());
        using HttpResponseMessage posted = http.Send(post);
        Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        return id;
    }

    /// <summary>How many players the board has and its best rows, as "2 players: 1 Bo 90, 2 Ada 12".</summary>
    public string Top(string board)
    {
        JsonElement page = http.GetFromJsonAsync<JsonElement>($"v1/boards/{board}/top?count=20").GetAwaiter().GetResult();
        string[] rows = [.. page.GetProperty("rows").EnumerateArray().Select(r => $"{r.GetProperty("rank")} {r.GetProperty("name").GetString()} {r.GetProperty("score")}")];
        return $"{page.GetProperty("players").GetInt64()} players: {string.Join(", ", rows)}";
    }

    /// <summary>
    /// Judges the daily runs waiting in the service's queue, as a verifier would, with the verdict
    /// the test gives each record; returns how many it judged.
    /// </summary>
    public int JudgeDailyRuns(Func<byte[], DailyVerdict> verdict)
    {
        var queue = (IDailyQueue)app.Services.GetRequiredService<ILeaderboardStore>();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        IReadOnlyList<DailyJob> jobs = queue.ClaimAsync("tests", 100, now, now + 60_000, default).GetAwaiter().GetResult();
        foreach (DailyJob job in jobs)
        {
            byte[] record = queue.RecordAsync(job.RunId, default).GetAwaiter().GetResult()!;
            queue.FinishAsync(job, verdict(record), now, default).GetAwaiter().GetResult();
        }

        return jobs.Count;
    }

    public void Dispose()
    {
        http.Dispose();
        app.StopAsync().GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
