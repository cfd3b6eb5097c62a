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

    /// <summary>Score posts with one token, per minute; a match takes longer than a few seconds.</summary>
    public int TokenPostsPerMinute { get; set; } = 30;

    public int MaxTopCount { get; set; } = 100;

    public int MaxAroundCount { get; set; } = 25;

    /// <summary>
    /// The memory for token hashes already verified, in MiB; the default keeps about 1.7 million
    /// players, so a board with a million active players seldom reads a token's hash again.
    /// </summary>
    public int VerifiedTokenCacheMegabytes { get; set; } = 128;
}
