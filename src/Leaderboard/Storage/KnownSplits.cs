using System.Collections.Concurrent;
using System.Collections.Frozen;

namespace Countfall.Leaderboard.Storage;

/// <summary>
/// The split bands of each board as this server last read them, so that a rank asks only for the
/// levels that are counted on its score's way: on a board where nothing is crowded, that is
/// levels 1 and 2 alone. A band never unsplits, so a list that is behind only makes a rank count
/// a band one by one that it could have summed; one that is ahead of the database a rank reads (a
/// standby that lags) is checked by the rank itself (see <see cref="BoardSql.Ranks"/>). A board's
/// list is read again when a rank finds it older than <see cref="FreshForMs"/>, so a split
/// elsewhere is summed here within about that time.
/// </summary>
internal sealed class KnownSplits
{
    public const long FreshForMs = 1000;

    private static readonly Board Nothing = new(0, FrozenSet<(int, long)>.Empty);

    private readonly ConcurrentDictionary<string, Board> boards = new(StringComparer.Ordinal);

    /// <summary>The deepest level whose bands a rank of <paramref name="score"/> sums: 2, plus one for each split band on its way down.</summary>
    public int Deepest(string board, long score)
    {
        FrozenSet<(int Level, long Band)> split = boards.GetValueOrDefault(board, Nothing).Split;
        int deepest = 2;
        while (deepest < ScoreBands.Depth && split.Contains((deepest, ScoreBands.Levels[deepest - 1].Of(score))))
        {
            deepest++;
        }

        return deepest;
    }

    /// <summary>True when the board's list is due to be read again.</summary>
    public bool Due(string board) => !boards.TryGetValue(board, out Board? known) || Environment.TickCount64 - known.ReadAtMs >= FreshForMs;

    public void Learn(string board, IEnumerable<(int Level, long Band)> split) =>
        boards[board] = new Board(Environment.TickCount64, split.ToFrozenSet());

    private sealed record Board(long ReadAtMs, FrozenSet<(int Level, long Band)> Split);
}
