namespace Countfall.Leaderboard.Storage;

/// <summary>
/// Everything the service keeps. Both implementations share one schema (<see cref="Schema"/>)
/// and answer alike: a board orders its rows by score, highest first, and equal scores by
/// player id, earliest registration first; a rank is one more than the number of players with a
/// strictly higher score, so equal scores share a rank.
/// </summary>
internal interface ILeaderboardStore : IDailyStore
{
    /// <summary>"sqlite" or "postgres", for the health answer and the logs.</summary>
    string Kind { get; }

    /// <summary>Creates the schema or brings it up to date; safe to run from several servers at once.</summary>
    Task MigrateAsync(CancellationToken cancel);

    Task<long> AddPlayerAsync(string name, byte[] tokenHash, long createdAtMs, CancellationToken cancel);

    /// <summary>The stored hash of a player's token, or null when no such player exists.</summary>
    Task<byte[]?> FindTokenHashAsync(long playerId, CancellationToken cancel);

    /// <summary>Keeps the better of the stored score and <paramref name="score"/>.</summary>
    Task<PostOutcome> PostScoreAsync(string board, long playerId, long score, long postedAtMs, CancellationToken cancel);

    Task<BoardPage> TopAsync(string board, int count, CancellationToken cancel);

    /// <summary>
    /// Up to <paramref name="count"/> rows on each side of the player, the player's own row in
    /// between; null when the player has no score on the board.
    /// </summary>
    Task<BoardPage?> AroundAsync(string board, long playerId, int count, CancellationToken cancel);

    /// <summary>Answers when the store can be read.</summary>
    Task PingAsync(CancellationToken cancel);

    /// <summary>Answers when the store takes writes: its writer is free (SQLite) or its primary answers (PostgreSQL).</summary>
    Task PingWritesAsync(CancellationToken cancel);
}

internal sealed record PostOutcome(long Best, bool Improved);

internal sealed record BoardRow(long Rank, long PlayerId, string Name, long Score);

/// <summary>Rows of one board in board order, and how many players the board has in all.</summary>
internal sealed record BoardPage(long Players, IReadOnlyList<BoardRow> Rows);
