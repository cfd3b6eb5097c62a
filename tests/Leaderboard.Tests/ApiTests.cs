/*
 * Follows players from registration to ranking and checks the boards as lines of rank, name and
 * score. xUnit builds a new instance, and with it a new host, for each test; the expected ranks
 * and player counts rely on no other test's scores being there. The Api helper wraps the usual
 * calls, and the tests go to the raw response where the status or the error text matters. The host
 * also collects log lines, which the token test searches after its requests.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Countfall.Leaderboard.Tests;

/// <summary>The service through its HTTP API on the test host, on SQLite, as a game client uses it.</summary>
public sealed class ApiTests : IDisposable
{
    private readonly LeaderboardHost host = new();
    private readonly Api api;

    public ApiTests() => api = new Api(host.CreateClient());

    public void Dispose() => host.Dispose();

    [Fact]
    public async Task Players_register_post_and_read_the_board()
    {
        JsonElement health = await api.Http.GetFromJsonAsync<JsonElement>("/v1/health");
        Assert.Equal("ok", health.GetProperty("status").GetString());
        Assert.Equal("sqlite", health.GetProperty("store").GetString());

        Player ada = await api.RegisterAsync("Ada");
        Player bo = await api.RegisterAsync("  Bo  ");
        Player cy = await api.RegisterAsync("Cy");
        // The spaces around the name are trimmed before it is stored.
        Assert.Equal("Bo", bo.Name);
        Assert.NotEqual(ada.Token, bo.Token);

        Assert.Equal(120, await api.BestAsync(ada, 120));
        // The answer is the player's best after the post, so a lower 80 still gives 120.
        Assert.Equal(120, await api.BestAsync(ada, 80));
        Assert.Equal(300, await api.BestAsync(bo, 300));
        Assert.Equal(120, await api.BestAsync(cy, 120));

        Page top = await api.TopAsync();
        Assert.Equal(3, top.Players);
        // Equal scores share a rank: only Bo is above 120, so Ada and Cy are both second.
        Assert.Equal(["1 Bo 300", "2 Ada 120", "2 Cy 120"], top.Lines);
        Assert.Equal(["1 Bo 300"], (await api.TopAsync(count: 1)).Lines);
        // One place either side of Cy finds Ada above and nobody below; the window is cut at the
        // ends of the board, as the next call shows with 5.
        Assert.Equal(["2 Ada 120", "2 Cy 120"], (await api.AroundAsync(cy, 1)).Lines);
        Assert.Equal(["1 Bo 300", "2 Ada 120", "2 Cy 120"], (await api.AroundAsync(ada, 5)).Lines);
    }

    [Fact]
    public async Task A_post_answers_whether_it_raised_the_best()
    {
        Player ada = await api.RegisterAsync("Ada");

        using HttpResponseMessage first = await api.PostAsync(ada, 12);
        using HttpResponseMessage lower = await api.PostAsync(ada, 5);

        JsonElement one = await first.Content.ReadFromJsonAsync<JsonElement>();
        JsonElement two = await lower.Content.ReadFromJsonAsync<JsonElement>();
        Assert.True(one.GetProperty("improved").GetBoolean());
        Assert.False(two.GetProperty("improved").GetBoolean());
        Assert.Equal(12, two.GetProperty("best").GetInt64());
        Assert.Equal(ada.Id, two.GetProperty("playerId").GetInt64());
    }

    [Fact]
    public async Task Reads_of_players_or_boards_without_scores_say_so()
    {
        Player ada = await api.RegisterAsync("Ada");

        Page empty = await api.TopAsync();
        using HttpResponseMessage around = await api.Http.GetAsync($"/v1/boards/{Api.Board}/players/{ada.Id}/around");
        using HttpResponseMessage nowhere = await api.Http.GetAsync("/v2/players");

        // An empty board is a normal answer with no rows, but a player without a score has no
        // place to look around from, so that read is a 404.
        Assert.Equal(0, empty.Players);
        Assert.Empty(empty.Rows);
        Assert.Equal(HttpStatusCode.NotFound, around.StatusCode);
        Assert.Contains("no score", (await around.Content.ReadFromJsonAsync<ErrorBody>())!.Error);
        Assert.Equal(HttpStatusCode.NotFound, nowhere.StatusCode);
        Assert.Contains("/v1", (await nowhere.Content.ReadFromJsonAsync<ErrorBody>())!.Error);
    }

    [Fact]
    public async Task A_name_with_sql_in_it_is_kept_as_text()
    {
        Player mallory = await api.RegisterAsync("'; DROP TABLE scores");
        await api.BestAsync(mallory, 7);
        Player ada = await api.RegisterAsync("Ada");
        await api.BestAsync(ada, 9);

        // Ada's score went in after the odd name was stored, so this also shows that the scores
        // table still takes writes.
        Assert.Equal(["1 Ada 9", "2 '; DROP TABLE scores 7"], (await api.TopAsync()).Lines);
    }

    [Fact]
    public async Task No_token_reaches_the_log()
    {
        Player ada = await api.RegisterAsync("Ada");
        Player bo = await api.RegisterAsync("Bo");
        await api.BestAsync(ada, 10);
        using HttpResponseMessage wrongPlayer = await api.PostAsync(ada with { Token = bo.Token }, 11);
        using HttpResponseMessage wrongSecret = await api.PostAsync(ada with { Token = ada.Token[..^1] + (ada.Token[^1] == 'A' ? 'B' : 'A') }, 12);
        await api.TopAsync();

        // Bo's token is genuine but does not fit Ada's path, hence 403. Ada's token with its last
        // character changed proves nobody, hence 401.
        Assert.Equal(HttpStatusCode.Forbidden, wrongPlayer.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, wrongSecret.StatusCode);
        // With an empty log the search below would pass without checking anything.
        Assert.NotEmpty(host.Logged);
        foreach (string secret in new[] { ada, bo }.Select(p => p.Token.Split('.')[1]))
        {
            // The secret is the part of the token after the dot. Searching for its first 16
            // characters also finds a token that was logged cut short.
            Assert.DoesNotContain(host.Logged, line => line.Contains(secret[..16], StringComparison.Ordinal));
        }
    }
}

/// <summary>
/// Read with the web JSON defaults, which ignore case, so a property named "error" fills Error.
/// </summary>
internal sealed record ErrorBody(string Error);
