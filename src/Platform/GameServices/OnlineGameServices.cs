using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Countfall.Engine.Core;
using Countfall.Engine.Diagnostics;

namespace Countfall.Platform.GameServices;

/// <summary>
/// The game services against the online leaderboard service. Signing in registers the player
/// once and keeps the account in the data folder (<see cref="OnlineAccountFile"/>); a later start
/// finds it there and only checks that the service answers. Every request runs on a worker of
/// its own, one after another in the order asked, with a short timeout, and its answer comes
/// back through <see cref="Callbacks"/>: a slow or absent network never stalls a frame.
///
/// Offline, sign-in answers false (the game stays signed out, and may ask again later), a post
/// answers false with a warning, and a read answers a failed page. A post whose token the
/// service refuses signs the player out and forgets that account, so the next sign-in registers
/// anew. The token goes only into the Authorization header and the account file.
/// </summary>
public sealed partial class OnlineGameServices : IGameServices, IDisposable
{
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(3);

    private readonly Uri service;
    private readonly HttpClient http;
    private readonly OnlineAccountFile accounts;
    private readonly string wantedName;
    private readonly ServiceWorker worker = ServiceWorker.Background();
    private readonly Log log;
    private readonly List<Action<bool, string>> waitingForSignIn = [];
    private OnlineAccount? account;

    /// <param name="service">The service's base address, as <see cref="LeaderboardAddress"/> gives it.</param>
    /// <param name="handler">Where requests go; the network unless a test says otherwise.</param>
    public OnlineGameServices(Uri service, string dataFolder, string wantedName, Log log, HttpMessageHandler? handler = null)
    {
        this.service = service;
        this.wantedName = ServicePlayerName.Fit(wantedName);
        this.log = log;
        accounts = new OnlineAccountFile(dataFolder, line => Callbacks.Post(() => log.Warning(line)));
        http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = RequestTimeout, AllowAutoRedirect = false })
        {
            BaseAddress = service,
            Timeout = RequestTimeout,

            // Every answer is read whole into memory; no board page or record comes near this, so a
            // service (or anything at its address) that sends more is refused instead of believed.
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Countfall", "1"));
    }

    /// <summary>The largest answer read from the service: far above a board page or a run's record.</summary>
    public const int MaxAnswerBytes = 1 << 20;

    public Uri Service => service;

    public GameThreadInbox Callbacks { get; } = new();

    public ILeaderboardPresenter? Presenter { get; set; }

    public bool IsAuthenticated => account is not null;

    public string LocalUserName => account?.Name ?? "";

    /// <summary>The player's best on the board as the service answered the last post taken; null before one.</summary>
    public long? LastBest { get; private set; }

    /// <summary>Waits for the requests asked so far, up to a limit; their answers still wait in <see cref="Callbacks"/>.</summary>
    public bool WaitIdle(TimeSpan limit) => worker.WaitIdle(limit);

    /// <summary>Lets the requests under way finish (a post made just before the game closes still lands), then lets the connections go.</summary>
    public void Dispose()
    {
        worker.WaitIdle(RequestTimeout + RequestTimeout);
        http.Dispose();
    }

    /// <summary>
    /// Signs in with the kept account, or registers one. While an attempt is under way a second
    /// request waits for its answer instead of starting another.
    /// </summary>
    public void Authenticate(Action<bool, string> callback)
    {
        if (account is not null)
        {
            Callbacks.Post(() => callback(true, ""));
            return;
        }

        waitingForSignIn.Add(callback);
        if (waitingForSignIn.Count > 1)
        {
            return;
        }

        worker.Run(() =>
        {
            OnlineAccount? signedIn = null;
            string problem = "";
            try
            {
                signedIn = SignIn();
            }
            catch (Exception e) when (IsFailure(e))
            {
                problem = Describe(e);
            }

            Callbacks.Post(() => AnswerSignIn(signedIn, problem));
        });
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        if (account is not { } me)
        {
            Callbacks.Post(() => callback(false));
            return;
        }

        worker.Run(() =>
        {
            long? best = null;
            bool refused = false;
            string problem = "";
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/boards/{Uri.EscapeDataString(leaderboardId)}/players/{me.Id}/scores")
                {
                    Content = Json("{\"score\":" + score.ToString(CultureInfo.InvariantCulture) + "}"),
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", me.Token);
                using HttpResponseMessage answer = http.Send(request);
                if (answer.StatusCode == HttpStatusCode.OK)
                {
                    using JsonDocument body = Body(answer);
                    best = body.RootElement.GetProperty("best").GetInt64();
                }
                else if (answer.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden)
                {
                    refused = true;
                    accounts.Forget(me.Service);
                }
                else
                {
                    problem = Refusal(answer);
                }
            }
            catch (Exception e) when (IsFailure(e))
            {
                problem = Describe(e);
            }

            Callbacks.Post(() =>
            {
                if (best is not null)
                {
                    LastBest = best;
                }
                else if (refused)
                {
                    log.Warning($"Leaderboard: {service} no longer accepts {me}; the next sign-in registers anew");
                    if (account == me)
                    {
                        account = null;
                    }
                }
                else
                {
                    log.Warning($"Leaderboard: the score did not reach {service}: {problem}");
                }

                callback(best is not null);
            });
        });
    }

    public void ShowLeaderboardUI()
    {
        if (account is not null)
        {
            Presenter?.ShowLeaderboards(this);
        }
    }

    public void LoadTop(string leaderboardId, int count, Action<LeaderboardPage> callback)
    {
        long me = account?.Id ?? 0;
        Read($"v1/boards/{Uri.EscapeDataString(leaderboardId)}/top?count={Math.Max(1, count)}", me, callback);
    }

    public void LoadAroundMe(string leaderboardId, int count, Action<LeaderboardPage> callback)
    {
        if (account is not { } me)
        {
            Callbacks.Post(() => callback(LeaderboardPage.Failed("not signed in")));
            return;
        }

        Read($"v1/boards/{Uri.EscapeDataString(leaderboardId)}/players/{me.Id}/around?count={Math.Max(0, count)}", me.Id, callback);
    }

    private void AnswerSignIn(OnlineAccount? signedIn, string problem)
    {
        account ??= signedIn;
        Action<bool, string>[] waiting = [.. waitingForSignIn];
        waitingForSignIn.Clear();
        foreach (Action<bool, string> callback in waiting)
        {
            callback(signedIn is not null, problem);
        }
    }

    /// <summary>On the worker: the service must answer; then the kept account, or a new one.</summary>
    private OnlineAccount SignIn()
    {
        using (HttpResponseMessage health = http.Send(new HttpRequestMessage(HttpMethod.Get, "v1/health")))
        {
            if (!health.IsSuccessStatusCode)
            {
                throw new InvalidDataException(Refusal(health));
            }
        }

        string address = service.AbsoluteUri;
        if (accounts.Find(address) is { } kept)
        {
            return kept;
        }

        OnlineAccount registered = Register(address, wantedName)
            ?? (wantedName != ServicePlayerName.Fallback ? Register(address, ServicePlayerName.Fallback) : null)
            ?? throw new InvalidDataException("the service refused the player's name");
        try
        {
            accounts.Save(registered);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string line = $"Leaderboard: the account could not be kept in {accounts.Path} ({e.Message}); the next start registers anew";
            Callbacks.Post(() => log.Warning(line));
        }

        return registered;
    }

    /// <summary>A new player; null when the service refuses the name (its rules may be stricter than ours).</summary>
    private OnlineAccount? Register(string address, string name)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/players") { Content = Json("{\"name\":\"" + JsonEncodedText.Encode(name) + "\"}") };
        using HttpResponseMessage answer = http.Send(request);
        if (answer.StatusCode == HttpStatusCode.BadRequest)
        {
            return null;
        }

        if (answer.StatusCode != HttpStatusCode.Created)
        {
            throw new InvalidDataException(Refusal(answer));
        }

        using JsonDocument body = Body(answer);
        JsonElement root = body.RootElement;
        return new OnlineAccount(address, root.GetProperty("id").GetInt64(), root.GetProperty("name").GetString() ?? name,
            root.GetProperty("token").GetString() ?? throw new InvalidDataException("the service answered no token"));
    }

    private void Read(string path, long me, Action<LeaderboardPage> callback) => worker.Run(() =>
    {
        LeaderboardPage page;
        try
        {
            using HttpResponseMessage answer = http.Send(new HttpRequestMessage(HttpMethod.Get, path));
            if (answer.StatusCode == HttpStatusCode.NotFound)
            {
                // The player has posted nothing to this board yet.
                page = new LeaderboardPage(true, 0, [], "");
            }
            else if (answer.StatusCode != HttpStatusCode.OK)
            {
                page = LeaderboardPage.Failed(Refusal(answer));
            }
            else
            {
                using JsonDocument body = Body(answer);
                page = Page(body.RootElement, me);
            }
        }
        catch (Exception e) when (IsFailure(e))
        {
            page = LeaderboardPage.Failed(Describe(e));
        }

        if (!page.Ok)
        {
            string problem = page.Problem;
            Callbacks.Post(() => log.Warning($"Leaderboard: {service} could not be read: {problem}"));
        }

        Callbacks.Post(() => callback(page));
    });

    private static LeaderboardPage Page(JsonElement root, long me)
    {
        var rows = new List<LeaderboardRow>();
        foreach (JsonElement row in root.GetProperty("rows").EnumerateArray())
        {
            long id = row.GetProperty("playerId").GetInt64();
            long run = row.TryGetProperty("run", out JsonElement made) && made.ValueKind == JsonValueKind.Number ? made.GetInt64() : 0;
            rows.Add(new LeaderboardRow(row.GetProperty("rank").GetInt64(), row.GetProperty("name").GetString() ?? "", row.GetProperty("score").GetInt64(), id == me && me != 0, run));
        }

        return new LeaderboardPage(true, root.GetProperty("players").GetInt64(), rows, "");
    }

    private static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    private static JsonDocument Body(HttpResponseMessage answer)
    {
        using Stream stream = answer.Content.ReadAsStream();
        return JsonDocument.Parse(stream);
    }

    /// <summary>What the service said when it did not do what was asked: its status and its own one-line reason.</summary>
    private static string Refusal(HttpResponseMessage answer)
    {
        string? said = ServiceError(answer);
        return $"it answered {(int)answer.StatusCode} {answer.ReasonPhrase}{(said is null ? "" : ": " + said)}";
    }

    /// <summary>The one-line reason ("error") the service wrote in its answer; null when the body holds none.</summary>
    private static string? ServiceError(HttpResponseMessage answer)
    {
        try
        {
            using JsonDocument body = Body(answer);
            if (body.RootElement.ValueKind == JsonValueKind.Object && body.RootElement.TryGetProperty("error", out JsonElement error) && error.ValueKind == JsonValueKind.String)
            {
                return error.GetString();
            }
        }
        catch (Exception e) when (IsFailure(e))
        {
        }

        return null;
    }

    /// <summary>The failures a network, a service or the account file can have; anything else is a fault of ours.</summary>
    private static bool IsFailure(Exception e) =>
        e is HttpRequestException or OperationCanceledException or IOException or JsonException or InvalidDataException
            or UnauthorizedAccessException or KeyNotFoundException or InvalidOperationException or FormatException;

    private static string Describe(Exception e) => e is OperationCanceledException
        ? $"no answer within {RequestTimeout.TotalSeconds:0} s"
        : e.Message.ReplaceLineEndings(" ");
}
