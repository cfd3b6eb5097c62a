/*
 * Sends tickets, runs and board requests to an in-process service and checks both the accepted
 * answers and the refusals, each refusal by status and error text. One shifted clock drives the
 * service and the client, so a test changes the date for both by setting its Days. A run goes from
 * ticket to post to the store's queue and stays "verifying" until a test claims it and writes a
 * verdict, which is what puts it on the board. Tests that need other rate limits or PostgreSQL
 * build a host of their own but keep the same clock.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Countfall.Leaderboard.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Countfall.Leaderboard.Tests.Daily;

/// <summary>The daily API on the test host, on SQLite, with the verifiers' side played by the test through the store.</summary>
public sealed class DailyApiTests : IDisposable
{
    /// <summary>
    /// Given to the host and to the client alike: the dates the client puts in its paths are then
    /// the dates the service reckons with, even after a test moves Days.
    /// </summary>
    private readonly ShiftedClock clock = new();
    private readonly LeaderboardHost host;
    private readonly Api api;
    private readonly DailyClient daily;

    /// <summary>
    /// xunit builds a new instance for each test case, so a clock moved or a ticket spent in one
    /// case does not carry into the next.
    /// </summary>
    public DailyApiTests()
    {
        // A cap this low lets a body of 1001 bytes be the first size refused, with no need for
        // large records.
        host = new LeaderboardHost(new Dictionary<string, string> { ["Leaderboard:MaxRecordBytes"] = "1000" }, clock: clock);
        HttpClient http = host.CreateClient();
        api = new Api(http);
        daily = new DailyClient(http, clock);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public async Task A_ticket_is_handed_to_a_signed_in_player_for_todays_run_only()
    {
        Player ada = await api.RegisterAsync("Ada");

        using HttpResponseMessage answer = await daily.SendAsync(HttpMethod.Post, $"/v1/daily/{daily.Today}/tickets", ada);
        Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
        JsonElement body = await answer.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(43, body.GetProperty("ticket").GetString()!.Length);
        Assert.Equal(daily.Today, body.GetProperty("date").GetString());
        // Compared with the shifted clock, not the machine's, since the service stamps tickets by
        // the clock it was given. The five seconds leave room for a slow answer.
        Assert.InRange(DateTimeOffset.Parse(body.GetProperty("issuedAt").GetString()!, System.Globalization.CultureInfo.InvariantCulture),
            clock.GetUtcNow().AddSeconds(-5), clock.GetUtcNow());
        // Asking again on the same day gives a new ticket, not the first one repeated; several
        // tests rely on this to hold two at once.
        Assert.NotEqual(await daily.TicketAsync(ada), await daily.TicketAsync(ada));

        await AssertRefusedAsync(daily.SendAsync(HttpMethod.Post, $"/v1/daily/{daily.Today}/tickets", null), HttpStatusCode.Unauthorized, "bearer token");
        // Tickets are stricter than runs: yesterday is refused here, though a run of yesterday may
        // still be posted.
        await AssertRefusedAsync(daily.SendAsync(HttpMethod.Post, $"/v1/daily/{daily.Day(-1)}/tickets", ada), HttpStatusCode.BadRequest, "today's run only");
        await AssertRefusedAsync(daily.SendAsync(HttpMethod.Post, $"/v1/daily/{daily.Day(1)}/tickets", ada), HttpStatusCode.BadRequest, "today's run only");
        await AssertRefusedAsync(daily.SendAsync(HttpMethod.Post, "/v1/daily/20250101/tickets", ada), HttpStatusCode.BadRequest, "YYYY-MM-DD");
    }

    /// <summary>
    /// Each row names one thing to spoil in a request that is otherwise good, so the status and the
    /// error text can only come from that one thing. The switch below must have a case for each
    /// name: an unknown name would post a good run and fail the test.
    /// </summary>
    [Theory]
    [InlineData("two days ago", HttpStatusCode.BadRequest, "today and yesterday only")]
    [InlineData("tomorrow", HttpStatusCode.BadRequest, "today and yesterday only")]
    [InlineData("no token", HttpStatusCode.Unauthorized, "bearer token")]
    [InlineData("no ticket", HttpStatusCode.BadRequest, "Daily-Ticket")]
    [InlineData("a ticket written another way", HttpStatusCode.NotFound, "no such ticket")]
    [InlineData("a ticket never handed out", HttpStatusCode.NotFound, "no such ticket")]
    [InlineData("another player's ticket", HttpStatusCode.Forbidden, "another player")]
    [InlineData("a ticket of another day", HttpStatusCode.BadRequest, "not of")]
    [InlineData("a ticket used before", HttpStatusCode.Conflict, "taken its run already")]
    [InlineData("a record over the cap", HttpStatusCode.RequestEntityTooLarge, "larger than 1000 bytes")]
    [InlineData("a record over the cap of unknown length", HttpStatusCode.RequestEntityTooLarge, "larger than 1000 bytes")]
    [InlineData("JSON", HttpStatusCode.UnsupportedMediaType, "application/octet-stream")]
    [InlineData("no body", HttpStatusCode.BadRequest, "empty")]
    public async Task A_run_that_cannot_be_taken_is_refused_at_once_and_leaves_the_ticket_as_it_was(string what, HttpStatusCode status, string problem)
    {
        Player ada = await api.RegisterAsync("Ada");
        Player bo = await api.RegisterAsync("Bo");
        // Kept unspent through the switch, because the last line of the test posts a good run with
        // it. Cases that need a used or foreign ticket take another.
        string ticket = await daily.TicketAsync(ada);
        string day = daily.Today;
        byte[] record = [1, 2, 3];
        Player? sender = ada;
        string? sent = ticket;
        string type = "application/octet-stream";
        HttpContent? content = null;
        switch (what)
        {
            case "two days ago":
                day = daily.Day(-2);
                break;
            case "tomorrow":
                day = daily.Day(1);
                break;
            case "no token":
                sender = null;
                break;
            case "no ticket":
                sent = null;
                break;
            case "a ticket written another way":
                // One character more than the 43 of a ticket. The service must look up the text as
                // sent and not accept a second spelling of the same ticket.
                sent = ticket + "=";
                break;
            case "a ticket never handed out":
                // Another first letter: one ticket in 64 already begins with an "A".
                sent = await daily.TicketAsync(ada) is { } other ? (other[0] == 'A' ? "B" : "A") + other[1..] : null;
                break;
            case "another player's ticket":
                sender = bo;
                break;
            case "a ticket of another day":
                // The ticket is taken while the clock stands at yesterday, then the clock goes
                // back before the post. The path still says today, so only the ticket's own day is
                // wrong.
                clock.Days = -1;
                sent = await daily.TicketAsync(ada);
                clock.Days = 0;
                break;
            case "a ticket used before":
                sent = await daily.TicketAsync(ada);
                // Spends the second ticket with a run that is accepted, so the post below is its
                // second use.
                await daily.RunAsync(ada, record, sent);
                break;
            case "a record over the cap":
                // One byte over the cap of 1000; the array's length is known, so it can be
                // announced in the header.
                record = new byte[1001];
                break;
            case "a record over the cap of unknown length":
                // Without a length to announce, the service can refuse only after counting what it
                // reads; 5000 bytes is well past the cap.
                content = new StreamContent(new UnknownLengthStream(new byte[5000]));
                content.Headers.ContentType = new MediaTypeHeaderValue(type);
                break;
            case "JSON":
                type = "application/json";
                break;
            case "no body":
                record = [];
                break;
        }

        // Built only now, since the cases above may have changed the record or the type; the
        // stream case has already set its own content and keeps it.
        content ??= new ByteArrayContent(record) { Headers = { ContentType = new MediaTypeHeaderValue(type) } };
        await AssertRefusedAsync(daily.SendAsync(HttpMethod.Post, $"/v1/daily/{day}/runs", sender, content, sent), status, problem);

        // Whatever was refused, the player's own ticket still takes the player's run.
        await daily.RunAsync(ada, [1, 2, 3], ticket);
    }

    [Fact]
    public async Task A_run_of_a_day_is_taken_on_that_day_and_the_next_only()
    {
        Player ada = await api.RegisterAsync("Ada");
        string day = daily.Today;
        string first = await daily.TicketAsync(ada);
        string second = await daily.TicketAsync(ada);

        // The day was read before this move, so it still names the ticket's day while the service
        // is one day on.
        clock.Days = 1;
        using (HttpResponseMessage answer = await daily.PostRunAsync(ada, day, first, [1]))
        {
            Assert.Equal(HttpStatusCode.Accepted, answer.StatusCode);
        }

        clock.Days = 2;
        // The second ticket is unspent, so nothing but the date stands in the way of this run.
        await AssertRefusedAsync(daily.PostRunAsync(ada, day, second, [1]), HttpStatusCode.BadRequest, "today and yesterday only");
    }

    /// <summary>
    /// False runs on the host's default store and true on PostgreSQL, skipped where no database can
    /// be made: each store has to let just one of the competing posts win.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Of_many_posts_of_one_ticket_at_once_one_is_queued_and_the_rest_are_told_it_is_used(bool postgres)
    {
        using PostgresDatabase? database = postgres ? PostgresDatabase.TryCreate() : null;
        Skip.If(postgres && database is null, PostgresDatabase.Missing);
        // The allowance is raised above the 20 posts sent below; otherwise some could be answered
        // 429 and the check for 409 would fail.
        using var store = new LeaderboardHost(new Dictionary<string, string> { ["Leaderboard:DailyRunsPerMinute"] = "100" }, database?.ConnectionString, clock);
        HttpClient http = store.CreateClient();
        var client = new DailyClient(http, clock);
        Player ada = await new Api(http).RegisterAsync("Ada");
        string ticket = await client.TicketAsync(ada);

        // WhenAll runs through the lazy sequence and starts the posts without waiting for one to
        // end, so they compete for the ticket. Each carries a different byte, so they are not
        // repeats of one record.
        HttpResponseMessage[] answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => client.PostRunAsync(ada, client.Today, ticket, [(byte)i])));

        Assert.Single(answers, a => a.StatusCode == HttpStatusCode.Accepted);
        Assert.All(answers.Where(a => a.StatusCode != HttpStatusCode.Accepted), a => Assert.Equal(HttpStatusCode.Conflict, a.StatusCode));
        // PostRunAsync leaves its answers to the caller to dispose.
        foreach (HttpResponseMessage answer in answers)
        {
            answer.Dispose();
        }
    }

    [Fact]
    public async Task A_run_is_queued_at_once_and_only_its_player_is_told_how_it_stands()
    {
        Player ada = await api.RegisterAsync("Ada");
        Player bo = await api.RegisterAsync("Bo");
        long run = await daily.RunAsync(ada, [1, 2, 3]);

        JsonElement status = await daily.StatusAsync(ada, run);
        Assert.Equal((run, "verifying"), (status.GetProperty("run").GetInt64(), status.GetProperty("status").GetString()));
        // The score must be absent, not null or zero, while no verdict is written; no verifier
        // works on this host, so the run stays waiting.
        Assert.False(status.TryGetProperty("score", out _));
        await AssertRefusedAsync(daily.SendAsync(HttpMethod.Get, $"/v1/daily/{daily.Today}/runs/{run}", bo), HttpStatusCode.Forbidden, "another player");
        await AssertRefusedAsync(daily.SendAsync(HttpMethod.Get, $"/v1/daily/{daily.Day(-1)}/runs/{run}", ada), HttpStatusCode.NotFound, "no such run");
        // This run is the only one posted here, so the next id belongs to nobody.
        await AssertRefusedAsync(daily.SendAsync(HttpMethod.Get, $"/v1/daily/{daily.Today}/runs/{run + 1}", ada), HttpStatusCode.NotFound, "no such run");
        await AssertRefusedAsync(daily.SendAsync(HttpMethod.Get, $"/v1/daily/{daily.Today}/runs/{run}", null), HttpStatusCode.Unauthorized, "bearer token");
        // Sent without a token and answered 404, not 401: the record is open to anyone once
        // verified, and until then it is as if it did not exist.
        await AssertRefusedAsync(daily.SendAsync(HttpMethod.Get, $"/v1/daily/{daily.Today}/runs/{run}/record", null), HttpStatusCode.NotFound, "no verified run");
    }

    [Fact]
    public async Task The_days_board_ranks_verified_runs_only_with_the_run_to_watch()
    {
        Player ada = await api.RegisterAsync("Ada");
        Player bo = await api.RegisterAsync("Bo");
        Player cy = await api.RegisterAsync("Cy");
        long adaFirst = await daily.RunAsync(ada, [10]);
        long adaBest = await daily.RunAsync(ada, [11]);
        long boForged = await daily.RunAsync(bo, [20]);
        long cyRun = await daily.RunAsync(cy, [30]);
        // Left out of the verdicts below, so JudgeAsync gives it back and it must still read
        // "verifying".
        long cyWaiting = await daily.RunAsync(cy, [31]);
        await JudgeAsync(new Dictionary<long, DailyVerdict>
        {
            [adaFirst] = DailyVerdict.Verified(400),
            [adaBest] = DailyVerdict.Verified(900),
            [boForged] = DailyVerdict.Refused("claimed score 99999, replayed 12"),
            [cyRun] = DailyVerdict.Verified(400),
        });

        DailyPage top = await daily.TopAsync();
        // Two players from five runs: Ada's two count once, and Bo, whose only run was refused,
        // does not count.
        Assert.Equal((daily.Today, 2L), (top.Board, top.Players));
        // Ada's earlier 400 ties with Cy's but takes no row, because only her best run stands; Cy
        // is therefore second, not third.
        Assert.Equal(["1 Ada 900", "2 Cy 400"], top.Lines);
        Assert.Equal([adaBest, cyRun], top.Rows.Select(r => r.Run));
        Assert.Equal(["1 Ada 900", "2 Cy 400"], (await daily.AroundAsync(cy, 3)).Lines);
        await AssertRefusedAsync(daily.SendAsync(HttpMethod.Get, $"/v1/daily/{daily.Today}/players/{bo.Id}/around", null), HttpStatusCode.NotFound, "no verified run");
        // A day without runs is an empty board answered 200, which TopAsync itself asserts, and
        // not a 404.
        Assert.Empty((await daily.TopAsync(daily.Day(-1))).Rows);

        JsonElement verified = await daily.StatusAsync(ada, adaBest);
        Assert.Equal(("verified", 900), (verified.GetProperty("status").GetString(), verified.GetProperty("score").GetInt64()));
        JsonElement refused = await daily.StatusAsync(bo, boForged);
        Assert.Equal(("refused", "claimed score 99999, replayed 12"), (refused.GetProperty("status").GetString(), refused.GetProperty("reason").GetString()));
        Assert.Equal("verifying", (await daily.StatusAsync(cy, cyWaiting)).GetProperty("status").GetString());

        using HttpResponseMessage record = await daily.SendAsync(HttpMethod.Get, $"/v1/daily/{daily.Today}/runs/{adaBest}/record", null);
        Assert.Equal("application/octet-stream", record.Content.Headers.ContentType?.MediaType);
        Assert.Equal([11], await record.Content.ReadAsByteArrayAsync());
        await AssertRefusedAsync(daily.SendAsync(HttpMethod.Get, $"/v1/daily/{daily.Today}/runs/{boForged}/record", null), HttpStatusCode.NotFound, "no verified run");
        // The run is verified, but the date in the path has to be its own day as well.
        await AssertRefusedAsync(daily.SendAsync(HttpMethod.Get, $"/v1/daily/{daily.Day(-1)}/runs/{adaBest}/record", null), HttpStatusCode.NotFound, "no verified run");

        // The day's board is no board the score posts can reach.
        using HttpResponseMessage post = await api.PostAsync(ada, 1_000_000, "daily:" + daily.Today);
        Assert.Equal(HttpStatusCode.BadRequest, post.StatusCode);
    }

    [Fact]
    public async Task The_verifiers_at_work_are_listed_with_the_versions_they_play()
    {
        // The heartbeats are written straight to the store the service reads from, so no verifier
        // process is needed.
        var queue = (IDailyQueue)host.Services.GetRequiredService<ILeaderboardStore>();
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await queue.BeatAsync(new VerifierBeat("v1", "h", 1, [3], now, now, now + 30_000), default);
        await queue.BeatAsync(new VerifierBeat("v2", "h", 2, [3, 4], now, now, now + 30_000), default);
        // The last time given lies 30 seconds in the past, where the other two have it 30 seconds
        // ahead; this one must drop out of the list and take version 2 with it.
        await queue.BeatAsync(new VerifierBeat("gone", "h", 3, [2], now - 90_000, now - 60_000, now - 30_000), default);

        JsonElement list = await api.Http.GetFromJsonAsync<JsonElement>("/v1/daily/verifiers");

        // Version 3 is played by both verifiers but listed once.
        Assert.Equal([3, 4], list.GetProperty("versions").EnumerateArray().Select(v => v.GetInt32()));
        Assert.Equal(["v1", "v2"], list.GetProperty("verifiers").EnumerateArray().Select(v => v.GetProperty("id").GetString()));
        // The second value of each beat must not appear in the public answer.
        Assert.DoesNotContain("\"h\"", list.GetRawText(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Tickets_and_runs_count_against_their_players_allowances()
    {
        using var limited = new LeaderboardHost(new Dictionary<string, string>
        {
            ["Leaderboard:DailyTicketsPerMinute"] = "2",
            ["Leaderboard:DailyRunsPerMinute"] = "1",
        }, clock: clock);
        HttpClient http = limited.CreateClient();
        var client = new DailyClient(http, clock);
        Player ada = await new Api(http).RegisterAsync("Ada");
        Player bo = await new Api(http).RegisterAsync("Bo");
        string one = await client.TicketAsync(ada);
        string two = await client.TicketAsync(ada);

        await AssertRefusedAsync(client.SendAsync(HttpMethod.Post, $"/v1/daily/{client.Today}/tickets", ada), HttpStatusCode.TooManyRequests, "too many");
        await client.RunAsync(ada, [1], one);
        // The second ticket is still good, so this refusal comes from the allowance of one run,
        // counted apart from the two tickets.
        await AssertRefusedAsync(client.PostRunAsync(ada, client.Today, two, [1]), HttpStatusCode.TooManyRequests, "too many");
        // Bo uses the same HTTP client as Ada, whose tickets are used up, so the count has to be
        // kept per player.
        await client.TicketAsync(bo);
    }

    /// <summary>What a verifier does: take the waiting runs and write each one's verdict; runs not named are given back.</summary>
    private async Task JudgeAsync(Dictionary<long, DailyVerdict> verdicts)
    {
        var queue = (IDailyQueue)host.Services.GetRequiredService<ILeaderboardStore>();
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Claimed under the name "test", which ReleaseAsync below must repeat. A verdict whose run
        // is not among the claimed jobs is passed over silently and shows only in the caller's
        // assertions.
        IReadOnlyList<DailyJob> jobs = await queue.ClaimAsync("test", 100, now, now + 30_000, default);
        foreach (DailyJob job in jobs.Where(j => verdicts.ContainsKey(j.RunId)))
        {
            await queue.FinishAsync(job, verdicts[job.RunId], now, default);
        }

        await queue.ReleaseAsync("test", [.. jobs.Select(j => j.RunId).Where(r => !verdicts.ContainsKey(r))], default);
    }

    /// <summary>
    /// Takes the unfinished send, so that a call fits on one line and the answer is disposed here.
    /// The problem is matched as a case-sensitive part of the error, not as the whole text.
    /// </summary>
    private static async Task AssertRefusedAsync(Task<HttpResponseMessage> sending, HttpStatusCode status, string problem)
    {
        using HttpResponseMessage answer = await sending;
        string body = await answer.Content.ReadAsStringAsync();
        // The body is read first so that a wrong status fails with the service's own explanation
        // in the message.
        Assert.True(answer.StatusCode == status, $"{(int)answer.StatusCode} {body}, not {(int)status}");
        string error = JsonDocument.Parse(body).RootElement.GetProperty("error").GetString()!;
        Assert.Contains(problem, error, StringComparison.Ordinal);
    }

    /// <summary>A body whose length is not announced, so the server finds out only by reading it.</summary>
    private sealed class UnknownLengthStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// StreamContent works out a length only from a stream that can seek; with this false, no
        /// Content-Length is sent, where a plain MemoryStream would have announced 5000.
        /// </summary>
        public override bool CanSeek => false;
    }
}
