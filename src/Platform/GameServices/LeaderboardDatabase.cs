using Microsoft.Data.Sqlite;

namespace Countfall.Platform.GameServices;

/// <summary>
/// The desktop's leaderboards: one SQLite file in the data folder that every local profile of
/// this machine shares. A board keeps each player's highest posted score and ranks high to low;
/// equal scores share a rank and list the earlier player first.
///
/// Each operation opens the file, does its work in one transaction and closes it, so a failure
/// (the file damaged, locked by another program past the wait, or read-only) is one exception
/// from one call (one that <see cref="IsDatabaseFailure"/> knows) and leaves the file as it was:
/// the database is the player's, and nothing here deletes, moves or rebuilds it.
///
/// A file is only used when it is a board: one this game made carries SQLite's application id
/// <see cref="ApplicationId"/>, set when the file is created. The build before the mark made its
/// boards without it; a file with no mark whose tables are exactly that build's two, column for
/// column, is one of those, used as it is, and marked by its first write. An empty file is a new
/// board. Anything else (another program's database, one marked by another program, tables of
/// another shape) is not a board: it is neither read nor written, and every operation fails.
/// A board whose scores are not all whole numbers (a hand edit, a looser tool) fails every
/// operation too rather than rank them by guesswork.
/// </summary>
public sealed class LeaderboardDatabase
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "leaderboard.db";

    /// <summary>The mark in the file's header that says it is this game's board: "CfLb" in ASCII.</summary>
    public const int ApplicationId = 0x43664C62;

    /// <summary>The two tables of a board, as SQLite describes their columns (name, declared type, not null, place in the primary key).</summary>
    private const string BoardColumns =
        "players: id INTEGER 0 1, name TEXT 1 0; scores: board TEXT 1 1, player_id INTEGER 1 2, score INTEGER 1 0";

    private const string Schema =
        """
        CREATE TABLE IF NOT EXISTS players (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL UNIQUE);
        CREATE TABLE IF NOT EXISTS scores (
            board TEXT NOT NULL,
            player_id INTEGER NOT NULL REFERENCES players(id),
            score INTEGER NOT NULL,
            PRIMARY KEY (board, player_id));
        CREATE INDEX IF NOT EXISTS scores_by_rank ON scores (board, score DESC, player_id);
        """;

    private const string Row =
        """
        SELECT (SELECT COUNT(*) FROM scores b WHERE b.board = s.board AND b.score > s.score) + 1, p.name, s.score, s.player_id
        FROM scores s JOIN players p ON p.id = s.player_id
        """;

    private readonly string connectionString;

    /// <param name="busyTimeoutSeconds">How long an operation waits for another program's lock before it fails; at least one.</param>
    public LeaderboardDatabase(string path, int busyTimeoutSeconds = 2)
    {
        // Zero would mean waiting for ever, which a frame cannot afford.
        busyTimeoutSeconds = Math.Max(1, busyTimeoutSeconds);
        Path = path;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = busyTimeoutSeconds,
        }.ToString();
    }

    public string Path { get; }

    /// <summary>Keeps the better of the stored score and this one. Returns the player's score on the board now.</summary>
    public long Post(string board, string playerName, long score)
    {
        using SqliteConnection db = Open();
        using SqliteTransaction tx = db.BeginTransaction();
        Claim(db, tx, board);
        long player = PlayerId(db, tx, playerName);
        Execute(db, tx,
            """
            INSERT INTO scores (board, player_id, score) VALUES ($board, $player, $score)
            ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score WHERE scores.score < excluded.score
            """,
            ("$board", board), ("$player", player), ("$score", score));
        long kept = (long)Scalar(db, tx, "SELECT score FROM scores WHERE board = $board AND player_id = $player", ("$board", board), ("$player", player))!;
        tx.Commit();
        return kept;
    }

    /// <summary>The best rows of a board, the player named <paramref name="me"/> marked.</summary>
    public LeaderboardPage Top(string board, int count, string me)
    {
        using SqliteConnection db = Open();
        using SqliteTransaction tx = db.BeginTransaction();
        Claim(db, tx, board);
        List<LeaderboardRow> rows = Read(db, tx, Row + " WHERE s.board = $board ORDER BY s.score DESC, s.player_id ASC LIMIT $count", me, ("$board", board), ("$count", count));
        return new LeaderboardPage(true, Players(db, tx, board), rows, "");
    }

    /// <summary>The named player's row with up to <paramref name="count"/> rows on each side; no rows when the player has no score.</summary>
    public LeaderboardPage Around(string board, string me, int count)
    {
        using SqliteConnection db = Open();
        using SqliteTransaction tx = db.BeginTransaction();
        Claim(db, tx, board);
        List<LeaderboardRow> mine = Read(db, tx, Row + " WHERE s.board = $board AND p.name = $me", me, ("$board", board), ("$me", me));
        long players = Players(db, tx, board);
        if (mine.Count == 0)
        {
            return new LeaderboardPage(true, players, [], "");
        }

        long score = mine[0].Score;
        long id = (long)Scalar(db, tx, "SELECT id FROM players WHERE name = $me", ("$me", me))!;
        List<LeaderboardRow> above = Read(db, tx,
            Row + " WHERE s.board = $board AND (s.score > $score OR (s.score = $score AND s.player_id < $id)) ORDER BY s.score ASC, s.player_id DESC LIMIT $count",
            me, ("$board", board), ("$score", score), ("$id", id), ("$count", count));
        List<LeaderboardRow> below = Read(db, tx,
            Row + " WHERE s.board = $board AND (s.score < $score OR (s.score = $score AND s.player_id > $id)) ORDER BY s.score DESC, s.player_id ASC LIMIT $count",
            me, ("$board", board), ("$score", score), ("$id", id), ("$count", count));
        above.Reverse();
        above.AddRange(mine);
        above.AddRange(below);
        return new LeaderboardPage(true, players, above, "");
    }

    /// <summary>
    /// True for the failures a player's database can have (SQLite's own, the disk's, a file that
    /// is not a board or holds scores that are not whole numbers); anything else is a fault of ours.
    /// </summary>
    public static bool IsDatabaseFailure(Exception e) => e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException;

    private SqliteConnection Open()
    {
        var db = new SqliteConnection(connectionString);
        try
        {
            db.Open();
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Inside an operation's transaction, before anything else: makes sure the file is a board
    /// (creating and marking a new one, marking one of the build before the mark) and that the
    /// board's scores are whole numbers. Throws <see cref="InvalidDataException"/> when not, with
    /// nothing written.
    /// </summary>
    private static void Claim(SqliteConnection db, SqliteTransaction tx, string board)
    {
        long mark = (long)Scalar(db, tx, "PRAGMA application_id")!;
        if (mark != ApplicationId)
        {
            if (mark != 0)
            {
                throw new InvalidDataException($"it is not a Countfall leaderboard (it is marked as another program's file, application id {mark}); it is left as it is");
            }

            long objects = (long)Scalar(db, tx, "SELECT COUNT(*) FROM sqlite_schema WHERE name NOT LIKE 'sqlite_%'")!;
            if (objects > 0 && Columns(db, tx) != BoardColumns)
            {
                throw new InvalidDataException($"it is not a Countfall leaderboard (its tables are not a board's); it is left as it is");
            }

            Execute(db, tx, $"PRAGMA application_id = {ApplicationId}");
        }

        Execute(db, tx, Schema);
        if (Scalar(db, tx, "SELECT 1 FROM scores WHERE board = $board AND typeof(score) <> 'integer' LIMIT 1", ("$board", board)) is not null)
        {
            throw new InvalidDataException($"it holds scores on the board {board} that are not whole numbers; it is left as it is");
        }
    }

    /// <summary>Every table of the file with its columns, in the form of <see cref="BoardColumns"/>.</summary>
    private static string Columns(SqliteConnection db, SqliteTransaction tx)
    {
        using SqliteCommand command = Command(db, tx,
            """
            SELECT t.name, c.name, c.type, c."notnull", c.pk
            FROM sqlite_schema t JOIN pragma_table_info(t.name) c
            WHERE t.type = 'table' AND t.name NOT LIKE 'sqlite_%'
            ORDER BY t.name, c.cid
            """,
            []);
        using SqliteDataReader reader = command.ExecuteReader();
        var tables = new List<string>();
        string? table = null;
        var columns = new List<string>();
        while (reader.Read())
        {
            if (reader.GetString(0) != table)
            {
                if (table is not null)
                {
                    tables.Add($"{table}: {string.Join(", ", columns)}");
                }

                table = reader.GetString(0);
                columns.Clear();
            }

            columns.Add($"{reader.GetString(1)} {reader.GetString(2)} {reader.GetInt64(3)} {reader.GetInt64(4)}");
        }

        if (table is not null)
        {
            tables.Add($"{table}: {string.Join(", ", columns)}");
        }

        return string.Join("; ", tables);
    }

    private static long PlayerId(SqliteConnection db, SqliteTransaction tx, string name)
    {
        Execute(db, tx, "INSERT INTO players (name) VALUES ($name) ON CONFLICT (name) DO NOTHING", ("$name", name));
        return (long)Scalar(db, tx, "SELECT id FROM players WHERE name = $name", ("$name", name))!;
    }

    private static long Players(SqliteConnection db, SqliteTransaction tx, string board) =>
        (long)Scalar(db, tx, "SELECT COUNT(*) FROM scores WHERE board = $board", ("$board", board))!;

    private static List<LeaderboardRow> Read(SqliteConnection db, SqliteTransaction tx, string sql, string me, params (string Name, object Value)[] args)
    {
        using SqliteCommand command = Command(db, tx, sql, args);
        using SqliteDataReader reader = command.ExecuteReader();
        var rows = new List<LeaderboardRow>();
        while (reader.Read())
        {
            string name = reader.GetString(1);
            rows.Add(new LeaderboardRow(reader.GetInt64(0), name, reader.GetInt64(2), string.Equals(name, me, StringComparison.Ordinal)));
        }

        return rows;
    }

    private static void Execute(SqliteConnection db, SqliteTransaction tx, string sql, params (string Name, object Value)[] args)
    {
        using SqliteCommand command = Command(db, tx, sql, args);
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection db, SqliteTransaction tx, string sql, params (string Name, object Value)[] args)
    {
        using SqliteCommand command = Command(db, tx, sql, args);
        return command.ExecuteScalar();
    }

    private static SqliteCommand Command(SqliteConnection db, SqliteTransaction tx, string sql, (string Name, object Value)[] args)
    {
        SqliteCommand command = db.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach ((string name, object value) in args)
        {
            command.Parameters.AddWithValue(name, value);
        }

        return command;
    }
}
