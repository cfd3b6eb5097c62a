using Microsoft.Data.Sqlite;

namespace Countfall.Platform.GameServices;

/// <summary>
/// The desktop's leaderboards: one SQLite file in the data folder that every local profile of
/// this machine shares. A board keeps each player's highest posted score and ranks high to low;
/// equal scores share a rank and list the earlier player first.
///
/// Each operation does its work in one transaction, so a failure (the file damaged, locked by
/// another program past the wait, or read-only) is one exception from one call (one that
/// <see cref="IsDatabaseFailure"/> knows) and leaves the file as it was: the database is the
/// player's, and nothing here deletes, moves or rebuilds it. The file stays open between
/// operations with its statements prepared, so a game over's post makes next to no garbage; a
/// failure closes it, and so does finding the file at the path changed since the last operation
/// ended (gone, or another file moved over it), so each operation uses whatever stands at the
/// path then. Operations from several threads take turns.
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
public sealed class LeaderboardDatabase : IDisposable
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "leaderboard.db";

    /// <summary>The mark in the file's header that says it is this game's board: "CfLb" in ASCII.</summary>
    public const int ApplicationId = 0x43664C62;

    /// <summary>The two tables of a board, as SQLite describes their columns (name, declared type, not null, place in the primary key).</summary>
    private const string BoardColumns =
        "players: id INTEGER 0 1, name TEXT 1 0; scores: board TEXT 1 1, player_id INTEGER 1 2, score INTEGER 1 0";

    /// <summary>A board's tables, a statement each: one is prepared only once the one before it has run.</summary>
    private static readonly string[] Schema =
    [
        """
        CREATE TABLE IF NOT EXISTS players (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL UNIQUE)
        """,
        """
        CREATE TABLE IF NOT EXISTS scores (
            board TEXT NOT NULL,
            player_id INTEGER NOT NULL REFERENCES players(id),
            score INTEGER NOT NULL,
            PRIMARY KEY (board, player_id))
        """,
        "CREATE INDEX IF NOT EXISTS scores_by_rank ON scores (board, score DESC, player_id)",
    ];

    private const string Row =
        """
        SELECT (SELECT COUNT(*) FROM scores b WHERE b.board = s.board AND b.score > s.score) + 1, p.name, s.score, s.player_id
        FROM scores s JOIN players p ON p.id = s.player_id
        """;

    private const string TopRows = Row + " WHERE s.board = $board ORDER BY s.score DESC, s.player_id ASC LIMIT $count";

    private const string MyRow = Row + " WHERE s.board = $board AND p.name = $me";

    private const string RowsAbove =
        Row + " WHERE s.board = $board AND (s.score > $score OR (s.score = $score AND s.player_id < $id)) ORDER BY s.score ASC, s.player_id DESC LIMIT $count";

    private const string RowsBelow =
        Row + " WHERE s.board = $board AND (s.score < $score OR (s.score = $score AND s.player_id > $id)) ORDER BY s.score DESC, s.player_id ASC LIMIT $count";

    private readonly string connectionString;
    private readonly Lock gate = new();

    // The open file and its statements by their text; none until the first operation and after a failure.
    private readonly Dictionary<string, SqliteCommand> prepared = new(StringComparer.Ordinal);
    private SqliteConnection? open;

    // When the file at the path was last written as the last operation ended; another time means another hand.
    private DateTime lastSeen;
    private PreparedStatements? statements;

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
    public long Post(string board, string playerName, long score) =>
        Operation((Board: board, Name: playerName, Score: score), static (db, post) => db.PostNow(post.Board, post.Name, post.Score), "COMMIT");

    /// <summary>The best rows of a board, the player named <paramref name="me"/> marked.</summary>
    public LeaderboardPage Top(string board, int count, string me) => Reading(() =>
    {
        Claim(board);
        List<LeaderboardRow> rows = Read(TopRows, me, ("$board", board), ("$count", count));
        return new LeaderboardPage(true, Players(board), rows, "");
    });

    /// <summary>The named player's row with up to <paramref name="count"/> rows on each side; no rows when the player has no score.</summary>
    public LeaderboardPage Around(string board, string me, int count) => Reading(() =>
    {
        Claim(board);
        List<LeaderboardRow> mine = Read(MyRow, me, ("$board", board), ("$me", me));
        long players = Players(board);
        if (mine.Count == 0)
        {
            return new LeaderboardPage(true, players, [], "");
        }

        long score = mine[0].Score;
        long id = (long)Scalar("SELECT id FROM players WHERE name = $me", ("$me", me))!;
        List<LeaderboardRow> above = Read(RowsAbove, me, ("$board", board), ("$score", score), ("$id", id), ("$count", count));
        List<LeaderboardRow> below = Read(RowsBelow, me, ("$board", board), ("$score", score), ("$id", id), ("$count", count));
        above.Reverse();
        above.AddRange(mine);
        above.AddRange(below);
        return new LeaderboardPage(true, players, above, "");
    });

    /// <summary>Closes the file; an operation after this opens it again.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            Close();
        }
    }

    /// <summary>
    /// True for the failures a player's database can have (SQLite's own, the disk's, a file that
    /// is not a board or holds scores that are not whole numbers); anything else is a fault of ours.
    /// </summary>
    public static bool IsDatabaseFailure(Exception e) => e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException;

    /// <summary>A read: its transaction is rolled back, so a first read of a new file leaves it as it was.</summary>
    private LeaderboardPage Reading(Func<LeaderboardPage> read) => Operation(read, static (_, read) => read(), "ROLLBACK");

    /// <summary>
    /// One operation, its work done in a transaction that <paramref name="end"/> closes; what it
    /// needs comes as <paramref name="state"/>, so a post makes no closure. A failure closes the file.
    /// </summary>
    private T Operation<TState, T>(TState state, Func<LeaderboardDatabase, TState, T> work, string end)
    {
        lock (gate)
        {
            try
            {
                Begin();
                T result = work(this, state);
                Execute(end);
                lastSeen = File.GetLastWriteTimeUtc(Path);
                return result;
            }
            catch
            {
                Close();
                throw;
            }
        }
    }

    private long PostNow(string board, string playerName, long score)
    {
        Claim(board);
        long player = PlayerId(playerName);
        statements!.Run(
            """
            INSERT INTO scores (board, player_id, score) VALUES (?1, ?2, ?3)
            ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score WHERE scores.score < excluded.score
            """,
            board, player, score);
        return statements.Long("SELECT score FROM scores WHERE board = ?1 AND player_id = ?2", board, player)!.Value;
    }

    /// <summary>Opens the file when it is not open (or the path holds another now), and begins an operation's transaction.</summary>
    private void Begin()
    {
        // A missing file reads as written in 1601: changed too.
        if (open is not null && File.GetLastWriteTimeUtc(Path) != lastSeen)
        {
            Close();
        }

        if (open is null)
        {
            var db = new SqliteConnection(connectionString);
            try
            {
                db.Open();
            }
            catch
            {
                db.Dispose();
                throw;
            }

            open = db;
            statements = new PreparedStatements(db);
        }

        // Taking the write lock at once, as every operation always has, so a read waits for a writer's commit.
        Execute("BEGIN IMMEDIATE");
    }

    /// <summary>After a failure, or when the file is gone: the statements and the file are let go, and an open transaction rolled back with them.</summary>
    private void Close()
    {
        foreach (SqliteCommand command in prepared.Values)
        {
            command.Dispose();
        }

        prepared.Clear();
        statements?.Dispose();
        statements = null;
        open?.Dispose();
        open = null;
    }

    /// <summary>
    /// Inside an operation's transaction, before anything else: makes sure the file is a board
    /// (creating and marking a new one, marking one of the build before the mark) and that the
    /// board's scores are whole numbers. Throws <see cref="InvalidDataException"/> when not, with
    /// nothing written.
    /// </summary>
    private void Claim(string board)
    {
        long mark = statements!.Long("PRAGMA application_id")!.Value;
        if (mark != ApplicationId)
        {
            if (mark != 0)
            {
                throw new InvalidDataException($"it is not a Countfall leaderboard (it is marked as another program's file, application id {mark}); it is left as it is");
            }

            long objects = (long)Scalar("SELECT COUNT(*) FROM sqlite_schema WHERE name NOT LIKE 'sqlite_%'")!;
            if (objects > 0 && Columns() != BoardColumns)
            {
                throw new InvalidDataException($"it is not a Countfall leaderboard (its tables are not a board's); it is left as it is");
            }

            Execute($"PRAGMA application_id = {ApplicationId}");
        }

        foreach (string table in Schema)
        {
            statements.Run(table);
        }

        if (statements.Long("SELECT 1 FROM scores WHERE board = ?1 AND typeof(score) <> 'integer' LIMIT 1", board) is not null)
        {
            throw new InvalidDataException($"it holds scores on the board {board} that are not whole numbers; it is left as it is");
        }
    }

    /// <summary>Every table of the file with its columns, in the form of <see cref="BoardColumns"/>.</summary>
    private string Columns()
    {
        using SqliteCommand command = open!.CreateCommand();
        command.CommandText =
            """
            SELECT t.name, c.name, c.type, c."notnull", c.pk
            FROM sqlite_schema t JOIN pragma_table_info(t.name) c
            WHERE t.type = 'table' AND t.name NOT LIKE 'sqlite_%'
            ORDER BY t.name, c.cid
            """;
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

    private long PlayerId(string name)
    {
        statements!.Run("INSERT INTO players (name) VALUES (?1) ON CONFLICT (name) DO NOTHING", name);
        return statements.Long("SELECT id FROM players WHERE name = ?1", name)!.Value;
    }

    private long Players(string board) =>
        (long)Scalar("SELECT COUNT(*) FROM scores WHERE board = $board", ("$board", board))!;

    private List<LeaderboardRow> Read(string sql, string me, params (string Name, object Value)[] args)
    {
        SqliteCommand command = Command(sql, args);
        using SqliteDataReader reader = command.ExecuteReader();
        var rows = new List<LeaderboardRow>();
        while (reader.Read())
        {
            string name = reader.GetString(1);
            rows.Add(new LeaderboardRow(reader.GetInt64(0), name, reader.GetInt64(2), string.Equals(name, me, StringComparison.Ordinal)));
        }

        return rows;
    }

    private void Execute(string sql, params (string Name, object Value)[] args) => Command(sql, args).ExecuteNonQuery();

    private object? Scalar(string sql, params (string Name, object Value)[] args) => Command(sql, args).ExecuteScalar();

    /// <summary>
    /// The open file's command for this text, made at its first use, with these values bound. A
    /// command keeps its statements prepared from one execution to the next; a text of several
    /// statements is prepared a statement at a time as it runs, as the schema's must be.
    /// </summary>
    private SqliteCommand Command(string sql, (string Name, object Value)[] args)
    {
        if (!prepared.TryGetValue(sql, out SqliteCommand? command))
        {
            command = open!.CreateCommand();
            command.CommandText = sql;
            foreach ((string name, object value) in args)
            {
                command.Parameters.AddWithValue(name, value);
            }

            prepared.Add(sql, command);
            return command;
        }

        foreach ((string name, object value) in args)
        {
            command.Parameters[name].Value = value;
        }

        return command;
    }
}
