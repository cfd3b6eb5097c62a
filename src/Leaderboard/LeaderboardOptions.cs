namespace Countfall.Leaderboard;

/// <summary>
/// The service's limits, read from the "Leaderboard" section of its configuration (for instance
/// <c>--Leaderboard:TokenPostsPerMinute 10</c> on the command line, or the environment variable
/// <c>Leaderboard__TokenPostsPerMinute</c>).
/// </summary>
internal sealed class LeaderboardOptions
{
    public const string Section = "Leaderboard";

    /// <summary>The largest request body read; every body the API takes is a few dozen bytes.</summary>
    public int MaxBodyBytes { get; set; } = 4096;

    /// <summary>Requests of any kind from one address (one IPv6 /64), per minute.</summary>
    public int AddressRequestsPerMinute { get; set; } = 600;

    /// <summary>New players from one address, per hour.</summary>
    public int AddressRegistrationsPerHour { get; set; } = 20;

    /// <summary>Score posts by one player, per minute; a match takes longer than a few seconds.</summary>
    public int TokenPostsPerMinute { get; set; } = 30;

    /// <summary>The largest daily run record taken; a minute of play records in about 1.2 KB.</summary>
    public int MaxRecordBytes { get; set; } = 64 * 1024;

    /// <summary>Daily tickets one player may take per minute; each daily run starts with one.</summary>
    public int DailyTicketsPerMinute { get; set; } = 10;

    /// <summary>Daily runs one player may post per minute.</summary>
    public int DailyRunsPerMinute { get; set; } = 10;

    public int MaxTopCount { get; set; } = 100;

    public int MaxAroundCount { get; set; } = 25;

    /// <summary>How long a request may take; past it, it is answered 503 with a Retry-After, whatever the store is doing.</summary>
    public int RequestDeadlineMs { get; set; } = 2000;

    /// <summary>The most writes waiting for the SQLite writer; past it, writes are answered 503 at once.</summary>
    public int WriteQueueLength { get; set; } = Storage.SqliteLeaderboardStore.DefaultQueueLength;

    /// <summary>How often repeated failures of one kind are summed up in one log line.</summary>
    public int LogSummarySeconds { get; set; } = 60;

    /// <summary>
    /// Addresses (or networks such as 10.0.0.0/8), comma-separated, of the reverse proxies whose
    /// X-Forwarded-For header names the client; empty, the header is never read.
    /// </summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>Whether PostgreSQL statements are prepared on their connections; off behind a pooler in transaction mode.</summary>
    public bool AutoPrepare { get; set; } = true;

    public TimeSpan RequestDeadline => TimeSpan.FromMilliseconds(Math.Max(1, RequestDeadlineMs));

    /// <summary>
    /// The memory for token hashes already verified, in MiB; the default keeps about 1.7 million
    /// players, so a board with a million active players seldom reads a token's hash again.
    /// </summary>
    public int VerifiedTokenCacheMegabytes { get; set; } = 128;
}
