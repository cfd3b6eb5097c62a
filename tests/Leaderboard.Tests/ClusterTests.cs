using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Countfall.Leaderboard.Tests;

/// <summary>
/// The service as several machines, on this one: deploy/local-cluster's proxy in front of three
/// instances, a PostgreSQL primary and its streaming standby, the limits counted in Redis.
/// </summary>
public sealed class ClusterTests
{
    [SkippableFact]
    public async Task Behind_the_proxy_reads_come_from_the_standby_limits_hold_across_instances_and_reads_outlive_the_primary()
    {
        string? missing = LocalCluster.Missing();
        Skip.If(missing is not null, $"deploy/local-cluster cannot run here ({missing}); .ci/run installs what it needs");
        using LocalCluster cluster = LocalCluster.Start(new Dictionary<string, string> { ["Leaderboard__TokenPostsPerMinute"] = "3" });
        RateWindows.RoomInThisMinute(TimeSpan.FromSeconds(20));
        var api = new Api(new HttpClient { BaseAddress = cluster.Proxy, Timeout = TimeSpan.FromSeconds(15) });

        Player ada = await api.RegisterAsync("Ada");
        Player bo = await api.RegisterAsync("Bo");
        Assert.Equal(10, await api.BestAsync(ada, 10));
        Assert.Equal(5, await api.BestAsync(bo, 5));
        await SeesAsync(api, ["1 Ada 10", "2 Bo 5"]);
        Assert.True(await cluster.ServiceConnectionsOnStandbyAsync() > 0, "no instance reads from the standby");

        // Round robin sends each post to another instance; counted alone, each would allow three.
        Assert.Equal(20, await api.BestAsync(ada, 20));
        Assert.Equal(30, await api.BestAsync(ada, 30));
        using (HttpResponseMessage fourth = await api.PostAsync(ada, 40))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, fourth.StatusCode);
        }

        await SeesAsync(api, ["1 Ada 30", "2 Bo 5"]);

        // A primary that hangs: posts answer 503 by the deadline, reads go on from the standby. (Bo
        // has one post of his three left after each.)
        cluster.Do("pause-primary");
        try
        {
            await AssertWritesRefusedAsync(api, bo);
            await SeesAsync(api, ["1 Ada 30", "2 Bo 5"]);
        }
        finally
        {
            cluster.Do("resume-primary");
        }

        cluster.Do("stop-primary");
        await AssertWritesRefusedAsync(api, bo);
        await SeesAsync(api, ["1 Ada 30", "2 Bo 5"]);
        Assert.Equal(["1 Ada 30", "2 Bo 5"], (await api.AroundAsync(bo, 3)).Lines);
    }

    private static async Task AssertWritesRefusedAsync(Api api, Player bo)
    {
        // His best again: a post answered 503 may still land once a hung primary wakes.
        using HttpResponseMessage post = await api.PostAsync(bo, 5);
        using HttpResponseMessage register = await api.SendAsync(HttpMethod.Post, "/v1/players", """{"name":"Cy"}""", token: null);
        using HttpResponseMessage health = await api.Http.GetAsync("/v1/health");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, post.StatusCode);
        Assert.NotNull(post.Headers.RetryAfter);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, register.StatusCode);
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        Assert.Equal("read-only", (await health.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("status").GetString());
    }

    /// <summary>The board as the proxy serves it, once the standby has replayed what the primary took (a few milliseconds here).</summary>
    private static async Task SeesAsync(Api api, string[] lines)
    {
        string[] seen = [];
        for (int attempt = 0; attempt < 50 && !seen.SequenceEqual(lines); attempt++)
        {
            if (attempt > 0)
            {
                await Task.Delay(100);
            }

            seen = (await api.TopAsync()).Lines;
        }

        Assert.Equal(lines, seen);
    }
}
