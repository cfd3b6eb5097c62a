/*
 * Checks what failures leave in the log, in three ways: an in-process host whose tables are
 * dropped, a separate service process sent a broken request, and the one-line formatter called
 * directly. The first two repeat one failure under an hour-long summary interval, so that no
 * summary falls due during the test, and then count the lines.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Countfall.Leaderboard.Serving;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Countfall.Leaderboard.Tests;

/// <summary>
/// What clients and outages can make the server write: an expected failure is one line without a
/// stack trace, and its repeats are counted and told once per interval.
/// </summary>
public sealed class LogTests
{
    [Fact]
    public async Task An_outage_is_one_line_then_a_count_not_a_trace_per_request()
    {
        using var host = new LeaderboardHost(new Dictionary<string, string> { ["Leaderboard:LogSummarySeconds"] = "3600" });
        var api = new Api(host.CreateClient());
        // Makes sure the database and its tables exist before they are dropped below.
        await api.RegisterAsync("Ada");
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(host.DataFolder!, "leaderboard.db")};Pooling=False"))
        {
            connection.Open();
            using SqliteCommand drop = connection.CreateCommand();
            // Done on a connection of the test's own, so the running service meets the loss only
            // at its next query.
            drop.CommandText = "DROP TABLE schema_version; DROP TABLE scores";
            drop.ExecuteNonQuery();
        }

        for (int i = 0; i < 40; i++)
        {
            using HttpResponseMessage top = await api.Http.GetAsync($"/v1/boards/{Api.Board}/top");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, top.StatusCode);
        }

        // The interval's end, told now rather than in an hour.
        host.Services.GetRequiredService<FailureLog>().Flush();

        // Of the 40 failures the first is logged in full and the other 40 - 1 = 39 are only
        // counted.
        string[] summary = [.. host.Logged.Where(line => line.Contains("39 more in the last 3600 s", StringComparison.Ordinal))];
        string[] failures = [.. host.Logged.Where(line => line.StartsWith("Warning", StringComparison.Ordinal) || line.StartsWith("Error", StringComparison.Ordinal))];
        Assert.Single(summary);
        Assert.Equal(2, failures.Length);
        // Three spaces and "at" begin a stack frame in .NET exception text.
        Assert.All(host.Logged, line => Assert.DoesNotContain("   at ", line));
        // The end is trimmed because each kept entry closes with a space or the exception's text;
        // only a break inside an entry matters.
        Assert.All(host.Logged, line => Assert.DoesNotContain('\n', line.TrimEnd()));
    }

    [Fact]
    public async Task A_malformed_chunked_body_is_refused_and_logged_in_one_line()
    {
        using var folder = new TempFolder();
        using var service = ServiceProcess.Serve("--data-dir", folder.Path, "--Leaderboard:LogSummarySeconds", "3600");
        // The headers are valid, but "zz" is not a hexadecimal chunk size, so the failure comes
        // while the body is read. It goes over a raw socket because HttpClient writes its own
        // chunk framing.
        const string request =
            "POST /v1/players HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\n{\"name\":\"Ada\"}\r\n0\r\n\r\n";

        for (int i = 0; i < 10; i++)
        {
            string answer = await SendRawAsync(service.Address!, request);
            Assert.StartsWith("HTTP/1.1 400", answer);
            Assert.DoesNotContain(" at ", answer);
        }

        // Polls for up to 100 x 50 ms = 5 s, since the output arrives from another process.
        // Running out is not a failure here; the count below decides.
        for (int wait = 0; wait < 100 && !service.Output.Contains("could not be read", StringComparison.Ordinal); wait++)
        {
            await Task.Delay(50);
        }

        // The console writes a line a moment after it is logged; the nine repeats are only counted.
        await Task.Delay(200);
        Assert.DoesNotContain("   at ", service.Output);
        Assert.Equal(1, service.Output.Split('\n').Count(line => line.Contains("chunk", StringComparison.OrdinalIgnoreCase)));
    }

    [Fact]
    public void A_failure_is_one_line_of_bounded_length_whatever_its_message_holds()
    {
        // Mixes line breaks, an escape sequence, Unicode line and direction marks, and far more
        // text than one line should carry.
        var failure = new InvalidOperationException("first\nsecond\r\n\u001b[2J" + new string('x', 10_000) + "\u2028\u202e");

        string line = FailureLog.OneLine(failure);

        Assert.StartsWith("InvalidOperationException: first second", line);
        // The lower bound shows that the message was cut at the limit, not dropped or cut short.
        Assert.InRange(line.Length, FailureLog.MostDetailChars, FailureLog.MostDetailChars + 1);
        Assert.DoesNotContain(line, c => char.IsControl(c) || c is '\u2028' or '\u202e');
    }

    /// <summary>
    /// Returns what a single read delivers, at most 4096 characters, which is meant for checking
    /// the start of an answer. A connection closed without an answer gives an empty string, and ten
    /// seconds of silence throws.
    /// </summary>
    private static async Task<string> SendRawAsync(Uri address, string request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(address.Host, address.Port);
        NetworkStream stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        char[] buffer = new char[4096];
        int read = await reader.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        return new string(buffer, 0, read);
    }
}
