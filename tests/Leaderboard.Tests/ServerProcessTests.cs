/*
 * Runs the built service through ServiceProcess, either as a server called over HTTP or to its end
 * for its exit code and output. The tests cover what an operator meets: sharing a database,
 * restarting, start-up errors, a proxy in front and a store that fails. Where a temporary folder
 * is used it is declared before the service, so the process is stopped before its folder is
 * disposed.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Countfall.Leaderboard.Tests;

/// <summary>The service as an operator starts it: its own process, its options, its store.</summary>
public sealed class ServerProcessTests
{
    [SkippableFact]
    public async Task Two_servers_on_one_postgres_database_see_the_same_board()
    {
        using PostgresDatabase? database = PostgresDatabase.TryCreate();
        Skip.If(database is null, PostgresDatabase.Missing);
        // One server runs inside the test process and the other in its own, so they share no
        // memory and can agree on the board only through the database.
        using var first = new LeaderboardHost(postgres: database.ConnectionString);
        var one = new Api(first.CreateClient());
        using var second = ServiceProcess.Serve("--postgres", database.ConnectionString);
        var two = new Api(new HttpClient { BaseAddress = second.Address });

        Player ada = await one.RegisterAsync("Ada");
        Player bo = await two.RegisterAsync("Bo");
        await one.BestAsync(ada, 70);
        await two.BestAsync(bo, 90);
        // A token issued by one server is good on the other.
        Assert.Equal(95, await two.BestAsync(ada, 95));

        // The first server itself took only Ada's 70, yet it must show her 95 and Bo's 90, which
        // were both posted to the second.
        Assert.Equal(["1 Ada 95", "2 Bo 90"], (await one.TopAsync()).Lines);
        Assert.Equal(["1 Ada 95", "2 Bo 90"], (await two.TopAsync()).Lines);
        Assert.Equal(["1 Ada 95", "2 Bo 90"], (await one.AroundAsync(bo, 3)).Lines);
        JsonElement health = await two.Http.GetFromJsonAsync<JsonElement>("/v1/health");
        Assert.Equal("postgres", health.GetProperty("store").GetString());
        Assert.Contains("PostgreSQL at", second.Output);
        // Ada posted to this server with her token. The part after the dot is searched for alone,
        // so it is found even if it was logged without the part before it.
        Assert.DoesNotContain(ada.Token.Split('.')[1], second.Output);
    }

    [Fact]
    public async Task The_default_store_is_sqlite_in_the_data_folder_and_keeps_the_board_across_restarts()
    {
        using var folder = new TempFolder();
        Player ada;
        // The block stops the first process before the second starts, so whatever the second knows
        // was read from the folder.
        using (var service = ServiceProcess.Serve("--data-dir", folder.Path))
        {
            var api = new Api(new HttpClient { BaseAddress = service.Address });
            ada = await api.RegisterAsync("Ada");
            await api.BestAsync(ada, 33);
        }

        Assert.True(File.Exists(Path.Combine(folder.Path, "leaderboard.db")));
        using (var service = ServiceProcess.Serve("--data-dir", folder.Path))
        {
            var api = new Api(new HttpClient { BaseAddress = service.Address });
            Assert.Equal(["1 Ada 33"], (await api.TopAsync()).Lines);
            // Ada's token was issued by the first process, so tokens have to survive a restart as
            // well as scores.
            Assert.Equal(40, await api.BestAsync(ada, 40));
        }
    }

    /// <summary>
    /// The exit code separates two kinds of failure: 2 for an option that is itself wrong, 1 for
    /// options that are understood but whose store or Redis settings cannot be used. The misspelt
    /// --postgress has to stop the server, because ignoring it would start the service on the
    /// default SQLite store.
    /// </summary>
    [Theory]
    [InlineData(2, "unknown option --postgress", "--postgress", "Host=x")]
    [InlineData(1, "cannot be opened", "--postgres", "Host=127.0.0.1;Port=1;Timeout=2")]
    [InlineData(1, "connection string is not valid", "--postgres", "Hots=127.0.0.1")]
    [InlineData(1, "Redis configuration is not valid", "--postgres", "Host=127.0.0.1;Port=1", "--redis", "colour=blue")]
    public void A_server_that_cannot_start_says_why_in_one_line(int exitCode, string said, params string[] args)
    {
        (int code, string output) = ServiceProcess.Run(args);

        Assert.Equal(exitCode, code);
        Assert.Contains(said, output);
        // Lines of a .NET stack trace begin this way, so finding none means the failure was
        // reported as a message.
        Assert.DoesNotContain("   at ", output);
    }

    [Fact]
    public void Help_lists_the_options()
    {
        (int code, string output) = ServiceProcess.Run("--help");

        Assert.Equal(0, code);
        Assert.Contains("--postgres CONNSTRING", output);
        Assert.Contains("COUNTFALL_POSTGRES", output);
    }

    /// <summary>
    /// Behind a proxy every connection comes from it, so the proxy names the client in
    /// X-Forwarded-For; that is believed only from the configured proxy, and only its last entry.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.0.0.0/8", true)]
    [InlineData("192.0.2.1", false)]
    public async Task The_forwarded_client_address_counts_only_from_a_trusted_proxy(string trusted, bool believed)
    {
        // The process reads the machine's clock, which the test cannot set, so all five requests
        // below need to fit in what is left of the minute.
        RateWindows.RoomInThisMinute(TimeSpan.FromSeconds(10));
        using var folder = new TempFolder();
        using var service = ServiceProcess.Serve("--data-dir", folder.Path,
            "--Leaderboard:AddressRequestsPerMinute", "3", "--Leaderboard:TrustedProxies", trusted);
        using var http = new HttpClient { BaseAddress = service.Address };

        // What a client wrote ahead of the proxy's own entry changes nothing.
        string[] ada = ["203.0.113.1", "198.51.100.7, 203.0.113.1", "203.0.113.9,203.0.113.1"];
        foreach (string forwarded in ada)
        {
            Assert.Equal(HttpStatusCode.OK, await HealthFromAsync(http, forwarded));
        }

        Assert.Equal(HttpStatusCode.TooManyRequests, await HealthFromAsync(http, "203.0.113.1"));
        Assert.Equal(believed ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, await HealthFromAsync(http, "203.0.113.2"));
    }

    [Fact]
    public void A_trusted_proxy_that_is_not_an_address_is_a_bad_option()
    {
        (int code, string output) = ServiceProcess.Run("--Leaderboard:TrustedProxies", "proxy.example");

        // A host name gets the same exit code as an unknown option, and the output quotes it so
        // that the operator can find it.
        Assert.Equal(2, code);
        Assert.Contains("proxy.example", output);
    }

    [Fact]
    public async Task The_store_not_answering_is_a_503()
    {
        using var folder = new TempFolder();
        using var service = ServiceProcess.Serve("--data-dir", folder.Path);
        using var http = new HttpClient { BaseAddress = service.Address };
        // A first OK shows that the server was healthy, so the later 503 comes from the dropped
        // table.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/v1/health")).StatusCode);

        // The schema gone from under a running server stands in for a store that stopped answering.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder.Path, "leaderboard.db")};Pooling=False"))
        {
            // With pooling off, disposing the connection closes the database file; a pooled
            // connection would keep it open in the test process while the folder is being removed.
            connection.Open();
            using Microsoft.Data.Sqlite.SqliteCommand drop = connection.CreateCommand();
            drop.CommandText = "DROP TABLE schema_version";
            drop.ExecuteNonQuery();
        }

        using HttpResponseMessage health = await http.GetAsync("/v1/health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        string text = await health.Content.ReadAsStringAsync();
        Assert.Contains("not answering", text);
        // SQLite's error for a missing table names the table, so seeing the name here would mean
        // that internal error text had reached the client.
        Assert.DoesNotContain("schema_version", text);
    }

    private static async Task<HttpStatusCode> HealthFromAsync(HttpClient http, string forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/health");
        // Adding the header without validation keeps the list and its spacing as the test wrote
        // them.
        request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        using HttpResponseMessage answer = await http.SendAsync(request);
        return answer.StatusCode;
    }
}
