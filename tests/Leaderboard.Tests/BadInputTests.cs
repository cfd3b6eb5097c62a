/*
 * Sends malformed, unauthorised and oversized requests and puts each reply through the same check.
 * InitializeAsync sets up two players and one score on a new host before every case, and each case
 * then spoils one thing in an otherwise good request. AssertRefusedAsync looks at the reply first
 * and then at the store, so a request that is refused but still saved fails too. Players are
 * counted in the SQLite file itself, because the board does not show a player without a score.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Data.Sqlite;

namespace Countfall.Leaderboard.Tests;

/// <summary>
/// Every kind of bad request gets its own 4xx with a JSON reason, never a 500 or a trace, and
/// leaves the store as it was: Ada keeps 50, Bo has no score, and there are still two players.
/// </summary>
public sealed class BadInputTests : IAsyncLifetime, IDisposable
{
    private readonly LeaderboardHost host = new();
    private readonly Api api;
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method, so tests do not see
    /// the null.
    /// </summary>
    private Player ada = null!;
    private Player bo = null!;

    public BadInputTests() => api = new Api(host.CreateClient());

    public async Task InitializeAsync()
    {
        ada = await api.RegisterAsync("Ada");
        bo = await api.RegisterAsync("Bo");
        // The bad posts that carry 60 would beat this 50, so one that got through would show on
        // the board.
        await api.BestAsync(ada, 50);
    }

    /// <summary>
    /// Nothing needs awaiting here; xUnit also calls Dispose, which releases the host.
    /// </summary>
    public Task DisposeAsync() => Task.CompletedTask;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The path column picks the player posted to and the token column the credentials sent. A
    /// token that proves nobody gives 401, a genuine one for the other player 403. In the body rows
    /// the form counts as well as the value: 6e1 equals 60 but is refused, and 9007199254740993 is
    /// 2^53 + 1, which a double would round to its neighbour.
    /// </summary>
    [Theory]
    [InlineData("no token", "ada", "none", """{"score":60}""", HttpStatusCode.Unauthorized)]
    [InlineData("a token with a wrong secret", "ada", "wrong", """{"score":60}""", HttpStatusCode.Unauthorized)]
    [InlineData("a token that is not one", "ada", "garbage", """{"score":60}""", HttpStatusCode.Unauthorized)]
    [InlineData("a token for a player that does not exist", "ada", "stranger", """{"score":60}""", HttpStatusCode.Unauthorized)]
    [InlineData("another player's token", "ada", "bo", """{"score":60}""", HttpStatusCode.Forbidden)]
    [InlineData("another player's id", "bo", "ada", """{"score":60}""", HttpStatusCode.Forbidden)]
    [InlineData("a body cut short", "ada", "ada", """{"score":""", HttpStatusCode.BadRequest)]
    [InlineData("a body that is not an object", "ada", "ada", "[60]", HttpStatusCode.BadRequest)]
    [InlineData("no score", "ada", "ada", "{}", HttpStatusCode.BadRequest)]
    [InlineData("the score twice", "ada", "ada", """{"score":1,"score":60}""", HttpStatusCode.BadRequest)]
    [InlineData("a negative score", "ada", "ada", """{"score":-1}""", HttpStatusCode.BadRequest)]
    [InlineData("a fractional score", "ada", "ada", """{"score":60.5}""", HttpStatusCode.BadRequest)]
    [InlineData("a score with an exponent", "ada", "ada", """{"score":6e1}""", HttpStatusCode.BadRequest)]
    [InlineData("a score past 2^53", "ada", "ada", """{"score":9007199254740993}""", HttpStatusCode.BadRequest)]
    [InlineData("a score past any integer", "ada", "ada", """{"score":1e400}""", HttpStatusCode.BadRequest)]
    [InlineData("a score in a string", "ada", "ada", """{"score":"60"}""", HttpStatusCode.BadRequest)]
    public async Task Bad_posts_are_refused_and_store_nothing(string what, string path, string token, string body, HttpStatusCode status)
    {
        Player target = path == "ada" ? ada : bo;
        using HttpResponseMessage answer = await api.SendAsync(HttpMethod.Post, $"/v1/boards/{Api.Board}/players/{target.Id}/scores", body, Token(token));

        await AssertRefusedAsync(answer, status, what);
        if (status == HttpStatusCode.Unauthorized)
        {
            // A 401 has to tell the client which scheme to use; a 403 has already recognised the
            // token, so it is not checked for this.
            Assert.StartsWith("Bearer", answer.Headers.WwwAuthenticate.ToString());
        }
    }

    /// <summary>
    /// Attribute arguments must be constants, so {ada} holds the place of an id known only after
    /// registration. Body and token are good in these cases, which leaves the path as the only
    /// reason to refuse.
    /// </summary>
    [Theory]
    [InlineData("a board name with spaces", "/v1/boards/high%20score/players/{ada}/scores", HttpStatusCode.BadRequest)]
    [InlineData("a player id that is not a number", "/v1/boards/high_score/players/ada/scores", HttpStatusCode.BadRequest)]
    [InlineData("a player id of zero", "/v1/boards/high_score/players/0/scores", HttpStatusCode.BadRequest)]
    [InlineData("a path that is not an endpoint", "/v1/boards/high_score/scores", HttpStatusCode.NotFound)]
    public async Task Bad_paths_are_refused_and_store_nothing(string what, string path, HttpStatusCode status)
    {
        using HttpResponseMessage answer = await api.SendAsync(HttpMethod.Post, path.Replace("{ada}", ada.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)), """{"score":60}""", ada.Token);

        await AssertRefusedAsync(answer, status, what);
    }

    /// <summary>
    /// The body is the same good JSON as elsewhere, so only the declared type can be at fault.
    /// </summary>
    [Theory]
    [InlineData("a body that is not JSON", "text/plain", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("a body of form fields", "application/x-www-form-urlencoded", HttpStatusCode.UnsupportedMediaType)]
    public async Task Bodies_of_another_type_are_refused(string what, string type, HttpStatusCode status)
    {
        using HttpResponseMessage answer = await api.SendAsync(HttpMethod.Post, $"/v1/boards/{Api.Board}/players/{ada.Id}/scores", """{"score":60}""", ada.Token, type);

        await AssertRefusedAsync(answer, status, what);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_of_a_megabyte_is_refused_whether_or_not_it_says_its_length(bool announced)
    {
        byte[] megabyte = new byte[1 << 20];
        // Spaces after a JSON value are still valid JSON, so the body would parse as a score of 60
        // and only its size can get it refused.
        Array.Fill(megabyte, (byte)' ');
        "{\"score\":60}"u8.CopyTo(megabyte);
        // ByteArrayContent knows its size and announces it in Content-Length. The stream cannot
        // give one, so the limit has to hold while the body is being read.
        using var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/boards/{Api.Board}/players/{ada.Id}/scores")
        {
            Content = announced ? new ByteArrayContent(megabyte) : new StreamContent(new UnknownLengthStream(megabyte)),
        };
        // Neither kind of content sets a type by itself, and without one the request could be
        // refused for that instead of its size.
        request.Content.Headers.ContentType = new("application/json");
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + ada.Token);

        using HttpResponseMessage answer = await api.Http.SendAsync(request);

        await AssertRefusedAsync(answer, HttpStatusCode.RequestEntityTooLarge, "a 1 MB body");
    }

    /// <summary>
    /// Raw string literals pass the backslashes on untouched, so the JSON parser, not C#, turns
    /// them into control characters or a lone surrogate. The name that is too long has 21 letters.
    /// </summary>
    [Theory]
    [InlineData("a name with a line break", """{"name":"Ada\nBo"}""")]
    [InlineData("a name with an escape sequence", """{"name":"Ada\u001b[2J"}""")]
    [InlineData("a name that turns text around", """{"name":"Ada\u202e"}""")]
    [InlineData("a name with a NUL", """{"name":"Ada\u0000"}""")]
    [InlineData("a name of broken text", """{"name":"Ada\ud800"}""")]
    [InlineData("a name too long", """{"name":"Abcdefghijklmnopqrstu"}""")]
    [InlineData("an empty name", """{"name":""}""")]
    [InlineData("a name that is a number", """{"name":7}""")]
    [InlineData("no name", """{"nom":"Ada"}""")]
    [InlineData("a body cut short", """{"name":"Ada""")]
    public async Task Bad_names_are_refused_and_register_no_one(string what, string body)
    {
        using HttpResponseMessage answer = await api.SendAsync(HttpMethod.Post, "/v1/players", body, token: null);

        await AssertRefusedAsync(answer, HttpStatusCode.BadRequest, what);
    }

    /// <summary>
    /// Each read has its own upper bound: 101 is too many for top, while 26 already is for around.
    /// No token is sent, so the expected 400 also shows that reads are not turned away for lack of
    /// one.
    /// </summary>
    [Theory]
    [InlineData("/v1/boards/high_score/top?count=0")]
    [InlineData("/v1/boards/high_score/top?count=101")]
    [InlineData("/v1/boards/high_score/top?count=ten")]
    [InlineData("/v1/boards/high_score/players/{ada}/around?count=-1")]
    [InlineData("/v1/boards/high_score/players/{ada}/around?count=26")]
    [InlineData("/v1/boards/bad!board/top")]
    public async Task Bad_reads_are_refused(string path)
    {
        using HttpResponseMessage answer = await api.Http.GetAsync(path.Replace("{ada}", ada.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        await AssertRefusedAsync(answer, HttpStatusCode.BadRequest, path);
    }

    /// <summary>
    /// Makes credentials that fail for one reason each. "wrong" keeps the id and always changes the
    /// second last character: an A there becomes B, anything else A. "stranger" keeps the secret
    /// but swaps the id, so "1.abc" becomes "999.abc", and only two players exist here.
    /// </summary>
    private string? Token(string kind) => kind switch
    {
        "none" => null,
        "ada" => ada.Token,
        "bo" => bo.Token,
        "wrong" => ada.Token[..^2] + (ada.Token[^2] == 'A' ? "BA" : "AA"),
        "stranger" => "999" + ada.Token[ada.Token.IndexOf('.')..],
        _ => "not-a-token",
    };

    private async Task AssertRefusedAsync(HttpResponseMessage answer, HttpStatusCode status, string what)
    {
        // The content is buffered, so reading it as text for the failure message does not stop the
        // JSON read further down.
        string text = await answer.Content.ReadAsStringAsync();
        Assert.True(status == answer.StatusCode, $"{what}: {(int)answer.StatusCode} {text}");
        Assert.Equal("application/json", answer.Content.Headers.ContentType?.MediaType);
        ErrorBody? error = await answer.Content.ReadFromJsonAsync<ErrorBody>();
        Assert.False(string.IsNullOrWhiteSpace(error?.Error), what);
        // Exception type names and the " at " of stack frames would give away a leaked trace.
        // Error messages must therefore avoid both, even in ordinary wording.
        Assert.DoesNotContain("Exception", text);
        Assert.DoesNotContain(" at ", text);

        Assert.Equal(["1 Ada 50"], (await api.TopAsync()).Lines);
        Assert.Equal(2, CountPlayers());
    }

    private long CountPlayers()
    {
        // Read-only, so the check cannot create or change the database; unpooled, so the file is
        // closed again as soon as the connection is disposed.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(host.DataFolder!, "leaderboard.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using SqliteCommand count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM players";
        // SQLite returns the count as a boxed 64-bit integer, and unboxing it as int would throw.
        return (long)count.ExecuteScalar()!;
    }

    /// <summary>A body sent in chunks, so the server learns its size only by reading it.</summary>
    private sealed class UnknownLengthStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// StreamContent works out a length only for a seekable stream, so this alone keeps
        /// Content-Length off the request.
        /// </summary>
        public override bool CanSeek => false;
    }
}
