using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Countfall.Leaderboard.Tests.Daily;

/// <summary>The daily API as a game would call it.</summary>
internal sealed class DailyClient(HttpClient http, TimeProvider clock)
{
    public HttpClient Http => http;

    /// <summary>Today as the service's clock has it.</summary>
    public string Today => Day(0);

    public string Day(int fromToday) => clock.GetUtcNow().UtcDateTime.AddDays(fromToday).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    public async Task<string> TicketAsync(Player player, string? day = null)
    {
        using HttpResponseMessage answer = await SendAsync(HttpMethod.Post, $"/v1/daily/{day ?? Today}/tickets", player);
        Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
        return (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("ticket").GetString()!;
    }

    /// <summary>Posts a record; the answer is the caller's to read and dispose.</summary>
    public Task<HttpResponseMessage> PostRunAsync(Player? player, string day, string? ticket, byte[] record, string contentType = "application/octet-stream")
    {
        var content = new ByteArrayContent(record);
        content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        return SendAsync(HttpMethod.Post, $"/v1/daily/{day}/runs", player, content, ticket);
    }

    /// <summary>Posts a record with the ticket, else a fresh one of today, and gives the run's id.</summary>
    public async Task<long> RunAsync(Player player, byte[] record, string? ticket = null)
    {
        using HttpResponseMessage answer = await PostRunAsync(player, Today, ticket ?? await TicketAsync(player), record);
        Assert.Equal(HttpStatusCode.Accepted, answer.StatusCode);
        JsonElement body = await answer.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal("verifying", body.GetProperty("status").GetString());
        return body.GetProperty("run").GetInt64();
    }

    public async Task<JsonElement> StatusAsync(Player player, long run, string? day = null)
    {
        using HttpResponseMessage answer = await SendAsync(HttpMethod.Get, $"/v1/daily/{day ?? Today}/runs/{run}", player);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return await answer.Content.ReadFromJsonAsync<JsonElement>();
    }

    /// <summary>Asks how the run stands until it is no longer "verifying".</summary>
    public async Task<JsonElement> VerdictAsync(Player player, long run, TimeSpan? patience = null)
    {
        DateTime until = DateTime.UtcNow + (patience ?? TimeSpan.FromSeconds(30));
        while (true)
        {
            JsonElement status = await StatusAsync(player, run);
            if (status.GetProperty("status").GetString() != "verifying" || DateTime.UtcNow > until)
            {
                return status;
            }

            await Task.Delay(50);
        }
    }

    public async Task<DailyPage> TopAsync(string? day = null, int count = 10) => await ReadAsync($"/v1/daily/{day ?? Today}/top?count={count}");

    public async Task<DailyPage> AroundAsync(Player player, int count, string? day = null) =>
        await ReadAsync($"/v1/daily/{day ?? Today}/players/{player.Id}/around?count={count}");

    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, Player? player, HttpContent? content = null, string? ticket = null)
    {
        using var request = new HttpRequestMessage(method, path) { Content = content };
        if (player is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + player.Token);
        }

        if (ticket is not null)
        {
            request.Headers.TryAddWithoutValidation("Daily-Ticket", ticket);
        }

        return await http.SendAsync(request);
    }

    private async Task<DailyPage> ReadAsync(string path)
    {
        using HttpResponseMessage answer = await http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return (await answer.Content.ReadFromJsonAsync<DailyPage>(JsonSerializerOptions.Web))!;
    }
}

internal sealed record DailyPage(string Board, long Players, List<DailyPageRow> Rows)
{
    /// <summary>The rows as "rank name score", the way a player reads a board.</summary>
    public string[] Lines => Rows.Select(r => $"{r.Rank} {r.Name} {r.Score}").ToArray();
}

internal sealed record DailyPageRow(long Rank, long PlayerId, string Name, long Score, long? Run);

/// <summary>
/// The real clock moved to about noon, UTC, so that no test runs into midnight (nor, as it starts
/// on the hour, into the next window of a rate limit), and then by whole days for the rules that
/// depend on the date.
/// </summary>
internal sealed class ShiftedClock : TimeProvider
{
    private readonly TimeSpan toNoon;

    public ShiftedClock()
    {
        DateTimeOffset now = System.GetUtcNow();
        toNoon = new DateTimeOffset(now.UtcDateTime.Date.AddHours(12), TimeSpan.Zero) - now;
    }

    public int Days { get; set; }

    /// <summary>Time passed at once within the day: a run's game time between its ticket and its post.</summary>
    public TimeSpan Ahead { get; set; }

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + toNoon + TimeSpan.FromDays(Days) + Ahead;
}

/// <summary>
/// The machine's own clock, for tests whose verifiers run as processes of their own: those read
/// this clock too, so a shifted one would put the service hours away from its verifiers'
/// heartbeats and leases. A test that would begin in the last minute of a day waits for the next
/// day, so the day its runs belong to cannot change under it.
/// </summary>
internal static class MachineClock
{
    public static TimeProvider AwayFromMidnight()
    {
        DateTimeOffset now = TimeProvider.System.GetUtcNow();
        TimeSpan toMidnight = now.UtcDateTime.Date.AddDays(1) - now.UtcDateTime;
        if (toMidnight < TimeSpan.FromMinutes(1))
        {
            Thread.Sleep(toMidnight + TimeSpan.FromSeconds(1));
        }

        return TimeProvider.System;
    }
}
