/*
 * Builds, as two constant pieces of SQL, the schema step that adds deeper band levels below
 * crowded bands, one for each list in Schema. Both texts are put together when the class
 * initializes: small helpers return SQL expressions that turn a score into its band or a band back
 * into its score range, and the templates paste them into triggers and functions. In SQLite, row
 * triggers take the old score out, count the new one and then split what is crowded. In
 * PostgreSQL, statement triggers hand their moves to one function that changes the counts and
 * notes crowded bands for a later split.
 */
namespace Countfall.Leaderboard.Storage;

/// <summary>
/// The schema step that lets a crowded band split (see <see cref="ScoreBands"/>), in both dialects.
/// <c>score_bands.split</c> marks a band whose children of the next level are counted as well; a
/// band row of level 3 or deeper exists only below a split band, and a split is never undone, so
/// "the rows of a level inside a band" are always either all of its children or none.
/// <c>score_band_levels</c> lists the levels and their mantissa bits for the statements that go
/// through every level. A band's number at any level is worked out in SQL from the score and its
/// coarse band, which says the score's power of two without a logarithm.
///
/// SQLite has one writer, so its triggers split a band as soon as it is crowded. PostgreSQL counts
/// in many transactions at once; a split there needs the board to itself, so counting notes a
/// crowded band in <c>crowded_bands</c> and the writer that sees one splits it in a transaction of
/// its own (<c>score_bands_split_waiting</c>).
/// </summary>
internal static class SplitBandsStep
{
    /// <summary>The two keys of the transaction lock that one PostgreSQL transaction at a time holds to change a board's band counts.</summary>
    public const int PostgresBandLockSpace = 0x43_46_42_44;

    /// <summary>
    /// Gives the rows "(1, 6), (2, 12)" and so on to "(9, 54)". It has to stay above the two SQL
    /// texts: static initializers run from top to bottom, and a text built before this one would
    /// paste in an empty string.
    /// </summary>
    private static readonly string Levels = string.Join(", ", ScoreBands.Levels.Select(l => $"({l.Level}, {l.MantissaBits})"));
    /// <summary>
    /// A level's mantissa bits are its number times this, so SQL can write a child's bits as the
    /// parent's plus Step, or a parent's as the child's minus Step, without reading
    /// score_band_levels.
    /// </summary>
    private const int Step = ScoreBands.BitsPerLevel;
    /// <summary>
    /// Level 8. The bands of level 9 have no next level to be split into.
    /// </summary>
    private const int DeepestSplit = ScoreBands.Depth - 1;

    /// <summary>
    /// The size, depth and step are pasted in as literals, so a change to those constants doesn't
    /// reach a database already past this step; that takes a new step. The UPDATEs at the end split
    /// bands that are crowded before the triggers exist. They must run from level 2 downwards:
    /// splitting a level 2 band fires score_bands_split, which writes the level 3 rows that the
    /// next UPDATE looks at. Inside score_bands_split, NEW.band is a score_bands row's band, while
    /// the bare band is the coarse band in scores.
    /// </summary>
    public static readonly string Sqlite =
        $$"""
        ALTER TABLE score_bands ADD COLUMN split INTEGER NOT NULL DEFAULT 0;
        CREATE INDEX score_bands_split ON score_bands (board, level, band) WHERE split;
        CREATE TABLE score_band_levels (level INTEGER PRIMARY KEY, bits INTEGER NOT NULL);
        INSERT INTO score_band_levels (level, bits) VALUES {{Levels}};
        -- Levels 1 and 2 keep their triggers; these count the deeper levels, and only fire where a
        -- band of level 2 on the score's way is split or about to be. Each ends by splitting the
        -- bands on the new score's way that have grown past the size, after counting them, so a split
        -- counts the new score once, from the scores themselves.
        CREATE TRIGGER scores_deep_bands_insert AFTER INSERT ON scores
            WHEN EXISTS (SELECT 1 FROM score_bands WHERE board = NEW.board AND level = 2 AND band = NEW.fine_band AND (split OR players >= {{ScoreBands.SplitAbove}}))
        BEGIN
            {{SqliteEnter(movedOnly: false)}}
            {{SqliteSplitCrowded()}}
        END;
        CREATE TRIGGER scores_deep_bands_move AFTER UPDATE OF score ON scores
            WHEN EXISTS (SELECT 1 FROM score_bands WHERE board = NEW.board AND level = 2 AND band IN (OLD.fine_band, NEW.fine_band) AND (split OR players >= {{ScoreBands.SplitAbove}}))
        BEGIN
            {{SqliteLeave(movedOnly: true)}}
            {{SqliteEnter(movedOnly: true)}}
            {{SqliteSplitCrowded()}}
        END;
        CREATE TRIGGER scores_deep_bands_delete AFTER DELETE ON scores
            WHEN EXISTS (SELECT 1 FROM score_bands WHERE board = OLD.board AND level = 2 AND band = OLD.fine_band AND split)
        BEGIN
            {{SqliteLeave(movedOnly: false)}}
        END;
        -- A band that splits gets its children counted from the scores inside it. No trigger fires
        -- itself here, so a child that is crowded from the start splits when the next score enters it.
        CREATE TRIGGER score_bands_split AFTER UPDATE OF split ON score_bands WHEN NEW.split AND NOT OLD.split BEGIN
            INSERT INTO score_bands (board, level, band, players, split)
                SELECT NEW.board, NEW.level + 1, {{Band($"(NEW.level * {Step} + {Step})", "score", "band")}}, COUNT(*), 0 FROM scores
                WHERE board = NEW.board AND score BETWEEN {{Lowest($"(NEW.level * {Step})", "NEW.band")}} AND {{Highest($"(NEW.level * {Step})", "NEW.band")}}
                GROUP BY 3;
        END;
        {{string.Concat(Enumerable.Range(2, DeepestSplit - 1).Select(level =>
            $"UPDATE score_bands SET split = 1 WHERE level = {level} AND NOT split AND players > {ScoreBands.SplitAbove} AND band >= {2L << (level * Step)};\n"))}}
        """;

    /// <summary>
    /// Row by row counting gives way to one call of score_bands_apply for each statement, which
    /// also counts levels 1 and 2, so the old trigger must go or they would be counted twice. A
    /// move without an old score is an insert, one without a new score a delete. A move from 10000
    /// to 10001 adds -1 and +1 to the same band at levels 1 and 2; HAVING drops that zero, so those
    /// rows are neither written nor locked, and only deeper levels change. The closing SELECT need
    /// only look at level 2, because each split goes on into its own crowded children.
    /// </summary>
    public static readonly string Postgres =
        $$"""
        ALTER TABLE score_bands ADD COLUMN split BOOLEAN NOT NULL DEFAULT FALSE;
        CREATE INDEX score_bands_split ON score_bands (board, level, band) WHERE split;
        CREATE TABLE score_band_levels (level INTEGER PRIMARY KEY, bits INTEGER NOT NULL);
        INSERT INTO score_band_levels (level, bits) VALUES {{Levels}};
        -- Bands that have grown past the size, waiting for a split (see score_bands_split_waiting).
        CREATE TABLE crowded_bands (board TEXT NOT NULL, level INTEGER NOT NULL, band BIGINT NOT NULL, PRIMARY KEY (board, level, band));
        CREATE FUNCTION score_band(bits INTEGER, score BIGINT, coarse BIGINT) RETURNS BIGINT LANGUAGE sql IMMUTABLE PARALLEL SAFE
            AS $$ SELECT {{Band("bits", "score", "coarse")}} $$;
        CREATE TYPE score_move AS (board TEXT, old_score BIGINT, old_coarse BIGINT, new_score BIGINT, new_coarse BIGINT);
        CREATE TYPE score_band_key AS (board TEXT, level INTEGER, band BIGINT);

        -- Marks a band split and counts its children from the scores inside it; a child that is
        -- crowded already splits in turn. Counting transactions hold the board's lock shared, so
        -- taking it alone waits for those under way and holds back the next: the scores read here
        -- are all counted, and every move after the split counts the children too.
        CREATE FUNCTION score_bands_split(at_board TEXT, at_level INTEGER, at_band BIGINT) RETURNS void LANGUAGE plpgsql AS $$
        DECLARE
            children BIGINT[];
            child BIGINT;
        BEGIN
            PERFORM pg_advisory_xact_lock({{PostgresBandLockSpace}}, hashtext(at_board));
            UPDATE score_bands SET split = TRUE WHERE board = at_board AND level = at_level AND band = at_band AND NOT split;
            IF NOT FOUND THEN
                RETURN;
            END IF;
            WITH made AS (
                INSERT INTO score_bands (board, level, band, players, split)
                SELECT at_board, at_level + 1, score_band((at_level + 1) * {{Step}}, s.score, s.band), COUNT(*), FALSE
                FROM scores s
                WHERE s.board = at_board AND s.score BETWEEN {{Lowest($"(at_level * {Step})", "at_band")}} AND {{Highest($"(at_level * {Step})", "at_band")}}
                GROUP BY 3
                RETURNING band, players)
            SELECT COALESCE(array_agg(band), '{}') INTO children FROM made
            WHERE players > {{ScoreBands.SplitAbove}} AND band >= (CAST(2 AS BIGINT) << ((at_level + 1) * {{Step}}));
            FOREACH child IN ARRAY children LOOP
                PERFORM score_bands_split(at_board, at_level + 1, child);
            END LOOP;
        END
        $$;

        -- Splits the bands that counting found crowded; the writers call it, in a transaction of its
        -- own, when crowded_bands is not empty.
        CREATE FUNCTION score_bands_split_waiting() RETURNS void LANGUAGE plpgsql AS $$
        DECLARE
            crowd score_band_key;
        BEGIN
            FOR crowd IN SELECT board, level, band FROM crowded_bands ORDER BY board, level, band LOOP
                PERFORM score_bands_split(crowd.board, crowd.level, crowd.band);
                DELETE FROM crowded_bands WHERE board = crowd.board AND level = crowd.level AND band = crowd.band;
            END LOOP;
        END
        $$;

        -- The band counts follow a statement's moves in one pass: the moves of one band are summed
        -- into one change of its row, and levels go only as deep as the board's deepest split. Many
        -- transactions count at once, each in one pass that takes its rows in one order, deepest
        -- level first: two can wait on each other but never deadlock, and the few coarse bands that
        -- every post changes are held last, for the shortest time. A band found crowded is only
        -- noted: splitting needs the board to itself.
        CREATE FUNCTION score_bands_apply(moves score_move[]) RETURNS void LANGUAGE plpgsql AS $$
        DECLARE
            boards TEXT[];
            deepest INTEGER;
        BEGIN
            SELECT array_agg(DISTINCT m.board) INTO boards FROM unnest(moves) m;
            IF boards IS NULL THEN
                RETURN;
            END IF;
            PERFORM pg_advisory_xact_lock_shared({{PostgresBandLockSpace}}, hashtext(b)) FROM unnest(boards) b ORDER BY hashtext(b);
            SELECT COALESCE(MAX(level), 1) + 1 INTO deepest FROM score_bands WHERE board = ANY (boards) AND split;
            WITH applied AS (
                INSERT INTO score_bands AS s (board, level, band, players, split)
                SELECT d.board, d.level, d.band, SUM(d.delta), FALSE
                FROM (SELECT m.board, l.level, score_band(l.bits, m.old_score, m.old_coarse) AS band,
                             score_band(l.bits - {{Step}}, m.old_score, m.old_coarse) AS parent, -1 AS delta
                      FROM unnest(moves) m CROSS JOIN score_band_levels l WHERE l.level <= deepest AND m.old_score IS NOT NULL
                      UNION ALL
                      SELECT m.board, l.level, score_band(l.bits, m.new_score, m.new_coarse),
                             score_band(l.bits - {{Step}}, m.new_score, m.new_coarse), 1
                      FROM unnest(moves) m CROSS JOIN score_band_levels l WHERE l.level <= deepest AND m.new_score IS NOT NULL) d
                WHERE d.level <= 2
                   OR EXISTS (SELECT 1 FROM score_bands p WHERE p.board = d.board AND p.level = d.level - 1 AND p.band = d.parent AND p.split)
                GROUP BY d.board, d.level, d.band
                HAVING SUM(d.delta) <> 0
                ORDER BY d.level DESC, d.board, d.band
                ON CONFLICT (board, level, band) DO UPDATE SET players = s.players + excluded.players
                RETURNING s.board, s.level, s.band, s.players, s.split)
            INSERT INTO crowded_bands (board, level, band)
            SELECT a.board, a.level, a.band FROM applied a
            WHERE a.level >= 2 AND NOT a.split AND a.players > {{ScoreBands.SplitAbove}} AND a.band >= (CAST(2 AS BIGINT) << (a.level * {{Step}}))
            ORDER BY a.board, a.level, a.band
            ON CONFLICT DO NOTHING;
        END
        $$;

        -- Splits every band that is crowded and not split yet: for a board filled without the triggers.
        CREATE FUNCTION score_bands_split_crowded() RETURNS void LANGUAGE plpgsql AS $$
        DECLARE
            crowd score_band_key;
        BEGIN
            FOR crowd IN SELECT board, level, band FROM score_bands
                WHERE level = 2 AND NOT split AND players > {{ScoreBands.SplitAbove}} AND band >= {{2L << ScoreBands.Fine.MantissaBits}} ORDER BY board, band LOOP
                PERFORM score_bands_split(crowd.board, crowd.level, crowd.band);
            END LOOP;
        END
        $$;

        CREATE FUNCTION scores_bands_inserted() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            PERFORM score_bands_apply(ARRAY(SELECT ROW(n.board, NULL, NULL, n.score, n.band)::score_move FROM new_rows n));
            RETURN NULL;
        END
        $$;
        CREATE FUNCTION scores_bands_updated() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            PERFORM score_bands_apply(ARRAY(SELECT ROW(o.board, o.score, o.band, n.score, n.band)::score_move
                FROM old_rows o JOIN new_rows n USING (board, player_id) WHERE o.score <> n.score));
            RETURN NULL;
        END
        $$;
        CREATE FUNCTION scores_bands_deleted() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            PERFORM score_bands_apply(ARRAY(SELECT ROW(o.board, o.score, o.band, NULL, NULL)::score_move FROM old_rows o));
            RETURN NULL;
        END
        $$;
        DROP TRIGGER scores_band_count ON scores;
        DROP FUNCTION scores_band_count();
        CREATE TRIGGER scores_bands_inserted AFTER INSERT ON scores REFERENCING NEW TABLE AS new_rows
            FOR EACH STATEMENT EXECUTE FUNCTION scores_bands_inserted();
        CREATE TRIGGER scores_bands_updated AFTER UPDATE ON scores REFERENCING OLD TABLE AS old_rows NEW TABLE AS new_rows
            FOR EACH STATEMENT EXECUTE FUNCTION scores_bands_updated();
        CREATE TRIGGER scores_bands_deleted AFTER DELETE ON scores REFERENCING OLD TABLE AS old_rows
            FOR EACH STATEMENT EXECUTE FUNCTION scores_bands_deleted();
        SELECT score_bands_split_crowded();
        """;

    /// <summary>Splits the bands on NEW's way that now hold too many players to count one by one.</summary>
    private static string SqliteSplitCrowded()
    {
        // NEW.band is the coarse band the scores row stores, which must belong to NEW.score: every
        // deeper band is worked out from the two together.
        string newBand = Band("l.bits", "NEW.score", "NEW.band");
        // Setting split fires score_bands_split, which counts the children. Level 1 is left out
        // because level 2 is counted everywhere. The last condition leaves out bands that hold a
        // single score: below 2 << 12 = 8192, a level 2 band is one score, so 2,000 players tied
        // on 5000 stay in one unsplit band, as a split would only give one child with the same
        // 2,000.
        return $"""
            UPDATE score_bands SET split = 1
                    WHERE board = NEW.board AND NOT split AND players > {ScoreBands.SplitAbove} AND (level, band) IN (
                        SELECT l.level, {newBand} FROM score_band_levels l
                        WHERE l.level BETWEEN 2 AND {DeepestSplit} AND {newBand} >= (CAST(2 AS BIGINT) << l.bits));
            """;
    }

    /// <summary>Counts NEW in its bands below level 2 that lie under a split band (with <paramref name="movedOnly"/>, those that OLD was not in).</summary>
    private static string SqliteEnter(bool movedOnly)
    {
        string newBand = Band("l.bits", "NEW.score", "NEW.band");
        // OLD exists only in an update or delete trigger, so an insert must pass false. A move
        // must pass true both here and to SqliteLeave: if only one of them skipped the shared
        // bands, the counts would drift by one with each move.
        string moved = movedOnly ? $" AND {Band("l.bits", "OLD.score", "OLD.band")} <> {newBand}" : "";
        // A split writes rows only for children that hold scores, so a missing row under a split
        // band means zero players. The INSERT adds such a row with 0 and the UPDATE then counts it
        // once, like a row that was there before. The UPDATE needs no look at the parent, since a
        // row below level 2 exists only under a split band. A row added here is unsplit, so
        // nothing is added beneath it.
        return $"""
            INSERT INTO score_bands (board, level, band, players, split)
                    SELECT NEW.board, l.level, {newBand}, 0, 0 FROM score_band_levels l
                    WHERE l.level > 2{moved}
                        AND EXISTS (SELECT 1 FROM score_bands p WHERE p.board = NEW.board AND p.level = l.level - 1 AND p.band = {Band($"(l.bits - {Step})", "NEW.score", "NEW.band")} AND p.split)
                        AND NOT EXISTS (SELECT 1 FROM score_bands c WHERE c.board = NEW.board AND c.level = l.level AND c.band = {newBand});
                UPDATE score_bands SET players = players + 1
                    WHERE board = NEW.board AND (level, band) IN (SELECT l.level, {newBand} FROM score_band_levels l WHERE l.level > 2{moved});
            """;
    }

    /// <summary>Takes OLD out of its bands below level 2 (with <paramref name="movedOnly"/>, those that NEW is not in); such a row exists only under a split band.</summary>
    private static string SqliteLeave(bool movedOnly)
    {
        string oldBand = Band("l.bits", "OLD.score", "OLD.band");
        // The mirror of the condition in SqliteEnter; NEW doesn't exist in a delete trigger, so a
        // delete passes false.
        string moved = movedOnly ? $" AND {oldBand} <> {Band("l.bits", "NEW.score", "NEW.band")}" : "";
        // A row that falls to zero players stays, as does its parent's split mark, and counts
        // again when a score enters it.
        return $"""
            UPDATE score_bands SET players = players - 1
                    WHERE board = OLD.board AND (level, band) IN (SELECT l.level, {oldBand} FROM score_band_levels l WHERE l.level > 2{moved});
            """;
    }

    /// <summary>The band of <paramref name="score"/> at a level of <paramref name="bits"/> mantissa bits, as <see cref="ScoreBands.Of"/> works it out.</summary>
    private static string Band(string bits, string score, string coarse)
    {
        // Above the exact range the coarse band is (exponent - 5) * 64 + the top six bits of the
        // score, so the exponent is its high part plus 5.
        string shift = $"((({coarse}) >> {ScoreBands.BitsPerLevel}) + {ScoreBands.BitsPerLevel - 1} - {bits})";
        // Score 10000 has coarse band 526: 526 >> 6 is 8, so the exponent is 13, and at 12 bits
        // the shift is 1 and the band 4096 + 5000 = 9096. The casts are for PostgreSQL, where a
        // plain 2 is 32 bits wide and a shift count must be an integer. Arguments are pasted as
        // text, so a compound one needs its own parentheses.
        return $"(CASE WHEN {score} < (CAST(2 AS BIGINT) << {bits}) THEN {score} ELSE ({shift} << {bits}) + ({score} >> CAST({shift} AS INTEGER)) END)";
    }

    /// <summary>
    /// The lowest score in a band. With Highest it makes a band one range of scores, which
    /// scores_by_rank can serve, instead of a band worked out for each score of the board.
    /// </summary>
    private static string Lowest(string bits, string band)
    {
        // The score's leading bits add one more to the high part, hence the minus 1. Where the
        // ELSE branch uses it, the shift is at least 1.
        string shift = $"(({band} >> {bits}) - 1)";
        // Band 9096 at 12 bits has shift 1, and (9096 - 4096) << 1 gives 10000.
        return $"(CASE WHEN {band} < (CAST(2 AS BIGINT) << {bits}) THEN {band} ELSE ({band} - ({shift} << {bits})) << CAST({shift} AS INTEGER) END)";
    }

    /// <summary>
    /// The highest score in a band, as ScoreBands.Highest works it out.
    /// </summary>
    private static string Highest(string bits, string band)
    {
        string shift = $"(({band} >> {bits}) - 1)";
        // One below the start of the next band: for 9096 at 12 bits, (5001 << 1) - 1 = 10001, so
        // that band holds two scores.
        return $"(CASE WHEN {band} < (CAST(2 AS BIGINT) << {bits}) THEN {band} ELSE (({band} - ({shift} << {bits}) + 1) << CAST({shift} AS INTEGER)) - 1 END)";
    }
}
