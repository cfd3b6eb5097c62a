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
    /// player in a higher coarse band; then, level by level down to the deepest one reached through
    /// split bands on the score's way (<paramref name="deepest1"/>, <paramref name="deepest2"/>),
    /// those in the higher bands inside the score's band of the level above; and the better ones in
    /// the band reached, read from the index, which holds at most <see cref="ScoreBands.SplitAbove"/>
    /// players or one score (or more, while a split is not yet known here). For score n the
    /// parameters are @score{n}, @band{n} (its coarse band), and for each level L from 2 to the
    /// deepest @band{n}_L, @end{n}_L (the last band of level L inside the score's band of level
    /// L - 1) and @top{n}_L (the highest score of its band of level L). One pass over the coarse
    /// bands serves all three sums.
    /// </summary>
    public static string Ranks(int deepest1, int deepest2) => RanksDownTo[deepest1][deepest2];

    /// <summary>A board's split bands, for <see cref="KnownSplits"/>.</summary>
    public const string SplitBands = "SELECT level, band FROM score_bands WHERE board = @board AND split";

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

    private static readonly string[][] RanksDownTo =
        [.. Enumerable.Range(0, ScoreBands.Depth + 1).Select(d1 => Enumerable.Range(0, ScoreBands.Depth + 1).Select(d2 => d1 < 2 || d2 < 2 ? "" : RanksSql(d1, d2)).ToArray())];

    private static string RanksSql(int deepest1, int deepest2) =>
        $"""
        SELECT c.players, c.above1 + {Better(1, deepest1)},
               c.above2 + {Better(2, deepest2)}
        FROM (SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT) AS players,
                     CAST(COALESCE(SUM(CASE WHEN band > @band1 THEN players ELSE 0 END), 0) AS BIGINT) AS above1,
                     CAST(COALESCE(SUM(CASE WHEN band > @band2 THEN players ELSE 0 END), 0) AS BIGINT) AS above2
              FROM score_bands WHERE board = @board AND level = 1) c
        """;

    /// <summary>
    /// The players better than score n inside its coarse band, with levels 2 to <paramref name="deepest"/>
    /// summed. The rows of a level exist only under a split band, so a level this database has not
    /// split yet (a standby that lags, say) sums to nothing; and which band the scores are counted
    /// in is read here too, from the split bands on the way, which split top down.
    /// </summary>
    private static string Better(int n, int deepest)
    {
        IEnumerable<int> levels = Enumerable.Range(2, deepest - 1);
        IEnumerable<string> sums = levels.Select(level =>
            $"(SELECT COALESCE(SUM(players), 0) FROM score_bands WHERE board = @board AND level = {level} AND band > @band{n}_{level} AND band <= @end{n}_{level})");
        string top = $"@top{n}_2";
        if (deepest > 2)
        {
            // One lookup per level: an OR of them would make SQLite read the board's every band.
            string split = string.Join(" + ", levels.SkipLast(1).Select(level =>
                $"(SELECT COUNT(*) FROM score_bands WHERE board = @board AND level = {level} AND band = @band{n}_{level} AND split)"));
            top = $"CASE {split} " + string.Join(" ", levels.Select(level => $"WHEN {level - 2} THEN @top{n}_{level}")) + " END";
        }

        return string.Join("\n                  + ", sums)
            + $"\n                  + (SELECT COUNT(*) FROM scores WHERE board = @board AND score > @score{n} AND score <= {top})";
    }
}
