namespace Countfall.Platform.GameServices;

/// <summary>One row of a board: its rank (equal scores share one), who, the score, and whether it is the signed-in player.</summary>
public readonly record struct LeaderboardRow(long Rank, string Name, long Score, bool IsMe);
