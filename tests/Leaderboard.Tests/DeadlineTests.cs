using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Countfall.Leaderboard.Tests;

/// <summary>
/// A store that stops answering (its file locked by another process, its tables locked, its
/// server stopped) makes requests wait no longer than the deadline: they answer 503 with a
/// Retry-After, and health says what did not answer in time.
/// </summary>
public sealed class DeadlineTests
{
    private static readonly Dictionary<string, string> ShortDeadline = new() { ["Leaderboard:RequestDeadlineMs"] = "600" };

    /// <summary>Past every deadline here, and well short of the store's own waits (SQLite's busy wait, a lock that never ends).</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(12);

    [Fact]
    public async Task Writes_to_a_sqlite_file_another_process_holds_answer_503_and_are_not_stored_later()
    {
        using var host = new LeaderboardHost(ShortDeadline);
        var api = new Api(Client(host));
        Player ada = await api.RegisterAsync("Ada");
        await api.BestAsync(ada, 10);

        using (SqliteConnection other = HoldWriteLock(host))
        {
            using HttpResponseMessage post = await api.PostAsync(ada, 99);
            using HttpResponseMessage register = await api.SendAsync(HttpMethod.Post, "/v1/players", """{"name":"Bo"}""", token: null);
            using HttpResponseMessage health = await api.Http.GetAsync("/v1/health");

            await AssertUnavailableAsync(post, "in time");
            await AssertUnavailableAsync(register, "in time");
            Assert.Equal(["1 Ada 10"], (await api.TopAsync()).Lines);
            JsonElement said = await health.Content.ReadFromJsonAsync<JsonElement>();
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
            Assert.Equal("read-only", said.GetProperty("status").GetString());
            Assert.Contains("in time", said.GetProperty("problem").GetString());
        }

        // The post that was answered 503 must not land once the file is free: a client was told it failed.
        Assert.Equal(20, await api.BestAsync(ada, 20));
        Assert.Equal(["1 Ada 20"], (await api.TopAsync()).Lines);
        Assert.Equal("ok", (await api.Http.GetFromJsonAsync<JsonElement>("/v1/health")).GetProperty("status").GetString());
    }

    [Fact]
    public async Task A_full_write_queue_answers_503_at_once()
    {
        using var host = new LeaderboardHost(new Dictionary<string, string>
        {
            ["Leaderboard:RequestDeadlineMs"] = "8000",
            ["Leaderboard:WriteQueueLength"] = "4",
            ["Leaderboard:TokenPostsPerMinute"] = "1000",
        });
        var api = new Api(Client(host));
        Player ada = await api.RegisterAsync("Ada");
        await api.BestAsync(ada, 1);

        List<HttpResponseMessage> answers;
        using (SqliteConnection other = HoldWriteLock(host))
        {
            // The first post is taken by the writer, which then waits on the lock; four more fill its
            // queue, and the rest find it full.
            Task<HttpResponseMessage> stuck = api.PostAsync(ada, 2);
            await Task.Delay(1000);
            var more = new Task<HttpResponseMessage>[10];
            for (int i = 0; i < more.Length; i++)
            {
                more[i] = api.PostAsync(ada, 3 + i);
                await Task.Delay(20);
            }

            HttpResponseMessage[] refused = [.. await WhenFirstAsync(more, 5)];
            foreach (HttpResponseMessage answer in refused)
            {
                await AssertUnavailableAsync(answer, "busy");
            }

            other.Close();
            answers = [await stuck, .. await Task.WhenAll(more)];
        }

        int busy = answers.Count(a => a.StatusCode == HttpStatusCode.ServiceUnavailable);
        Assert.InRange(busy, 5, 7);
        Assert.All(answers.Where(a => a.StatusCode != HttpStatusCode.ServiceUnavailable), a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        answers.ForEach(a => a.Dispose());
    }

    [SkippableFact]
    public async Task A_postgres_store_that_hangs_answers_503_and_health_says_so()
    {
        using PostgresDatabase? database = PostgresDatabase.TryCreate();
        Skip.If(database is null, PostgresDatabase.Missing);
        using var host = new LeaderboardHost(ShortDeadline, postgres: database.ConnectionString);
        var api = new Api(Client(host));
        Player ada = await api.RegisterAsync("Ada");
        await api.BestAsync(ada, 10);

        await using (var other = new NpgsqlConnection(database.ConnectionString))
        {
            await other.OpenAsync();
            await using NpgsqlTransaction hold = await other.BeginTransactionAsync();
            await using (var locks = new NpgsqlCommand("LOCK TABLE players, scores, score_bands, schema_version IN ACCESS EXCLUSIVE MODE", other, hold))
            {
                await locks.ExecuteNonQueryAsync();
            }

            using HttpResponseMessage post = await api.PostAsync(ada, 99);
            using HttpResponseMessage top = await api.Http.GetAsync($"/v1/boards/{Api.Board}/top");
            using HttpResponseMessage health = await api.Http.GetAsync("/v1/health");

            await AssertUnavailableAsync(post, "in time");
            await AssertUnavailableAsync(top, "in time");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
            Assert.NotNull(health.Headers.RetryAfter);
            JsonElement said = await health.Content.ReadFromJsonAsync<JsonElement>();
            Assert.Equal("unavailable", said.GetProperty("status").GetString());
            Assert.Contains("in time", said.GetProperty("problem").GetString());
            await hold.RollbackAsync();
        }

        // The post answered 503 may still land once the lock goes (its statement was already
        // waiting inside the database); a retry of a keep-best post changes nothing.
        Assert.Equal(120, await api.BestAsync(ada, 120));
        Assert.Equal("ok", (await api.Http.GetFromJsonAsync<JsonElement>("/v1/health")).GetProperty("status").GetString());
    }

    private static HttpClient Client(LeaderboardHost host)
    {
        HttpClient http = host.CreateClient();
        http.Timeout = Patience;
        return http;
    }

    /// <summary>Another process's write transaction on the service's database: SQLite lets one writer in at a time.</summary>
    private static SqliteConnection HoldWriteLock(LeaderboardHost host)
    {
        var connection = new SqliteConnection($"Data Source={Path.Combine(host.DataFolder!, "leaderboard.db")};Pooling=False");
        connection.Open();
        using SqliteCommand begin = connection.CreateCommand();
        begin.CommandText = "BEGIN IMMEDIATE";
        begin.ExecuteNonQuery();
        return connection;
    }

    private static async Task<List<HttpResponseMessage>> WhenFirstAsync(Task<HttpResponseMessage>[] tasks, int count)
    {
        var done = new List<HttpResponseMessage>();
        List<Task<HttpResponseMessage>> pending = [.. tasks];
        while (done.Count < count)
        {
            Task<HttpResponseMessage> first = await Task.WhenAny(pending).WaitAsync(Patience);
            pending.Remove(first);
            done.Add(await first);
        }

        return done;
    }

    private static async Task AssertUnavailableAsync(HttpResponseMessage answer, string said)
    {
        string text = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.StatusCode == HttpStatusCode.ServiceUnavailable, $"{(int)answer.StatusCode} {text}");
        Assert.NotNull(answer.Headers.RetryAfter);
        Assert.Contains(said, text);
    }
}
