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

    public const string Players = "SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT) FROM score_bands WHERE board = @board AND level = 1";

    private const string Row = "SELECT s.player_id, p.name, s.score FROM scores s JOIN players p ON p.id = s.player_id";

    public const string Top = Row + " WHERE s.board = @board ORDER BY s.score DESC, s.player_id ASC LIMIT @count";

    /// <summary>
    /// Players better than a score: every player in a higher coarse band, those in the higher fine
    /// bands of its coarse band, and the better ones of its own fine band, from the index.
    /// Parameters @score1, @band1, @fine1, @fineEnd1 (the last fine band of its coarse band) and
    /// @top1 (the highest score of its fine band), and the same ending in 2, let one command rank
    /// two scores.
    /// </summary>
    public static string BetterThan(int n) =>
        $"""
        SELECT CAST((SELECT COALESCE(SUM(players), 0) FROM score_bands WHERE board = @board AND level = 1 AND band > @band{n})
             + (SELECT COALESCE(SUM(players), 0) FROM score_bands WHERE board = @board AND level = 2 AND band > @fine{n} AND band <= @fineEnd{n})
             + (SELECT COUNT(*) FROM scores WHERE board = @board AND score > @score{n} AND score <= @top{n}) AS BIGINT)
        """;

    /// <summary>
    /// The neighbours of the row (@score, @player), each list nearest first: equal scores above,
    /// higher scores, equal scores below, lower scores.
    /// </summary>
    public const string Neighbours =
        Row + " WHERE s.board = @board AND s.score = @score AND s.player_id < @player ORDER BY s.player_id DESC LIMIT @count;\n"
        + Row + " WHERE s.board = @board AND s.score > @score ORDER BY s.score ASC, s.player_id DESC LIMIT @count;\n"
        + Row + " WHERE s.board = @board AND s.score = @score AND s.player_id > @player ORDER BY s.player_id ASC LIMIT @count;\n"
        + Row + " WHERE s.board = @board AND s.score < @score ORDER BY s.score DESC, s.player_id ASC LIMIT @count";

    public const string Me = Row + " WHERE s.board = @board AND s.player_id = @player";
}
