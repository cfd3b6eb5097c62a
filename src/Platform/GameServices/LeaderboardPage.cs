namespace Countfall.Platform.GameServices;

/// <summary>
/// The answer to a board read: the rows in board order and how many players the board has, or
/// a failure (the board could not be read) with a reason for the log.
/// </summary>
public sealed record LeaderboardPage(bool Ok, long Players, IReadOnlyList<LeaderboardRow> Rows, string Problem)
{
    public static LeaderboardPage Failed(string problem) => new(false, 0, [], problem);
}
