namespace Countfall.Platform.GameServices;

/// <summary>
/// One row of a board: its rank (equal scores share one), who, the score, and whether it is the
/// signed-in player; on a daily board of the service, the verified run that made it, to watch (0 for none).
/// </summary>
public readonly record struct LeaderboardRow(long Rank, string Name, long Score, bool IsMe, long Run = 0);
