using System.Globalization;
using Countfall.Leaderboard.Serving;
using StackExchange.Redis;

namespace Countfall.Leaderboard.Security;

/// <summary>
/// Counts in Redis, so every instance of the service counts against the same allowances. A count
/// is one key per allowance, window and key, raised and given its expiry by one script, so a
/// request costs one round trip and a window's keys vanish on their own. When Redis does not
/// answer within its timeout, the request is counted in this instance instead (the limits are
/// then looser by the number of instances, never absent) and the log says so once an interval.
/// </summary>
internal sealed class RedisRateCounter : IRateCounter, IDisposable
{
    private const string Prefix = "countfall:limit:";

    private const string TakeScript =
        """
        local used = redis.call('INCR', KEYS[1])
        if used == 1 then redis.call('PEXPIRE', KEYS[1], ARGV[1]) end
        return used
        """;

    private readonly ConnectionMultiplexer redis;
    private readonly LocalRateCounter fallback;
    private readonly FailureLog failures;
    private readonly TimeProvider clock;

    /// <param name="configuration">StackExchange.Redis's configuration text: "host:port", with ",password=…" when the server asks for one.</param>
    /// <param name="timeout">The longest a count may wait for Redis before it is counted here.</param>
    public RedisRateCounter(string configuration, TimeSpan timeout, TimeProvider clock, FailureLog failures)
    {
        ConfigurationOptions options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false;
        options.BacklogPolicy = BacklogPolicy.FailFast;
        options.ConnectTimeout = options.AsyncTimeout = options.SyncTimeout = (int)Math.Max(50, timeout.TotalMilliseconds);
        options.ClientName ??= "countfall-leaderboard";
        redis = ConnectionMultiplexer.Connect(options);
        Where = "Redis at " + string.Join(", ", options.EndPoints.Select(e => e.ToString()));
        fallback = new LocalRateCounter(clock);
        this.failures = failures;
        this.clock = clock;
    }

    public string Where { get; }

    public async ValueTask<RateDecision> TakeAsync(Allowance allowance, RateKey key, CancellationToken cancel)
    {
        long now = clock.GetUtcNow().UtcTicks;
        long window = now / allowance.Window.Ticks;
        var left = TimeSpan.FromTicks(((window + 1) * allowance.Window.Ticks) - now);
        string name = string.Create(CultureInfo.InvariantCulture, $"{Prefix}{allowance.Name}:{window}:{key.High:x16}{key.Low:x16}");
        try
        {
            // A second past the window's end, so instances whose clocks differ a little still find it.
            long expiresMs = (long)left.TotalMilliseconds + 1000;
            RedisResult used = await redis.GetDatabase().ScriptEvaluateAsync(TakeScript, [name], [expiresMs]).WaitAsync(cancel);
            return (long)used <= allowance.Permits ? RateDecision.Allowed : RateDecision.Refused(left);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            failures.Report(FailureKind.SharedLimitsUnreachable, e);
            return await fallback.TakeAsync(allowance, key, cancel);
        }
    }

    public void Dispose() => redis.Dispose();
}
