/*
 * Drives RedisRateCounter directly, with no service around it: first two counters on one Redis,
 * then a single counter whose Redis cannot be reached. RedisServer runs the real server for the
 * first case, and ClosedPort supplies a dead address for the second. In both, the decisions show
 * who was counted together, and the lines gathered by KeptLog show whether a counter reported
 * trouble.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Countfall.Leaderboard.Security;
using Countfall.Leaderboard.Serving;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Countfall.Leaderboard.Tests;

/// <summary>The limits counted in Redis: every instance counts against the same allowance, and an instance that cannot reach Redis counts alone and says so.</summary>
public sealed class SharedLimitsTests
{
    private static readonly Allowance Posts = new("posts", 3, TimeSpan.FromMinutes(1));

    [SkippableFact]
    public async Task Instances_counting_in_redis_share_one_allowance()
    {
        Skip.If(RedisServer.Program is null, "redis-server is not installed (.ci/run installs it)");
        using var redis = RedisServer.Start(8153);
        using var log = new KeptLog();
        // The counters use the machine's clock, so all the takes must fall within one minute. The
        // wait comes after Redis has started, so that start-up does not eat into the five seconds.
        RateWindows.RoomInThisMinute(TimeSpan.FromSeconds(5));
        using var one = new RedisRateCounter(redis.Configuration, TimeSpan.FromSeconds(1), TimeProvider.System, log.FailureLog);
        using var other = new RedisRateCounter(redis.Configuration, TimeSpan.FromSeconds(1), TimeProvider.System, log.FailureLog);
        RateKey ada = RateKey.Player(1);

        // The takes alternate, so one counter has made two and the other one when the allowance of
        // 3 is spent. The fourth is only the second take of its own counter, so its refusal can
        // come only from the shared count.
        bool[] taken = [(await one.TakeAsync(Posts, ada, default)).IsAllowed, (await other.TakeAsync(Posts, ada, default)).IsAllowed,
            (await one.TakeAsync(Posts, ada, default)).IsAllowed];
        RateDecision fourth = await other.TakeAsync(Posts, ada, default);

        Assert.Equal([true, true, true], taken);
        Assert.False(fourth.IsAllowed);
        // A refused caller is told to wait for more than nothing and at most one whole window.
        Assert.InRange(fourth.RetryAfter, TimeSpan.FromTicks(1), TimeSpan.FromMinutes(1));
        Assert.True((await one.TakeAsync(Posts, RateKey.Player(2), default)).IsAllowed);
        // An empty log shows that neither counter fell back to counting alone.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public async Task Without_redis_an_instance_counts_alone_and_says_so_once()
    {
        using var log = new KeptLog();
        using var counter = new RedisRateCounter($"127.0.0.1:{ClosedPort()}", TimeSpan.FromMilliseconds(200), TimeProvider.System, log.FailureLog);
        RateKey ada = RateKey.Player(1);

        var taken = new List<bool>();
        for (int i = 0; i < 5; i++)
        {
            taken.Add((await counter.TakeAsync(Posts, ada, default)).IsAllowed);
        }

        // Losing Redis does not lift the limit: the counter still allows three and refuses the
        // rest.
        Assert.Equal([true, true, true, false, false], taken);
        // Five takes in a row go without Redis, but only one line may say so.
        Assert.Single(log.Lines, line => line.Contains("counting in this instance", StringComparison.Ordinal));
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port. The listener is gone once the method returns,
        // so a connection to that port finds nobody listening.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>A failure log whose lines are kept.</summary>
    private sealed class KeptLog : ILogger<FailureLog>, IDisposable
    {
        /// <summary>
        /// This object is the logger that the failure log writes to, and a summary interval of an
        /// hour is far longer than either test runs.
        /// </summary>
        public KeptLog() => FailureLog = new FailureLog(this, Options.Create(new LeaderboardOptions { LogSummarySeconds = 3600 }), TimeProvider.System);

        public FailureLog FailureLog { get; }

        /// <summary>
        /// A logger can be called from several threads at once, so the lines go into a concurrent
        /// queue.
        /// </summary>
        public ConcurrentQueue<string> Lines { get; } = new();

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        /// <summary>
        /// No level is filtered out, so an empty queue means that nothing was logged at any level.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Enqueue(formatter(state, exception));

        public void Dispose() => FailureLog.Dispose();
    }

    /// <summary>A throwaway Redis on loopback, with a password made for it and handed over on its standard input, never its command line.</summary>
    private sealed class RedisServer : IDisposable
    {
        private readonly Process process;

        private RedisServer(Process process, string configuration)
        {
            this.process = process;
            Configuration = configuration;
        }

        /// <summary>
        /// Null when neither path exists. The test must skip on that before calling Start, which
        /// relies on a value being there.
        /// </summary>
        public static string? Program { get; } = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);

        public string Configuration { get; }

        public static RedisServer Start(int port)
        {
            string password = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
            // The argument "-" makes redis-server read its configuration from standard input.
            var start = new ProcessStartInfo(Program!, "-") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true };
            Process process = Process.Start(start)!;
            // The last two settings turn off snapshots and the append-only file, so Redis keeps
            // its data in memory only.
            process.StandardInput.Write($"port {port}\nbind 127.0.0.1\nrequirepass {password}\nsave \"\"\nappendonly no\n");
            // Redis reads its configuration up to the end of the input, so it cannot start until
            // the stream is closed.
            process.StandardInput.Close();
            // Redirected output has to be drained, or a full pipe would block Redis.
            process.BeginOutputReadLine();
            var server = new RedisServer(process, $"127.0.0.1:{port},password={password}");
            // Polls until the port accepts a connection, sleeping for at most 50 times 100 ms,
            // about five seconds.
            for (int attempt = 0; attempt < 50 && !Answers(port); attempt++)
            {
                Thread.Sleep(100);
            }

            return server;
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill();
                // Kill only asks for the end; waiting for it means the process has let go of its
                // port.
                process.WaitForExit();
            }

            process.Dispose();
        }

        private static bool Answers(int port)
        {
            // A refused connection throws, which here only means that Redis is not listening yet.
            // No password is sent, so a true result says the port is open and nothing more.
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                return false;
            }
        }
    }
}
