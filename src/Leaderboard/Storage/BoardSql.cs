namespace Countfall.Leaderboard.Storage;

/// <summary>
/// The statements both stores run, in the SQL that SQLite and PostgreSQL read alike. Every board
/// read is a range of <c>scores_by_rank</c>; none visits more rows than it returns, except the
/// count inside one band that a rank needs.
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
    /// player in a higher coarse band, those in the higher fine bands of the score's coarse band,
    /// and the better ones in its own fine band, counted from the index. For score n the
    /// parameters are @score{n}, @band{n}, @fine{n}, @fineEnd{n} (the last fine band of its coarse
    /// band) and @top{n} (the highest score of its fine band). One pass over the coarse bands
    /// serves all three sums.
    /// </summary>
    public const string Ranks =
        """
        SELECT c.players, c.above1 + (SELECT COALESCE(SUM(players), 0) FROM score_bands WHERE board = @board AND level = 2 AND band > @fine1 AND band <= @fineEnd1)
                  + (SELECT COUNT(*) FROM scores WHERE board = @board AND score > @score1 AND score <= @top1),
               c.above2 + (SELECT COALESCE(SUM(players), 0) FROM score_bands WHERE board = @board AND level = 2 AND band > @fine2 AND band <= @fineEnd2)
                  + (SELECT COUNT(*) FROM scores WHERE board = @board AND score > @score2 AND score <= @top2)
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
}
