/*
 * Tests LocalGameServices and LeaderboardDatabase directly, with no game running. The inline
 * worker does the database work during the call itself, while the answers wait in Callbacks until
 * the test drains them, so a test can change the file between two calls and still collect both
 * answers later. Every test gets a new instance of the class, with its own temporary folder, log
 * and list of warnings, and Dispose deletes the folder.
 */
using Countfall.Engine.Diagnostics;
using Countfall.Platform.GameServices;
using Microsoft.Data.Sqlite;

namespace Countfall.Game.Tests.Services;

/// <summary>The desktop services below the game: answers on the game's queue, and a database held by another program.</summary>
public sealed class LocalGameServicesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("countfall-lb-").FullName;
    private readonly Log log = new();
    private readonly List<string> warnings = [];

    /// <summary>
    /// Keeps warnings only, so tests can count them without other log lines getting in the way.
    /// </summary>
    public LocalGameServicesTests() => log.AddSink((level, line) =>
    {
        if (level == LogLevel.Warning)
        {
            warnings.Add(line);
        }
    });

    private string DatabasePath => Path.Combine(folder, "leaderboard.db");

    [Fact]
    public void AnswersWaitForTheGameToDrainItsQueue()
    {
        var services = new LocalGameServices(new LeaderboardDatabase(DatabasePath), "Ada", ServiceWorker.Inline(), log);
        var answers = new List<string>();
        services.Authenticate((ok, _) => answers.Add("signed in " + ok));
        // Signing in takes effect when the answer is drained, not when it is asked for.
        Assert.False(services.IsAuthenticated);
        services.Callbacks.Drain();
        Assert.True(services.IsAuthenticated);

        services.ReportScore(42, "B", ok => answers.Add("posted " + ok));
        services.LoadAroundMe("B", 2, page => answers.Add("me " + string.Join(",", page.Rows.Select(r => $"{r.Rank}:{r.Name}:{r.Score}:{r.IsMe}"))));
        // Both requests have been made, yet nothing new has arrived: answers come only from Drain,
        // in the order of the calls.
        Assert.Equal(["signed in True"], answers);
        services.Callbacks.Drain();
        Assert.Equal(["signed in True", "posted True", "me 1:Ada:42:True"], answers);
    }

    [Fact]
    public void ADatabaseLockedByAnotherProgramAnswersFalseAndKeepsWhatItHeld()
    {
        // The one-second timeout keeps the test short, as the post below has to wait it out before
        // it fails.
        var database = new LeaderboardDatabase(DatabasePath, busyTimeoutSeconds: 1);
        // Makes the file and a score of 10, which the failed post must leave alone.
        database.Post("B", "Ada", 10);
        var services = new LocalGameServices(database, "Ada", ServiceWorker.Inline(), log);
        services.Authenticate((_, _) => { });
        services.Callbacks.Drain();

        var answers = new List<bool>();
        using (var other = new SqliteConnection($"Data Source={DatabasePath};Pooling=False"))
        {
            other.Open();
            using SqliteCommand hold = other.CreateCommand();
            // The lock lasts until this connection is disposed at the end of the block, so the
            // post has to be made inside it.
            hold.CommandText = "BEGIN EXCLUSIVE";
            hold.ExecuteNonQuery();
            services.ReportScore(99, "B", answers.Add);
            services.Callbacks.Drain();
        }

        Assert.Equal([false], answers);
        Assert.Single(warnings, w => w.StartsWith("Leaderboard: the score was not saved to " + DatabasePath, StringComparison.Ordinal));
        Assert.Equal(10, database.Around("B", "Ada", 0).Rows.Single().Score);

        // With the lock gone the same post succeeds, so one failure does not put the services out
        // of use.
        services.ReportScore(99, "B", answers.Add);
        services.Callbacks.Drain();
        Assert.Equal([false, true], answers);
    }

    [Fact]
    public void ABoardKeepsEachBestAndRanksHighToLowWithSharedRanksForEqualScores()
    {
        var db = new LeaderboardDatabase(DatabasePath);
        (string Name, long Score)[] posts = [("A", 5), ("B", 50), ("C", 20), ("A", 70), ("D", 20), ("B", 1), ("E", 3)];
        // Seven posts make five players: A's 70 replaces the 5, and B's later 1 does not replace
        // the 50. C and D tie on 20 and share rank 3.
        foreach ((string name, long score) in posts)
        {
            db.Post("B", name, score);
        }

        // Would put E at the head of board "B" if boards were mixed; E has to stay last there with
        // 3.
        db.Post("Other", "E", 1000);

        LeaderboardPage top = db.Top("B", 4, "C");
        // Counts everyone on the board, not just the four rows asked for.
        Assert.Equal(5, top.Players);
        Assert.Equal(
            [new(1, "A", 70, false), new(2, "B", 50, false), new(3, "C", 20, true), new LeaderboardRow(3, "D", 20, false)],
            top.Rows);
        // One neighbour on each side of the player. E is last and so has only the one above, and a
        // name without a row gives an empty page.
        Assert.Equal(["B", "C", "D"], db.Around("B", "C", 1).Rows.Select(r => r.Name));
        Assert.Equal(["D", "E"], db.Around("B", "E", 1).Rows.Select(r => r.Name));
        Assert.Empty(db.Around("B", "Nobody", 3).Rows);
    }

    [Fact]
    public void ABoardThisGameMakesCarriesItsMark()
    {
        new LeaderboardDatabase(DatabasePath).Post("B", "Ada", 5);

        Assert.Equal(LeaderboardDatabase.ApplicationId, ApplicationIdOf(DatabasePath));
    }

    /// <summary>
    /// An earlier build made its boards without the mark: a file with exactly that schema is
    /// recognised as a board, read as it stands, and marked by the first post.
    /// </summary>
    [Fact]
    public void ABoardFromTheBuildBeforeTheMarkKeepsItsScoresAndIsMarkedByItsFirstPost()
    {
        using (var db = new SqliteConnection($"Data Source={DatabasePath};Pooling=False"))
        {
            db.Open();
            using SqliteCommand make = db.CreateCommand();
            make.CommandText =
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
                INSERT INTO players VALUES (1, 'Ada'), (2, 'Bo');
                INSERT INTO scores VALUES ('B', 1, 40), ('B', 2, 90);
                """;
            make.ExecuteNonQuery();
        }

        var board = new LeaderboardDatabase(DatabasePath);
        Assert.Equal(["Bo", "Ada"], board.Top("B", 5, "Ada").Rows.Select(r => r.Name));
        // Reading alone leaves the mark at 0; only the post below writes it.
        Assert.Equal(0, ApplicationIdOf(DatabasePath));

        // Post returns the player's best after the call, here the new 100 in place of 40, which
        // also moves Ada above Bo.
        Assert.Equal(100, board.Post("B", "Ada", 100));
        Assert.Equal(LeaderboardDatabase.ApplicationId, ApplicationIdOf(DatabasePath));
        Assert.Equal(["Ada", "Bo"], board.Top("B", 5, "Ada").Rows.Select(r => r.Name));
    }

    [Fact]
    public void ABoardThatCannotBeUsedSaysSoOnceAndAgainAfterItWorkedInBetween()
    {
        var database = new LeaderboardDatabase(DatabasePath);
        var services = new LocalGameServices(database, "Ada", ServiceWorker.Inline(), log);
        services.Authenticate((_, _) => { });
        services.Callbacks.Drain();
        File.WriteAllText(DatabasePath, "not a database at all, just some words in its place");

        var answers = new List<bool>();
        services.ReportScore(10, "B", answers.Add);
        services.LoadTop("B", 5, page => answers.Add(page.Ok));
        services.ReportScore(20, "B", answers.Add);
        services.Callbacks.Drain();
        Assert.Equal([false, false, false], answers);
        // Three failures in a row, two posts and a read, give one warning between them.
        Assert.Single(warnings);

        // With the bad file gone the next post makes a new board and succeeds, which allows the
        // next failure to be reported again. The file is spoiled once more before the last post,
        // so the two new answers are true and false and the warnings come to two.
        File.Delete(DatabasePath);
        services.ReportScore(30, "B", answers.Add);
        File.WriteAllText(DatabasePath, "not a database at all, just some words in its place");
        services.ReportScore(40, "B", answers.Add);
        services.Callbacks.Drain();
        Assert.Equal([false, false, false, true, false], answers);
        Assert.Equal(2, warnings.Count);
    }

    /// <summary>
    /// The board keeps its file open between operations; a file another program puts in its
    /// place (a restored copy, moved over it) is still the one the next operation reads and writes.
    /// </summary>
    [Fact]
    public void AFilePutInPlaceWhileTheGameRunsIsTheOneTheNextOperationUses()
    {
        var database = new LeaderboardDatabase(DatabasePath);
        database.Post("B", "Ada", 10);
        string copy = DatabasePath + ".copy";
        // Disposed before the move, so the copy is complete and no longer open.
        using (var elsewhere = new LeaderboardDatabase(copy))
        {
            elsewhere.Post("B", "Bo", 70);
        }

        File.Move(copy, DatabasePath, overwrite: true);
        // Ada's 10 went with the replaced file; seeing it here would mean the old file was still
        // being read.
        Assert.Equal(["Bo"], database.Top("B", 5, "Ada").Rows.Select(r => r.Name));

        database.Post("B", "Ada", 20);
        // A second database object opens the path afresh, which shows that Ada's 20 went into the
        // new file and not into the one it replaced.
        using var reader = new LeaderboardDatabase(DatabasePath);
        Assert.Equal([("Bo", 70L), ("Ada", 20L)], reader.Top("B", 5, "Ada").Rows.Select(r => (r.Name, r.Score)));
    }

    /// <summary>
    /// Opened read-only, so looking at the mark can neither create the file nor change it. SQLite
    /// integers arrive as long, hence the cast.
    /// </summary>
    private static long ApplicationIdOf(string path)
    {
        using var db = new SqliteConnection($"Data Source={path};Pooling=False;Mode=ReadOnly");
        db.Open();
        using SqliteCommand ask = db.CreateCommand();
        ask.CommandText = "PRAGMA application_id";
        return (long)ask.ExecuteScalar()!;
    }

    /// <summary>
    /// Outer spaces go, a line break inside is removed without leaving a space, and a name with
    /// nothing left becomes "Player". The long name is cut to 19 characters, with no space at its
    /// end.
    /// </summary>
    [Theory]
    [InlineData("  Ada  ", "Ada")]
    [InlineData("", "Player")]
    [InlineData("\t\n", "Player")]
    [InlineData("Line\nBreak", "LineBreak")]
    [InlineData("A name far too long for one row", "A name far too long")]
    public void AProfileNameIsOneShortLineAndNeverEmpty(string wanted, string shown)
    {
        Assert.Equal(shown, LocalGameServices.ProfileName(wanted));
    }

    public void Dispose()
    {
        // A file still in use can make the delete fail, and that should not fail a test that has
        // passed.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
