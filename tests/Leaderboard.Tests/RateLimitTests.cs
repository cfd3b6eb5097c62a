/*
 * Starts a LeaderboardHost with one allowance set very low, spends it through the Api client, then
 * sends more and checks the status codes. Where posts are involved, the board is read at the end
 * to see which scores were kept. Setup calls are requests too and count against the address
 * allowance, so the number and order of calls matter in each test.
 */
using System.Net;
using Countfall.Leaderboard.Tests.Daily;

namespace Countfall.Leaderboard.Tests;

/// <summary>
/// Bursts past each limit are answered 429 with a Retry-After, and what they carried is not
/// stored. The service's clock starts each test at the start of an hour, so a burst never
/// straddles two of the limits' windows.
/// </summary>
public sealed class RateLimitTests
{
    [Fact]
    public async Task Posts_past_a_tokens_allowance_are_refused_and_other_players_go_on()
    {
        using var host = new LeaderboardHost(new Dictionary<string, string> { ["Leaderboard:TokenPostsPerMinute"] = "3" }, clock: new ShiftedClock());
        var api = new Api(host.CreateClient());
        Player ada = await api.RegisterAsync("Ada");
        Player bo = await api.RegisterAsync("Bo");
        // These three posts use up Ada's allowance of 3, so the 99 that follows is the first one
        // over it.
        foreach (long score in new long[] { 10, 20, 30 })
        {
            await api.BestAsync(ada, score);
        }

        using HttpResponseMessage burst = await api.PostAsync(ada, 99);
        // Someone else naming Ada's id with a token of their own spends their allowance, not hers.
        using HttpResponseMessage forged = await api.PostAsync(bo with { Id = ada.Id }, 98);

        Assert.Equal(HttpStatusCode.TooManyRequests, burst.StatusCode);
        Assert.NotNull(burst.Headers.RetryAfter);
        Assert.Contains("too many requests", await burst.Content.ReadAsStringAsync());
        // Charged to Ada, this post would have met her spent allowance and got 429. The 403 shows
        // that it passed the limit as Bo's and was stopped for naming another player's id. It
        // takes one of his three, which leaves room for the 40 below.
        Assert.Equal(HttpStatusCode.Forbidden, forged.StatusCode);
        Assert.Equal(40, await api.BestAsync(bo, 40));
        // Ada stays at 30, so neither the refused 99 nor the forged 98 was stored.
        Assert.Equal(["1 Bo 40", "2 Ada 30"], (await api.TopAsync()).Lines);
    }

    /// <summary>The allowance is the player's: a token written another way is refused, not counted afresh.</summary>
    [Fact]
    public async Task A_token_written_another_way_neither_posts_nor_gets_a_fresh_allowance()
    {
        using var host = new LeaderboardHost(new Dictionary<string, string> { ["Leaderboard:TokenPostsPerMinute"] = "3" }, clock: new ShiftedClock());
        var api = new Api(host.CreateClient());
        Player ada = await api.RegisterAsync("Ada");
        foreach (long score in new long[] { 10, 20, 30 })
        {
            await api.BestAsync(ada, score);
        }

        // Each variant is a new string, so a limit keyed on the token's text would grant it three
        // more posts.
        foreach (string variant in new[] { "0" + ada.Token, "00" + ada.Token, "000000" + ada.Token })
        {
            using HttpResponseMessage answer = await api.PostAsync(ada with { Token = variant }, 99);
            // Ada's posts are already spent, yet the answer is 401 and not 429: the variant fails
            // as a token.
            Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
        }

        using HttpResponseMessage fourth = await api.PostAsync(ada, 98);
        // The token as issued is still refused after the variants, so they did not reset its
        // count.
        Assert.Equal(HttpStatusCode.TooManyRequests, fourth.StatusCode);
        Assert.Equal(["1 Ada 30"], (await api.TopAsync()).Lines);
    }

    [Fact]
    public async Task Registrations_past_an_addresss_allowance_are_refused()
    {
        using var host = new LeaderboardHost(new Dictionary<string, string> { ["Leaderboard:AddressRegistrationsPerHour"] = "2" }, clock: new ShiftedClock());
        var api = new Api(host.CreateClient());
        Player ada = await api.RegisterAsync("Ada");
        await api.RegisterAsync("Bo");

        using HttpResponseMessage third = await api.SendAsync(HttpMethod.Post, "/v1/players", """{"name":"Cy"}""", token: null);

        // Ada and Bo filled the hour's two registrations. The lines below show that only
        // registering is cut off, since Ada can still post from the same address.
        Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
        Assert.Equal(10, await api.BestAsync(ada, 10));
        Assert.Equal(["1 Ada 10"], (await api.TopAsync()).Lines);
    }

    [Fact]
    public async Task Requests_of_any_kind_past_an_addresss_allowance_are_refused()
    {
        using var host = new LeaderboardHost(new Dictionary<string, string> { ["Leaderboard:AddressRequestsPerMinute"] = "4" }, clock: new ShiftedClock());
        var api = new Api(host.CreateClient());
        // Registering, posting and reading the board twice make four requests, the whole
        // allowance, so the read and the post after them are the fifth and sixth.
        Player ada = await api.RegisterAsync("Ada");
        await api.BestAsync(ada, 10);
        await api.TopAsync();
        await api.TopAsync();

        using HttpResponseMessage read = await api.Http.GetAsync($"/v1/boards/{Api.Board}/top");
        using HttpResponseMessage post = await api.PostAsync(ada, 99);

        Assert.Equal(HttpStatusCode.TooManyRequests, read.StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, post.StatusCode);
        // A second client of the same host is counted with the first, and even the health check is
        // refused.
        var sameStore = new Api(host.CreateClient());
        Assert.Equal(HttpStatusCode.TooManyRequests, (await sameStore.Http.GetAsync("/v1/health")).StatusCode);
    }
}
