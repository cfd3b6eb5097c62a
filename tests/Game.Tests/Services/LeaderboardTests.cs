/*
 * Plays whole matches through a GameFixture and checks what reaches the leaderboard, the stored
 * total and the overlay. Most tests start with Fresh, which lets them put a database file in the
 * data folder before the scene loads; PlayAMatch then takes a run to the game-over panel and
 * OpenBoard opens the overlay. Two tests put their own IGameServices in place instead, also before
 * the scene loads. What is posted is the device's running total, kept in the world's store as
 * TotalScore, and not the score of the single match.
 */
using BrimsolGames;
using Countfall.Engine.Core;
using Countfall.Engine.Input;
using Countfall.Game.Tests.Items;
using Countfall.Platform.GameServices;

namespace Countfall.Game.Tests.Services;

/// <summary>The leaderboard as a player meets it: posts after each match, the overlay, and a database that fails.</summary>
public sealed class LeaderboardTests
{
    /// <summary>
    /// Fresh sets no board id, so this must equal the one the game posts to by default. The SQL of
    /// the hostile boards spells the same id out and has to change with it.
    /// </summary>
    private const string Board = "LB_COUNTFALL_TOTAL";

    [Fact]
    public void EachMatchPostsTheRunningTotalOfTheDevice()
    {
        using GameFixture g = Fresh("Ada");
        Assert.Contains("Logged in to Google Play Games Services", g.Lines);

        // The first match posts 12; the second adds its 30 to the stored total and posts 42, which
        // replaces the 12 as the better score.
        PlayAMatch(g, 12);
        Assert.Equal(12, BoardScore(g, "Ada"));
        PlayAMatch(g, 30);
        Assert.Equal(42, BoardScore(g, "Ada"));
        Assert.Equal(2, g.Lines.Count(l => l == "(Snoozle) Leaderboard update success: True"));
        Assert.Equal(42f, g.World.Store.GetFloat("TotalScore"));
    }

    [Fact]
    public void SignedOutAPostDoesNothingAndTheButtonOnlyLogs()
    {
        // The scene is held back with load: false so that the refusing services are in place
        // before the game asks for any.
        using var g = new GameFixture(load: false);
        var refused = new RefusingServices();
        g.Services.GameServices = _ => refused;
        g.World.LoadSceneNow("Gameplay");
        g.Step();

        PlayAMatch(g, 12);
        // Neither a call to ReportScore nor a result line: the post is dropped before it reaches
        // the services.
        Assert.Equal(0, refused.Posts);
        Assert.DoesNotContain(g.Lines, l => l.StartsWith("(Snoozle)", StringComparison.Ordinal));

        g.Press("LeaderboardBtn");
        Assert.Contains("Cannot show leaderboard: not authenticated", g.Lines);
        Assert.False(LeaderboardOverlay.Instance!.IsOpen);
    }

    [Fact]
    public void ASecondHandlerLeavesTheFirstInPlace()
    {
        using GameFixture g = Fresh("Ada");
        GoogleHandler first = GoogleHandler.Instance!;
        PlayAMatch(g, 5);
        Assert.Same(first, GoogleHandler.Instance);
        // Destroyed objects are left out of the count, so a handler that has been removed does not
        // fail the test.
        Assert.Single(g.World.Objects, o => o.name == ObjectNames.GoogleHandler && !o.IsDestroyed);
        Assert.Single(g.Lines, l => l == "Logged in to Google Play Games Services");
    }

    [Theory]
    [InlineData(0, "No scores yet.", "")]
    [InlineData(1, "", "1 player")]
    [InlineData(2, "", "2 players")]
    public void TheOverlaySaysHowManyPlayersTheBoardHasAndAnEmptyBoardSaysItHasNoScores(int others, string status, string players)
    {
        using GameFixture g = Fresh("Ada", folder =>
        {
            var db = new LeaderboardDatabase(Path.Combine(folder, LeaderboardDatabase.FileName));
            for (int i = 0; i < others; i++)
            {
                db.Post(Board, "Player" + i, 10 + i);
            }
        });

        // No match is played first, so Ada has no row and the count is that of the seeded players
        // alone: none gives the status text and an empty count, one gives the singular "1 player".
        OpenBoard(g);
        Assert.Equal((status, players), (LeaderboardOverlay.Instance!.Status, LeaderboardOverlay.Instance.Players));
    }

    [Fact]
    public void TheOverlayRanksEveryLocalProfileAndMarksThePlayer()
    {
        using GameFixture g = Fresh("Ada", folder =>
        {
            var db = new LeaderboardDatabase(Path.Combine(folder, LeaderboardDatabase.FileName));
            db.Post(Board, "Bo", 90);
            db.Post(Board, "Cy", 40);
            db.Post(Board, "Di", 40);
            db.Post(Board, "Bo", 10); // a lower post keeps the best
        });
        // Ada's 40 ties with Cy and Di, so all three share rank 2, and Ada, the last of them to
        // get a row, is listed last.
        PlayAMatch(g, 40);

        OpenBoard(g);
        Assert.Equal(
            [("1", "Bo", "90", false), ("2", "Cy", "40", false), ("2", "Di", "40", false), ("2", "Ada", "40", true)],
            LeaderboardOverlay.Instance!.ShownRows);

        g.Press("LeaderboardCloseBtn");
        Assert.False(LeaderboardOverlay.Instance.IsOpen);
        OpenBoard(g);
        // One press of Escape has to close the overlay and go no further: the world must not be
        // paused by it as well.
        g.PressKey(Key.Escape);
        Assert.False(LeaderboardOverlay.Instance.IsOpen);
        Assert.False(g.World.Paused);
    }

    [Fact]
    public void APlayerBelowTheTopRowsSeesTheirOwnRowAfterAGap()
    {
        using GameFixture g = Fresh("Ada", folder =>
        {
            var db = new LeaderboardDatabase(Path.Combine(folder, LeaderboardDatabase.FileName));
            // P0 to P9 get 1000 down to 991, so P9 is tenth, Ada with 7 is eleventh and Zed with 1
            // is twelfth.
            for (int i = 0; i < 10; i++)
            {
                db.Post(Board, "P" + i, 1000 - i);
            }

            db.Post(Board, "Zed", 1);
        });
        PlayAMatch(g, 7);

        OpenBoard(g);
        List<(string Rank, string Name, string Score, bool Mine)> rows = [.. LeaderboardOverlay.Instance!.ShownRows];
        Assert.Equal(Enumerable.Range(1, LeaderboardOverlay.TopRows).Select(r => r.ToString(System.Globalization.CultureInfo.InvariantCulture)), rows.Take(LeaderboardOverlay.TopRows).Select(r => r.Rank));
        // After the top rows comes a "..." row for the skipped ranks, then the player with one
        // neighbour on each side. The gap row is never marked as the player's own.
        Assert.Equal(["...", "P9", "Ada", "Zed"], rows.Skip(LeaderboardOverlay.TopRows).Select(r => r.Name));
        Assert.Equal([false, false, true, false], rows.Skip(LeaderboardOverlay.TopRows).Select(r => r.Mine));
        Assert.Equal("11", rows.Single(r => r.Mine).Rank);
    }

    [Fact]
    public void ADamagedDatabaseFailsThePostAndTheDisplayButNothingElse()
    {
        // A repeatable pattern made of the low eight bits of i * 31 (0, 31, 62, and 23 for i = 9).
        // It lacks the text every SQLite file begins with, so it can't be opened as a database.
        byte[] damaged = [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 31))];
        string? path = null;
        using GameFixture g = Fresh("Ada", folder =>
        {
            path = Path.Combine(folder, LeaderboardDatabase.FileName);
            File.WriteAllBytes(path, damaged);
        });

        PlayAMatch(g, 12);
        Assert.Contains("(Snoozle) Leaderboard update success: False", g.Lines);
        // The total is stored on the device even though the post failed, so the run still counts
        // towards the next one.
        Assert.Equal(12f, g.World.Store.GetFloat("TotalScore"));

        OpenBoard(g);
        Assert.Equal("Can't read the leaderboard now.", LeaderboardOverlay.Instance!.Status);
        Assert.Empty(LeaderboardOverlay.Instance.ShownRows);
        // The file must hold the same bytes after a failed post and a failed read: it is neither
        // repaired nor replaced.
        Assert.Equal(damaged, File.ReadAllBytes(path!));

        g.Press("LeaderboardCloseBtn");
        g.Press("RestartBtn");
        Assert.True(g.StepUntil(() => g.Match.GameState == GameState.Playing, 120));
    }

    /// <summary>What a player or another program may leave in the board's place: none of it is a board this game can use.</summary>
    public static TheoryData<string, string> HostileBoards => new()
    {
        {
            "a looser schema with a NULL score",
            """
            CREATE TABLE players (id INTEGER PRIMARY KEY, name TEXT NOT NULL UNIQUE);
            CREATE TABLE scores (board TEXT NOT NULL, player_id INTEGER NOT NULL, score, PRIMARY KEY (board, player_id));
            INSERT INTO players VALUES (1, 'Ada');
            INSERT INTO scores VALUES ('LB_COUNTFALL_TOTAL', 1, NULL);
            """
        },
        { "a score stored as text", OurBoardWithScore("'lots'") },
        { "a score stored as a huge real", OurBoardWithScore("1e300") },
        { "a score stored as a blob", OurBoardWithScore("x'00ff'") },
        { "another program's database", "CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT); INSERT INTO notes (body) VALUES ('mine');" },
        { "another program's marked database", "PRAGMA application_id = 1234; CREATE TABLE players (id INTEGER PRIMARY KEY, name TEXT);" },
    };

    /// <summary>
    /// Whatever the board's file holds, each game over completes once and adds its run to the
    /// total once; the board that cannot be used is reported in one line and left as it is.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileBoards))]
    public void AHostileBoardFileLetsEachGameOverCompleteOnceAndIsLeftAsItIs(string what, string sql)
    {
        _ = what; // only names the case in the test list
        string? path = null;
        byte[] before = [];
        using GameFixture g = Fresh("Ada", folder =>
        {
            path = Path.Combine(folder, LeaderboardDatabase.FileName);
            Sql(path, sql);
            // Read after Sql has closed its connection, so these are the finished bytes that the
            // last assertion compares with.
            before = File.ReadAllBytes(path);
        });

        PlayAMatch(g, 12);
        PlayAMatch(g, 30);
        OpenBoard(g);

        Assert.Equal(42f, g.World.Store.GetFloat("TotalScore"));
        // Each of the two matches reports its own failure, while the line naming the file appears
        // once for both posts and the overlay's read.
        Assert.Equal(2, g.Lines.Count(l => l == "(Snoozle) Leaderboard update success: False"));
        Assert.Equal("Can't read the leaderboard now.", LeaderboardOverlay.Instance!.Status);
        Assert.Single(g.Lines, l => l.Contains(path!, StringComparison.Ordinal));
        Assert.DoesNotContain(g.Lines, l => l.StartsWith("Exception", StringComparison.Ordinal));

        // The run's summary reads the board too, and has nothing new to say about it.
        Assert.Null(((LocalGameServices)GameServicesPlatform.MadeIn(g.World)!).StoredScore(Board));
        Assert.Single(g.Lines, l => l.Contains(path!, StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(path!));
    }

    /// <summary>A run's end does not hang on the leaderboard: a post that throws still ends the run, once.</summary>
    [Fact]
    public void APostThatThrowsStillEndsTheRunOnce()
    {
        using var g = new GameFixture(load: false);
        g.Services.GameServices = _ => new ThrowingServices();
        g.World.LoadSceneNow("Gameplay");
        g.Step(2);

        // PlayAMatch waits for the restart button, so it fails by itself if the throwing post
        // keeps the game-over panel from opening.
        PlayAMatch(g, 12);
        // Leaves time for a second ending to show up: a run counted twice would make the total 24
        // instead of 12.
        g.Step(30);

        Assert.Equal(12f, g.World.Store.GetFloat("TotalScore"));
        Assert.Equal(GameState.GameOver, g.Match.GameState);
    }

    /// <summary>Our own board's schema, as the game makes it, with the player's score replaced by a value of another kind.</summary>
    private static string OurBoardWithScore(string value) =>
        """
        CREATE TABLE players (id INTEGER PRIMARY KEY, name TEXT NOT NULL UNIQUE);
        CREATE TABLE scores (board TEXT NOT NULL, player_id INTEGER NOT NULL REFERENCES players(id), score INTEGER NOT NULL, PRIMARY KEY (board, player_id));
        CREATE INDEX scores_by_rank ON scores (board, score DESC, player_id);
        INSERT INTO players VALUES (1, 'Ada');
        INSERT INTO players VALUES (2, 'Bo');
        INSERT INTO scores VALUES ('LB_COUNTFALL_TOTAL', 2, 50);
        """ + $"INSERT INTO scores VALUES ('LB_COUNTFALL_TOTAL', 1, {value});";

    /// <summary>
    /// Creates the file if it is missing and runs every statement of the text in one call. Pooling
    /// is off so that disposing the connection really closes the file; a pooled one would keep it
    /// open while the test reads it and the game uses it.
    /// </summary>
    private static void Sql(string path, string sql)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        using Microsoft.Data.Sqlite.SqliteCommand command = db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>A fresh device whose local profile has this name; <paramref name="prepare"/> sees the data folder first.</summary>
    private static GameFixture Fresh(string player, Action<string>? prepare = null)
    {
        var g = new GameFixture(load: false);
        // The order matters: the fixture supplies the folder, the test fills it, the player's name
        // is set, and only then does the scene load and sign in.
        prepare?.Invoke(g.Folder);
        ServiceSettings.Set("leaderboard.playerName", player);
        g.World.LoadSceneNow("Gameplay");
        // Sign-in is answered through a queue, so the game needs some frames to take the answer;
        // callers expect to be signed in when this returns.
        g.Step(2);
        return g;
    }

    /// <summary>Plays a match to the given score, ends it through the floor and waits for the game-over panel.</summary>
    internal static void PlayAMatch(GameFixture g, int score)
    {
        // After a game over the restart button leads straight into play, so there is no title to
        // press Play on. In any other state the title is expected to be showing, as it is after
        // the first load.
        if (g.Match.GameState == GameState.GameOver)
        {
            g.Press("RestartBtn");
            Assert.True(g.StepUntil(() => g.Match.GameState == GameState.Playing, 120));
        }
        else
        {
            g.Press("PlayBtn");
        }

        // Waits until a ball is active with its collider on, so the run is under way before it is
        // ended through the floor.
        Assert.True(g.StepUntil(() => g.Match.Balls.Any(b => b.gameObject.activeSelf && b.GetComponent<Countfall.Engine.Physics.CircleCollider2D>()!.enabled), 600));
        // AddScore adds to the score, so only the difference is given: with 3 already scored and
        // 12 wanted it adds 9.
        ScoreManager.Instance!.AddScore(score - ScoreManager.Instance.Score);
        g.EndRunThroughTheFloor(GameState.GameOver);
        // The panel opens half a second, or 30 steps, after the run ends, so 60 steps leave room
        // to spare.
        Assert.True(g.StepUntil(() => g.Shown("RestartBtn"), 60));
    }

    /// <summary>
    /// Needs a screen that has the leaderboard button, and a player who is signed in: otherwise the
    /// press only logs and the assertion here fails.
    /// </summary>
    private static void OpenBoard(GameFixture g)
    {
        g.Press("LeaderboardBtn");
        g.Step(2);
        Assert.True(LeaderboardOverlay.Instance!.IsOpen);
    }

    /// <summary>
    /// Reads the file through a database object of its own, so it sees what was stored and not what
    /// the game remembers. Zero neighbours leaves just the named player's row, and Single throws if
    /// there is none.
    /// </summary>
    private static long BoardScore(GameFixture g, string name) =>
        new LeaderboardDatabase(Path.Combine(g.Folder, LeaderboardDatabase.FileName)).Around(Board, name, 0).Rows.Single().Score;

    /// <summary>Services signed in at once whose every post throws, as a fault in a backend would.</summary>
    private sealed class ThrowingServices : IGameServices
    {
        public GameThreadInbox Callbacks { get; } = new();

        public bool IsAuthenticated => true;

        public string LocalUserName => "Ada";

        /// <summary>
        /// The answer is queued and not given inside the call, so the game is signed in only when
        /// it drains Callbacks.
        /// </summary>
        public void Authenticate(Action<bool, string> callback) => Callbacks.Post(() => callback(true, ""));

        /// <summary>
        /// Throws inside the game's own call and never uses the callback, so the end of the run
        /// can't depend on getting an answer.
        /// </summary>
        public void ReportScore(long score, string leaderboardId, Action<bool> callback) =>
            throw new InvalidCastException("Unable to cast object of type 'System.String' to type 'System.Int64'.");

        public void ShowLeaderboardUI()
        {
        }

        /// <summary>
        /// Fails at once with a page, since a read of the board is not what this class tests.
        /// </summary>
        public void LoadTop(string leaderboardId, int count, Action<LeaderboardPage> callback) => callback(LeaderboardPage.Failed("none"));

        public void LoadAroundMe(string leaderboardId, int count, Action<LeaderboardPage> callback) => callback(LeaderboardPage.Failed("none"));
    }

    /// <summary>Services whose sign-in always fails; counts what reaches them anyway.</summary>
    private sealed class RefusingServices : IGameServices
    {
        public int Posts { get; private set; }

        public GameThreadInbox Callbacks { get; } = new();

        public bool IsAuthenticated => false;

        public string LocalUserName => "";

        public void Authenticate(Action<bool, string> callback) => Callbacks.Post(() => callback(false, "no network"));

        /// <summary>
        /// Counts the call and gives no answer; the test expects the count to stay at zero.
        /// </summary>
        public void ReportScore(long score, string leaderboardId, Action<bool> callback) => Posts++;

        /// <summary>
        /// Showing or reading the board while signed out throws here, so such a call is not
        /// mistaken for a harmless one.
        /// </summary>
        public void ShowLeaderboardUI() => throw new InvalidOperationException("shown while signed out");

        public void LoadTop(string leaderboardId, int count, Action<LeaderboardPage> callback) => throw new InvalidOperationException("read while signed out");

        public void LoadAroundMe(string leaderboardId, int count, Action<LeaderboardPage> callback) => throw new InvalidOperationException("read while signed out");
    }
}
