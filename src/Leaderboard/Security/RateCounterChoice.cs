using Countfall.Leaderboard.Serving;

namespace Countfall.Leaderboard.Security;

/// <summary>
/// Where the limits count: in Redis when one is named (<c>--redis CONFIG</c>, else the
/// environment variable <see cref="RedisVariable"/>), which every instance behind a proxy must
/// share; otherwise in this process, which is right for one instance (and SQLite serves one).
/// </summary>
internal static class RateCounterChoice
{
    public const string RedisVariable = "COUNTFALL_REDIS";
    public const string RedisKey = "redis";

    public static IRateCounter Open(IConfiguration configuration, LeaderboardOptions options, TimeProvider clock, FailureLog failures)
    {
        string? redis = configuration[RedisKey];
        if (string.IsNullOrWhiteSpace(redis))
        {
            redis = Environment.GetEnvironmentVariable(RedisVariable);
        }

        if (string.IsNullOrWhiteSpace(redis))
        {
            return new LocalRateCounter(clock);
        }

        try
        {
            // Half the deadline: a request that waited that long for its count still has time to be served.
            return new RedisRateCounter(redis, options.RequestDeadline / 2, clock, failures);
        }
        catch (ArgumentException e)
        {
            throw new StartupException($"the Redis configuration is not valid: {e.Message}", e);
        }
    }
}
