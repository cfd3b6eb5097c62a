namespace Countfall.Leaderboard.Storage;

/// <summary>
/// The statements both stores run, in the SQL that SQLite and PostgreSQL read alike. Every board
/// read is a range of <c>scores_by_rank</c>; none visits more rows than it returns, except the
/// count inside one band that a rank needs, which band splits keep short.
/// </summary>
internal static class BoardSql
{
    public const string AddPlayer =
        "INSERT INTO players (name, token_hash, created_at_ms) VALUES (@name, @hash, @now) RETURNING id";

    public const string TokenHash = "SELECT token_hash FROM players WHERE id = @player";

    /// <summary>Keep-best in one statement: a row comes back only when the post was stored.</summary>
    public const string PostScore =
        """
        INSERT INTO scores (board, player_id, score, band, fine_band, updated_at_ms) VALUES (@board, @player, @score, @band, @fine, @now)
        ON CONFLICT (board, player_id) DO UPDATE
            SET score = excluded.score, band = excluded.band, fine_band = excluded.fine_band, updated_at_ms = excluded.updated_at_ms
            WHERE scores.score < excluded.score
        RETURNING score
        """;

    public const string StoredScore = "SELECT score FROM scores WHERE board = @board AND player_id = @player";

    private const string Row = "SELECT s.player_id, p.name, s.score FROM scores s JOIN players p ON p.id = s.player_id";

    private const string Players = "SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT) FROM score_bands WHERE board = @board AND level = 1";

    /// <summary>The best @count rows, then the number of players on the board.</summary>
    public const string Top = Row + " WHERE s.board = @board ORDER BY s.score DESC, s.player_id ASC LIMIT @count;\n" + Players;

    /// <summary>
    /// The number of players on the board, and how many are better than each of two scores: every
    /// player in a higher coarse band; then, level by level, those in the higher bands inside the
    /// score's band of the level above (rows that exist only where that band is split); and the
    /// better ones in the deepest band counted, read from the index, which holds at most
    /// <see cref="ScoreBands.SplitAbove"/> players or one score. For score n the parameters are
    /// @score{n} and @band{n} (its coarse band), and for each level L from 2 on @band{n}_L, @end{n}_L
    /// (the last band of level L inside the score's band of level L - 1) and @top{n}_L (the highest
    /// score of its band of level L). One pass over the coarse bands serves all three sums.
    /// </summary>
    public static readonly string Ranks =
        $"""
        SELECT c.players, c.above1 + {Better(1)},
               c.above2 + {Better(2)}
        FROM (SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT) AS players,
                     CAST(COALESCE(SUM(CASE WHEN band > @band1 THEN players ELSE 0 END), 0) AS BIGINT) AS above1,
                     CAST(COALESCE(SUM(CASE WHEN band > @band2 THEN players ELSE 0 END), 0) AS BIGINT) AS above2
              FROM score_bands WHERE board = @board AND level = 1) c
        """;

    /// <summary>
    /// The player's row, then its neighbours, each list nearest first: equal scores above, higher
    /// scores, equal scores below, lower scores. One command, so one round trip.
    /// </summary>
    public const string Around =
        Row + " WHERE s.board = @board AND s.player_id = @player;\n"
        + Row + " WHERE s.board = @board AND s.score = " + Mine + " AND s.player_id < @player ORDER BY s.player_id DESC LIMIT @count;\n"
        + Row + " WHERE s.board = @board AND s.score > " + Mine + " ORDER BY s.score ASC, s.player_id DESC LIMIT @count;\n"
        + Row + " WHERE s.board = @board AND s.score = " + Mine + " AND s.player_id > @player ORDER BY s.player_id ASC LIMIT @count;\n"
        + Row + " WHERE s.board = @board AND s.score < " + Mine + " ORDER BY s.score DESC, s.player_id ASC LIMIT @count";

    private const string Mine = "(SELECT score FROM scores WHERE board = @board AND player_id = @player)";

    /// <summary>The players better than score n inside its coarse band.</summary>
    private static string Better(int n)
    {
        IEnumerable<int> deeper = Enumerable.Range(2, ScoreBands.Depth - 1);
        IEnumerable<string> sums = deeper.Select(level =>
            $"(SELECT COALESCE(SUM(players), 0) FROM score_bands WHERE board = @board AND level = {level} AND band > @band{n}_{level} AND band <= @end{n}_{level})");
        // The bands on the score's way are split from level 2 down to some level, so the number of
        // split ones says where the split stops: that band's scores are counted one by one.
        // One lookup per level: an OR of them would make SQLite read the board's every band.
        string splitOnTheWay = "(" + string.Join(" + ", deeper.SkipLast(1).Select(level =>
            $"(SELECT COUNT(*) FROM score_bands WHERE board = @board AND level = {level} AND band = @band{n}_{level} AND split)")) + ")";
        string deepestTop = $"CASE {splitOnTheWay} " + string.Join(" ", deeper.Select(level => $"WHEN {level - 2} THEN @top{n}_{level}")) + " END";
        return string.Join("\n                  + ", sums)
            + $"\n                  + (SELECT COUNT(*) FROM scores WHERE board = @board AND score > @score{n} AND score <= {deepestTop})";
    }
}
