using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Countfall.Platform.GameServices;

/// <summary>
/// The daily boards on the online service (/v1/daily). A daily run takes a ticket as it starts
/// (signing in first when needed); at its end the record, and nothing but the record, is posted
/// with that ticket, no sooner after the ticket came than the run took to play (a run played
/// faster than the clock, as a headless one is, waits), and the service answers that it is
/// verifying. Its status is then asked for until a verifier has verified or refused it. The boards
/// are the service's verified ones, with the runs that made each row, whose records can be had.
/// Everything runs on the services' one worker, in order, and answers through their inbox.
/// </summary>
public sealed partial class OnlineGameServices : IDailyBoards
{
    /// <summary>The service's header for the ticket a record is posted with.</summary>
    public const string TicketHeader = "Daily-Ticket";

    private const string RecordType = "application/octet-stream";

    // The runs started and not yet posted, by the number StartRun gave; the game's thread alone touches it.
    private readonly Dictionary<int, TicketSlot> dailyRuns = [];
    private readonly Dictionary<DateOnly, long> verifiedBest = [];

    // The runs this process posted, with their last status, and when the last record still on its way may go out.
    private readonly Dictionary<long, DailyRunStatus> posted = [];
    private DateTimeOffset postsDueBy;
    private int postsOnTheirWay;
    private int lastDailyRun;

    /// <summary>
    /// The clock a record's post waits by, until it is as old after its ticket as its run took
    /// to play. The program gives the system's; without one a record is posted as soon as it ends.
    /// </summary>
    public TimeProvider? Clock { get; init; }

    public IDailyBoards DailyBoards => this;

    bool IDailyBoards.Verifies => true;

    /// <summary>The player's best verified score of a day as the service last answered it; null before it has said.</summary>
    public long? VerifiedBest(DateOnly day) => verifiedBest.TryGetValue(day, out long best) ? best : null;

    int IDailyBoards.StartRun(DateOnly day)
    {
        int number = ++lastDailyRun;
        var slot = new TicketSlot(day);
        dailyRuns[number] = slot;
        if (account is { } me)
        {
            TakeTicket(slot, me);
            return number;
        }

        slot.WaitingForSignIn = true;
        Authenticate((signedIn, problem) =>
        {
            slot.WaitingForSignIn = false;
            if (signedIn && account is { } now)
            {
                TakeTicket(slot, now);
            }
            else
            {
                slot.SignInProblem = problem.Length > 0 ? "not signed in: " + problem : "not signed in";
            }

            if (slot.PostWhenSignedIn is { } waiting)
            {
                slot.PostWhenSignedIn = null;
                Post(slot, waiting.Result, waiting.Callback);
            }
        });
        return number;
    }

    void IDailyBoards.PostRun(int run, DailyRunResult result, Action<DailyRunStatus> answer)
    {
        // Every way out answers through the inbox, which is where a post stops being on its way.
        postsOnTheirWay++;
        Action<DailyRunStatus> callback = status =>
        {
            postsOnTheirWay--;
            Track(status);
            answer(status);
        };
        if (!dailyRuns.Remove(run, out TicketSlot? slot))
        {
            Callbacks.Post(() => callback(DailyRunStatus.NotPosted(result.Day, result.Score, "it was not started as a daily run")));
            return;
        }

        if (slot.WaitingForSignIn)
        {
            slot.PostWhenSignedIn = (result, callback);
            return;
        }

        Post(slot, result, callback);
    }

    void IDailyBoards.CheckRun(DailyRunStatus posted, Action<DailyRunStatus> callback)
    {
        if (posted.IsSettled || account is not { } me)
        {
            Callbacks.Post(() => callback(posted));
            return;
        }

        worker.Run(() =>
        {
            DailyRunStatus now = posted;
            try
            {
                using HttpResponseMessage answer = SendSigned(HttpMethod.Get, $"v1/daily/{DailyDay.Text(posted.Day)}/runs/{posted.Run}", me);
                if (answer.StatusCode == HttpStatusCode.OK)
                {
                    using JsonDocument body = Body(answer);
                    now = StatusOf(body.RootElement, posted);
                }
                else
                {
                    string problem = Refusal(answer);
                    Callbacks.Post(() => log.Warning($"Leaderboard: {service} did not say how daily run {posted.Run} stands: {problem}"));
                }
            }
            catch (Exception e) when (IsFailure(e))
            {
                // Asked again later: a status read that fails changes nothing.
                string problem = Describe(e);
                Callbacks.Post(() => log.Warning($"Leaderboard: {service} did not say how daily run {posted.Run} stands: {problem}"));
            }

            Callbacks.Post(() =>
            {
                Track(now);
                callback(now);
            });
        });
    }

    void IDailyBoards.LoadTop(DateOnly day, int count, Action<LeaderboardPage> callback) =>
        Read($"v1/daily/{DailyDay.Text(day)}/top?count={Math.Max(1, count)}", account?.Id ?? 0, callback);

    void IDailyBoards.LoadAroundMe(DateOnly day, int count, Action<LeaderboardPage> callback)
    {
        if (account is not { } me)
        {
            Callbacks.Post(() => callback(LeaderboardPage.Failed("not signed in")));
            return;
        }

        Read($"v1/daily/{DailyDay.Text(day)}/players/{me.Id}/around?count={Math.Max(0, count)}", me.Id, page =>
        {
            if (page.Ok && page.Rows.FirstOrDefault(r => r.IsMe) is { IsMe: true } mine)
            {
                KeepVerified(day, mine.Score);
            }

            callback(page);
        });
    }

    void IDailyBoards.LoadRecord(DateOnly day, long run, Action<DailyRecord> callback) => worker.Run(() =>
    {
        DailyRecord record;
        try
        {
            using HttpResponseMessage answer = http.Send(new HttpRequestMessage(HttpMethod.Get, $"v1/daily/{DailyDay.Text(day)}/runs/{run}/record"));
            record = answer.StatusCode == HttpStatusCode.OK
                ? new DailyRecord(true, answer.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult(), "")
                : DailyRecord.Failed(Refusal(answer));
        }
        catch (Exception e) when (IsFailure(e))
        {
            record = DailyRecord.Failed(Describe(e));
        }

        Callbacks.Post(() => callback(record));
    });

    /// <summary>On the game's thread: asks for the run's ticket, on the worker, for the player signed in now.</summary>
    private void TakeTicket(TicketSlot slot, OnlineAccount me)
    {
        slot.Account = me;
        worker.Run(() =>
        {
            try
            {
                using HttpResponseMessage answer = SendSigned(HttpMethod.Post, $"v1/daily/{DailyDay.Text(slot.Day)}/tickets", me);
                if (answer.StatusCode == HttpStatusCode.Created)
                {
                    using JsonDocument body = Body(answer);
                    slot.Ticket = body.RootElement.GetProperty("ticket").GetString() ?? throw new InvalidDataException("the service answered no ticket");
                    slot.TicketAt = Clock?.GetUtcNow();
                }
                else
                {
                    slot.TicketProblem = "no ticket: " + Refusal(answer);
                }
            }
            catch (Exception e) when (IsFailure(e))
            {
                slot.TicketProblem = "no ticket: " + Describe(e);
            }
        });
    }

    /// <summary>On the game's thread: the record goes out after the ticket's job, once it is as old as the run.</summary>
    private void Post(TicketSlot slot, DailyRunResult result, Action<DailyRunStatus> callback)
    {
        if (slot.SignInProblem is not null || slot.Account is not { } me)
        {
            string reason = slot.SignInProblem ?? "not signed in";
            Callbacks.Post(() => callback(DailyRunStatus.NotPosted(result.Day, result.Score, reason)));
            return;
        }

        Action send = () =>
        {
            DailyRunStatus status = Send(slot, me, result);
            Callbacks.Post(() => callback(status));
        };
        if (Clock is { } clock)
        {
            DateTimeOffset due = clock.GetUtcNow() + result.Played;
            postsDueBy = due > postsDueBy ? due : postsDueBy;
            worker.RunAfter(() => slot.TicketAt is { } issued ? issued + result.Played - clock.GetUtcNow() : TimeSpan.Zero, clock, send);
        }
        else
        {
            worker.Run(send);
        }
    }

    /// <summary>On the worker: the record, with its ticket, as the body of the post.</summary>
    private DailyRunStatus Send(TicketSlot slot, OnlineAccount me, DailyRunResult result)
    {
        if (slot.Ticket is not { } ticket)
        {
            return DailyRunStatus.NotPosted(result.Day, result.Score, slot.TicketProblem.Length > 0 ? slot.TicketProblem : "no ticket");
        }

        try
        {
            var content = new ByteArrayContent(result.Record);
            content.Headers.ContentType = new MediaTypeHeaderValue(RecordType);
            using HttpResponseMessage answer = SendSigned(HttpMethod.Post, $"v1/daily/{DailyDay.Text(result.Day)}/runs", me, content, ticket);
            if (answer.StatusCode == HttpStatusCode.Accepted)
            {
                using JsonDocument body = Body(answer);
                long run = body.RootElement.GetProperty("run").GetInt64();
                return StatusOf(body.RootElement, new DailyRunStatus(result.Day, run, DailyRunState.Verifying, 0, ""));
            }

            // The service names why it would not take the record: that is the run's verdict.
            return new DailyRunStatus(result.Day, 0, DailyRunState.Refused, 0, RefusalReason(answer));
        }
        catch (Exception e) when (IsFailure(e))
        {
            return DailyRunStatus.NotPosted(result.Day, result.Score, "the service could not be reached: " + Describe(e));
        }
    }

    /// <summary>On the worker: a request of the signed-in player, with the run's ticket when it carries one.</summary>
    private HttpResponseMessage SendSigned(HttpMethod method, string path, OnlineAccount me, HttpContent? content = null, string? ticket = null)
    {
        using var request = new HttpRequestMessage(method, path) { Content = content };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", me.Token);
        if (ticket is not null)
        {
            request.Headers.TryAddWithoutValidation(TicketHeader, ticket);
        }

        return http.Send(request);
    }

    /// <summary>A run's status as the service wrote it: "verifying", "verified" with the score, "refused" with the reason.</summary>
    private static DailyRunStatus StatusOf(JsonElement body, DailyRunStatus before)
    {
        string status = body.GetProperty("status").GetString() ?? "";
        return status switch
        {
            "verified" => before with { State = DailyRunState.Verified, Score = body.GetProperty("score").GetInt64(), Reason = "" },
            "refused" => before with { State = DailyRunState.Refused, Score = 0, Reason = body.TryGetProperty("reason", out JsonElement why) ? why.GetString() ?? "" : "" },
            "verifying" => before with { State = DailyRunState.Verifying },
            _ => throw new InvalidDataException($"the service answered an unknown status \"{status}\""),
        };
    }

    /// <summary>The service's own one-line reason for a refusal, or its status when it gave none.</summary>
    private static string RefusalReason(HttpResponseMessage answer) =>
        ServiceError(answer) is { Length: > 0 } said ? said : $"the service answered {(int)answer.StatusCode} {answer.ReasonPhrase}";

    /// <summary>
    /// For the end of a run, on the game's thread once the game no longer steps: waits for the
    /// daily records still on their way (each waits until it is as old after its ticket as its
    /// run took to play), then up to <paramref name="patience"/> for the verifiers' word on the
    /// runs posted, and reads the player's verified best of <paramref name="day"/>
    /// (<see cref="VerifiedBest"/>). Does nothing when no daily run was played.
    /// </summary>
    public void SettleDaily(DateOnly day, TimeSpan patience)
    {
        if (lastDailyRun == 0)
        {
            return;
        }

        // A post may wait for a sign-in or a ticket still under way, then until it is as old as its
        // run: each round lets what is queued finish, and takes the answers, which may queue the next.
        for (int round = 0; postsOnTheirWay > 0 && round < 8; round++)
        {
            TimeSpan posting = Clock is { } clock && postsDueBy > clock.GetUtcNow() ? postsDueBy - clock.GetUtcNow() : TimeSpan.Zero;
            worker.WaitIdle(posting + RequestTimeout + RequestTimeout);
            Callbacks.Drain();
        }

        IDailyBoards boards = this;
        DateTimeOffset deadline = (Clock?.GetUtcNow() ?? default) + patience;
        while (Clock is not null && Clock.GetUtcNow() < deadline && posted.Values.Where(r => !r.IsSettled).ToList() is { Count: > 0 } waiting)
        {
            foreach (DailyRunStatus run in waiting)
            {
                boards.CheckRun(run, _ => { });
            }

            worker.WaitIdle(RequestTimeout + RequestTimeout);
            Callbacks.Drain();
            if (posted.Values.Any(r => !r.IsSettled))
            {
                Thread.Sleep(200);
            }
        }

        foreach (DailyRunStatus run in posted.Values)
        {
            log.Info($"Leaderboard: daily run {run.Run} of {DailyDay.Text(run.Day)} at {service}: " + run.State switch
            {
                DailyRunState.Verified => $"verified, {run.Score}",
                DailyRunState.Refused => "not verified: " + run.Reason,
                _ => $"still verifying after {patience.TotalSeconds:0} s",
            });
        }

        boards.LoadAroundMe(day, 0, _ => { });
        worker.WaitIdle(RequestTimeout + RequestTimeout);
        Callbacks.Drain();
    }

    /// <summary>On the game's thread: a posted run's latest status, and the day's best when it verified.</summary>
    private void Track(DailyRunStatus status)
    {
        if (status.Run > 0)
        {
            posted[status.Run] = status;
        }

        if (status.State == DailyRunState.Verified)
        {
            KeepVerified(status.Day, status.Score);
        }
    }

    private void KeepVerified(DateOnly day, long score)
    {
        if (!verifiedBest.TryGetValue(day, out long best) || score > best)
        {
            verifiedBest[day] = score;
        }
    }

    /// <summary>
    /// A daily run's ticket. The sign-in fields are the game's thread's; the ticket, when it came
    /// and why it did not are the worker's, read by the record's post, which runs after it.
    /// </summary>
    private sealed class TicketSlot(DateOnly day)
    {
        public DateOnly Day { get; } = day;

        public bool WaitingForSignIn { get; set; }

        public string? SignInProblem { get; set; }

        public (DailyRunResult Result, Action<DailyRunStatus> Callback)? PostWhenSignedIn { get; set; }

        public OnlineAccount? Account { get; set; }

        public string? Ticket { get; set; }

        public DateTimeOffset? TicketAt { get; set; }

        public string TicketProblem { get; set; } = "";
    }
}
