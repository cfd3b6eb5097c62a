namespace Countfall.Leaderboard.Storage;

/// <summary>
/// The one schema both stores keep, written once per SQL dialect. Each list holds the steps in
/// order; a store runs the steps past the version it finds in <c>schema_version</c> and writes
/// the new version in the same transaction, so a failed step leaves the old schema whole.
/// The two lists must always have the same length and mean the same tables, columns, indexes and
/// triggers, but for how each dialect gets a crowded band split (see <see cref="SplitBandsStep"/>).
///
/// <c>scores_by_rank</c> lists a board from the lowest score up and, among equal scores, from the
/// latest player down, so read backwards it is board order; every board read is a range of it.
/// <c>score_bands</c> counts the players in each coarse (level 1) and fine (level 2) band of
/// <see cref="ScoreBands"/>, and in the deeper bands of a band that has split
/// (<see cref="SplitBandsStep"/>); triggers keep it exact inside the transaction that changes a
/// score.
/// </summary>
internal static class Schema
{
    public static int Version => Sqlite.Length;

    public const string VersionTable = "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)";

    public static readonly string[] Sqlite =
    [
        """
        CREATE TABLE players (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL,
            token_hash BLOB NOT NULL,
            created_at_ms INTEGER NOT NULL
        );
        CREATE TABLE scores (
            board TEXT NOT NULL,
            player_id INTEGER NOT NULL REFERENCES players (id),
            score INTEGER NOT NULL,
            band INTEGER NOT NULL,
            fine_band INTEGER NOT NULL,
            updated_at_ms INTEGER NOT NULL,
            PRIMARY KEY (board, player_id)
        ) WITHOUT ROWID;
        CREATE INDEX scores_by_rank ON scores (board, score, player_id DESC);
        CREATE TABLE score_bands (
            board TEXT NOT NULL,
            level INTEGER NOT NULL,
            band INTEGER NOT NULL,
            players INTEGER NOT NULL,
            PRIMARY KEY (board, level, band)
        ) WITHOUT ROWID;
        -- No conflict clause inside these triggers: SQLite would replace it with the one of the
        -- upsert that fires them.
        CREATE TRIGGER scores_band_insert AFTER INSERT ON scores BEGIN
            INSERT INTO score_bands (board, level, band, players) SELECT NEW.board, 1, NEW.band, 0
                WHERE NOT EXISTS (SELECT 1 FROM score_bands WHERE board = NEW.board AND level = 1 AND band = NEW.band);
            UPDATE score_bands SET players = players + 1 WHERE board = NEW.board AND level = 1 AND band = NEW.band;
            INSERT INTO score_bands (board, level, band, players) SELECT NEW.board, 2, NEW.fine_band, 0
                WHERE NOT EXISTS (SELECT 1 FROM score_bands WHERE board = NEW.board AND level = 2 AND band = NEW.fine_band);
            UPDATE score_bands SET players = players + 1 WHERE board = NEW.board AND level = 2 AND band = NEW.fine_band;
        END;
        CREATE TRIGGER scores_band_move AFTER UPDATE OF band ON scores WHEN OLD.band <> NEW.band BEGIN
            UPDATE score_bands SET players = players - 1 WHERE board = OLD.board AND level = 1 AND band = OLD.band;
            INSERT INTO score_bands (board, level, band, players) SELECT NEW.board, 1, NEW.band, 0
                WHERE NOT EXISTS (SELECT 1 FROM score_bands WHERE board = NEW.board AND level = 1 AND band = NEW.band);
            UPDATE score_bands SET players = players + 1 WHERE board = NEW.board AND level = 1 AND band = NEW.band;
        END;
        CREATE TRIGGER scores_fine_band_move AFTER UPDATE OF fine_band ON scores WHEN OLD.fine_band <> NEW.fine_band BEGIN
            UPDATE score_bands SET players = players - 1 WHERE board = OLD.board AND level = 2 AND band = OLD.fine_band;
            INSERT INTO score_bands (board, level, band, players) SELECT NEW.board, 2, NEW.fine_band, 0
                WHERE NOT EXISTS (SELECT 1 FROM score_bands WHERE board = NEW.board AND level = 2 AND band = NEW.fine_band);
            UPDATE score_bands SET players = players + 1 WHERE board = NEW.board AND level = 2 AND band = NEW.fine_band;
        END;
        CREATE TRIGGER scores_band_delete AFTER DELETE ON scores BEGIN
            UPDATE score_bands SET players = players - 1 WHERE board = OLD.board AND level = 1 AND band = OLD.band;
            UPDATE score_bands SET players = players - 1 WHERE board = OLD.board AND level = 2 AND band = OLD.fine_band;
        END;
        """,
        // Servers keep the token hashes they have verified; a hash that could change would let the
        // old token through on those servers.
        """
        CREATE TRIGGER players_token_hash_fixed BEFORE UPDATE OF token_hash ON players
            WHEN OLD.token_hash IS NOT NEW.token_hash BEGIN
            SELECT RAISE(ABORT, 'a player''s token hash never changes');
        END;
        """,
        DailySchemaStep.Sqlite,
        SplitBandsStep.Sqlite,
    ];

    public static readonly string[] Postgres =
    [
        """
        CREATE TABLE players (
            id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            name TEXT NOT NULL,
            token_hash BYTEA NOT NULL,
            created_at_ms BIGINT NOT NULL
        );
        CREATE TABLE scores (
            board TEXT NOT NULL,
            player_id BIGINT NOT NULL REFERENCES players (id),
            score BIGINT NOT NULL,
            band BIGINT NOT NULL,
            fine_band BIGINT NOT NULL,
            updated_at_ms BIGINT NOT NULL,
            PRIMARY KEY (board, player_id)
        );
        CREATE INDEX scores_by_rank ON scores (board, score, player_id DESC);
        CREATE TABLE score_bands (
            board TEXT NOT NULL,
            level INTEGER NOT NULL,
            band BIGINT NOT NULL,
            players BIGINT NOT NULL,
            PRIMARY KEY (board, level, band)
        ) WITH (fillfactor = 50, autovacuum_vacuum_scale_factor = 0, autovacuum_vacuum_threshold = 1000);
        -- Band rows are few and rewritten by most posts: the spare room in each page lets an update
        -- stay on its page, and vacuum comes by often, so reads of the counts skip few dead rows.
        -- Scores only rise, so a moving row leaves lower bands for higher ones, and the band rows
        -- are locked in one order, (level, band) ascending, by every transaction: two posts can
        -- wait on each other but never deadlock.
        CREATE FUNCTION scores_band_count() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            IF TG_OP = 'UPDATE' AND OLD.fine_band = NEW.fine_band THEN
                RETURN NULL;
            END IF;
            IF TG_OP = 'DELETE' OR (TG_OP = 'UPDATE' AND OLD.band <> NEW.band) THEN
                UPDATE score_bands SET players = players - 1 WHERE board = OLD.board AND level = 1 AND band = OLD.band;
            END IF;
            IF TG_OP = 'INSERT' OR (TG_OP = 'UPDATE' AND OLD.band <> NEW.band) THEN
                INSERT INTO score_bands (board, level, band, players) VALUES (NEW.board, 1, NEW.band, 1)
                ON CONFLICT (board, level, band) DO UPDATE SET players = score_bands.players + 1;
            END IF;
            IF TG_OP IN ('UPDATE', 'DELETE') THEN
                UPDATE score_bands SET players = players - 1 WHERE board = OLD.board AND level = 2 AND band = OLD.fine_band;
            END IF;
            IF TG_OP IN ('INSERT', 'UPDATE') THEN
                INSERT INTO score_bands (board, level, band, players) VALUES (NEW.board, 2, NEW.fine_band, 1)
                ON CONFLICT (board, level, band) DO UPDATE SET players = score_bands.players + 1;
            END IF;
            RETURN NULL;
        END
        $$;
        CREATE TRIGGER scores_band_count AFTER INSERT OR DELETE OR UPDATE OF band, fine_band ON scores
            FOR EACH ROW EXECUTE FUNCTION scores_band_count();
        """,
        """
        CREATE FUNCTION players_token_hash_fixed() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            RAISE EXCEPTION 'a player''s token hash never changes';
        END
        $$;
        CREATE TRIGGER players_token_hash_fixed BEFORE UPDATE OF token_hash ON players
            FOR EACH ROW WHEN (OLD.token_hash IS DISTINCT FROM NEW.token_hash) EXECUTE FUNCTION players_token_hash_fixed();
        """,
        DailySchemaStep.Postgres,
        SplitBandsStep.Postgres,
    ];
}
