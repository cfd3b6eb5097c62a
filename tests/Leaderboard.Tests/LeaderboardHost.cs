/*
 * Runs the service inside the test process and gives tests a small HTTP client for it. The
 * constructor chooses the store, but the store is opened only when the service's container first
 * asks for it, because opening needs the bound options. Log calls that reach the keeping provider
 * go into one shared queue, which tests can read while the host is running. Api sends requests and
 * turns answers into the records below; its methods that return parsed values assert the status
 * first, so a test that expects a refusal uses PostAsync or SendAsync and inspects the raw answer.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Countfall.Leaderboard.Storage;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Countfall.Leaderboard.Tests;

/// <summary>
/// The real service on ASP.NET Core's test host, in the Production environment, with the store
/// it is given (SQLite in a fresh folder unless told otherwise), optional limits, and every log
/// line it writes kept for inspection.
/// </summary>
internal sealed class LeaderboardHost : WebApplicationFactory<Program>
{
    /// <summary>
    /// Set only for SQLite; with PostgreSQL it stays null and Dispose has no folder to dispose.
    /// </summary>
    private readonly TempFolder? folder;
    /// <summary>
    /// A function rather than a store, because the queue length, deadline and prepare setting come
    /// from options that exist only once the host is built.
    /// </summary>
    private readonly Func<LeaderboardOptions, ILeaderboardStore> openStore;
    private readonly IReadOnlyDictionary<string, string> settings;
    private readonly TimeProvider? clock;

    public LeaderboardHost(IReadOnlyDictionary<string, string>? settings = null, string? postgres = null, TimeProvider? clock = null)
    {
        this.settings = settings ?? new Dictionary<string, string>();
        this.clock = clock;
        if (postgres is null)
        {
            folder = new TempFolder();
            DataFolder = folder.Path;
            openStore = options => new SqliteLeaderboardStore(folder.Path, options.WriteQueueLength, options.RequestDeadline);
        }
        else
        {
            openStore = options => new PostgresLeaderboardStore(postgres, options.AutoPrepare);
        }
    }

    /// <summary>
    /// Null when the host runs on PostgreSQL. Tests on SQLite use it to open the database file
    /// behind the service's back.
    /// </summary>
    public string? DataFolder { get; }

    /// <summary>
    /// Concurrent because requests on several threads may log at once. One entry is one log call,
    /// and it spans several lines when its message or exception does.
    /// </summary>
    public ConcurrentQueue<string> Logged { get; } = new();

    /// <summary>
    /// Called when the host is first built, for instance by CreateClient, and not by the
    /// constructor, so the fields are already set here.
    /// </summary>
    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseEnvironment("Production");
        foreach ((string key, string value) in settings)
        {
            builder.UseSetting(key, value);
        }

        builder.ConfigureServices(services =>
        {
            // The inner "services" is the provider, hiding the collection of the same name. The
            // container runs this once and owns the store it returns.
            services.AddSingleton(services => openStore(services.GetRequiredService<IOptions<LeaderboardOptions>>().Value));
            services.AddSingleton<ILoggerProvider>(new KeepingLoggerProvider(Logged));
            if (clock is not null)
            {
                // Registered as TimeProvider, the field's declared type, so the service must ask
                // for that type to get the test's clock.
                services.AddSingleton(clock);
            }
        });
        // Lets even Trace lines through, though a filter rule that names a category would still
        // outrank this general one.
        builder.ConfigureLogging(logging => logging.SetMinimumLevel(LogLevel.Trace).AddFilter(_ => true));
    }

    protected override void Dispose(bool disposing)
    {
        // The service goes first, so that it has let go of its database file before the folder is
        // disposed.
        base.Dispose(disposing);
        folder?.Dispose();
    }

    private sealed class KeepingLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new KeepingLogger(categoryName, lines);

        /// <summary>
        /// The queue belongs to the host, so there is nothing to release and its lines stay
        /// readable after shutdown.
        /// </summary>
        public void Dispose()
        {
        }
    }

    private sealed class KeepingLogger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The level comes first so that tests can select lines by prefix, such as "Warning". The
        /// exception's full text is appended, so a stack trace shows up if one was logged; without
        /// an exception the entry ends in a space.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}

/// <summary>A small client of the /v1 API, as a game would write it.</summary>
internal sealed class Api(HttpClient http)
{
    public const string Board = "high_score";

    public HttpClient Http => http;

    public async Task<Player> RegisterAsync(string name)
    {
        using HttpResponseMessage answer = await http.PostAsJsonAsync("/v1/players", new { name });
        Assert.Equal(System.Net.HttpStatusCode.Created, answer.StatusCode);
        JsonElement body = await answer.Content.ReadFromJsonAsync<JsonElement>();
        return new Player(body.GetProperty("id").GetInt64(), body.GetProperty("name").GetString()!, body.GetProperty("token").GetString()!);
    }

    public Task<HttpResponseMessage> PostAsync(Player player, long score, string board = Board) =>
        SendAsync(HttpMethod.Post, $"/v1/boards/{board}/players/{player.Id}/scores", $"{{\"score\":{score}}}", player.Token);

    /// <summary>
    /// Null json sends no body and null token sends no Authorization header, so tests can leave out
    /// either one.
    /// </summary>
    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? json, string? token, string contentType = "application/json")
    {
        using var request = new HttpRequestMessage(method, path);
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8);
            // Replaces the text/plain type with a charset that StringContent sets by itself. The
            // constructor accepts a bare media type only, without parameters.
            request.Content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        }

        if (token is not null)
        {
            // Skips the client's own header checks, so that a malformed token reaches the service
            // instead of throwing here.
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        }

        // Awaited rather than returned, because the using would otherwise dispose the request
        // while it is still being sent.
        return await http.SendAsync(request);
    }

    public async Task<long> BestAsync(Player player, long score, string board = Board)
    {
        using HttpResponseMessage answer = await PostAsync(player, score, board);
        Assert.Equal(System.Net.HttpStatusCode.OK, answer.StatusCode);
        return (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("best").GetInt64();
    }

    /// <summary>
    /// A null count leaves the query out, so the service's own default applies.
    /// </summary>
    public async Task<Page> TopAsync(int? count = null, string board = Board) =>
        await ReadAsync($"/v1/boards/{board}/top" + (count is null ? "" : $"?count={count}"));

    public async Task<Page> AroundAsync(Player player, int count, string board = Board) =>
        await ReadAsync($"/v1/boards/{board}/players/{player.Id}/around?count={count}");

    private async Task<Page> ReadAsync(string path)
    {
        using HttpResponseMessage answer = await http.GetAsync(path);
        Assert.Equal(System.Net.HttpStatusCode.OK, answer.StatusCode);
        // The Web options match the camel-case JSON names to the record's properties regardless of
        // case.
        return (await answer.Content.ReadFromJsonAsync<Page>(JsonSerializerOptions.Web))!;
    }
}

internal sealed record Player(long Id, string Name, string Token);

internal sealed record Page(string Board, long Players, List<PageRow> Rows)
{
    /// <summary>The rows as "rank name score", the way a player reads a board.</summary>
    public string[] Lines => Rows.Select(r => $"{r.Rank} {r.Name} {r.Score}").ToArray();
}

internal sealed record PageRow(long Rank, long PlayerId, string Name, long Score);
