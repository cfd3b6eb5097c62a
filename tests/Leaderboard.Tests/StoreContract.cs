/*
 * Runs one shared set of behavioural tests against the SQLite and PostgreSQL stores by
 * inheritance: the abstract class holds the tests, and each sealed subclass supplies the database.
 * Before a test, InitializeAsync takes an empty database from NewDatabase, opens a store on it and
 * migrates it; a null database leaves the store null, and the tests skip. Tests then work through
 * the store interface, mostly by way of PlayerAsync, PostAsync and BoardAsync, and compare boards
 * as the text Lines makes. DisposeAsync releases what was opened, newest first. The PostgreSQL
 * class adds tests that look behind the store, at transactions, the log and band counts.
 */
using System.Data.Common;
using Countfall.Leaderboard.Storage;

namespace Countfall.Leaderboard.Tests;

/// <summary>
/// What every store must do, run against each one: keep-best, ranks that tie, the top of a board,
/// the rows around a player, and the band counts that ranks are read from.
/// </summary>
public abstract partial class StoreContract : IAsyncLifetime
{
    private const string Board = "high_score";

    /// <summary>
    /// Filled by Keep in order of creation. xUnit makes a new instance of the class for each test,
    /// so this list, the store and the clock are not shared between tests.
    /// </summary>
    private readonly List<IDisposable> cleanup = [];
    private StoreDatabase? database;
    private ILeaderboardStore? store;
    /// <summary>
    /// The time handed to the store. PlayerAsync and PostAsync move it on by one per call, so
    /// writes made one after another carry rising times; tests that pass it directly leave it as it
    /// is.
    /// </summary>
    private long clock = 1_700_000_000_000;

    /// <summary>
    /// Usable only after a test's Skip.If check: the field stays null when no database could be
    /// made, and the `!` only silences the compiler.
    /// </summary>
    private protected ILeaderboardStore Store => store!;

    /// <summary>
    /// Gives subclasses the skip condition, since the field itself is private to this class.
    /// </summary>
    private protected bool Missing => store is null;

    private protected StoreDatabase Database => database!;

    /// <summary>A fresh, empty database of this kind, or null when this kind of store cannot run here (the tests then skip).</summary>
    internal abstract StoreDatabase? NewDatabase();

    protected abstract string WhyMissing { get; }

    public async Task InitializeAsync()
    {
        // The database is registered before the store, so that the reversed order in DisposeAsync
        // closes the store while its database still exists.
        database = Keep(NewDatabase());
        store = Keep(database?.Open());
        if (store is not null)
        {
            await store.MigrateAsync(CancellationToken.None);
        }
    }

    public Task DisposeAsync()
    {
        // Stores first, then the databases under them.
        cleanup.Reverse();
        cleanup.ForEach(c => c.Dispose());
        return Task.CompletedTask;
    }

    /// <summary>A connection of the test's own to the store's database, for what the store would never do.</summary>
    private protected DbConnection Connect() => database!.Connect();

    /// <summary>
    /// Looks for IDisposable at run time, because T may be an interface that does not promise it.
    /// Null passes straight through unregistered, which lets InitializeAsync chain the calls
    /// without checks of its own.
    /// </summary>
    private T? Keep<T>(T? disposable) where T : class
    {
        if (disposable is IDisposable d)
        {
            cleanup.Add(d);
        }

        return disposable;
    }

    [SkippableFact]
    public async Task A_board_keeps_each_players_best()
    {
        Skip.If(store is null, WhyMissing);
        long ada = await PlayerAsync("Ada");

        // The outcome holds the player's best after the post and whether this post raised it: 25
        // after 40 gives (40, false), and so does an equal 40, so only a strictly higher score
        // counts as a new best.
        Assert.Equal(new PostOutcome(40, true), await PostAsync(ada, 40));
        Assert.Equal(new PostOutcome(40, false), await PostAsync(ada, 25));
        Assert.Equal(new PostOutcome(40, false), await PostAsync(ada, 40));
        Assert.Equal(new PostOutcome(90, true), await PostAsync(ada, 90));
        // This is 2 to the 53rd; the board text below must show it digit for digit.
        Assert.Equal(new PostOutcome(9_007_199_254_740_992, true), await PostAsync(ada, 9_007_199_254_740_992));

        BoardPage page = await Store.TopAsync(Board, 10, default);
        Assert.Equal(1, page.Players);
        Assert.Equal(["1 Ada 9007199254740992"], Lines(page));
    }

    [SkippableFact]
    public async Task Boards_are_kept_apart()
    {
        Skip.If(store is null, WhyMissing);
        long ada = await PlayerAsync("Ada");
        await PostAsync(ada, 10);
        await Store.PostScoreAsync("weekly", ada, 3, clock, default);

        Assert.Equal(["1 Ada 10"], Lines(await Store.TopAsync(Board, 10, default)));
        Assert.Equal(["1 Ada 3"], Lines(await Store.TopAsync("weekly", 10, default)));
        Assert.Empty((await Store.TopAsync("empty", 10, default)).Rows);
        // Only Ada is registered, so ada + 1 is nobody. A player without a score gives null here,
        // while a board without scores gives a page with no rows.
        Assert.Null(await Store.AroundAsync("weekly", ada + 1, 3, default));
    }

    [SkippableFact]
    public async Task Equal_scores_share_a_rank_and_list_the_earlier_player_first()
    {
        Skip.If(store is null, WhyMissing);
        long[] ids = await BoardAsync(("Ada", 70), ("Bo", 90), ("Cy", 70), ("Di", 90), ("Ed", 10), ("Fay", 70));

        BoardPage top = await Store.TopAsync(Board, 10, default);

        Assert.Equal(6, top.Players);
        // A rank is one more than the number of players with a higher score: two have 90 and share
        // 1, the three at 70 have two above them and share 3, and Ed has five above him and gets
        // 6.
        Assert.Equal(["1 Bo 90", "1 Di 90", "3 Ada 70", "3 Cy 70", "3 Fay 70", "6 Ed 10"], Lines(top));
        // The limit counts rows, not ranks, so it may cut through a tie: of the three players on
        // 70 only Ada is listed.
        Assert.Equal(["1 Bo 90", "1 Di 90", "3 Ada 70"], Lines(await Store.TopAsync(Board, 3, default)));
        Assert.True(ids[0] < ids[2] && ids[2] < ids[5], "ids follow registration");
    }

    [SkippableFact]
    public async Task Around_a_player_shows_the_neighbours_on_both_sides_with_their_ranks()
    {
        Skip.If(store is null, WhyMissing);
        long[] ids = await BoardAsync(("Ada", 500), ("Bo", 400), ("Cy", 300), ("Di", 300), ("Ed", 300), ("Fay", 200), ("Gus", 100));

        // The neighbours are counted in rows of the listing, ties included. Di sits in the middle
        // of the three at 300, so two rows up reach Cy and Bo, and two rows down reach Ed and Fay.
        Assert.Equal(["2 Bo 400", "3 Cy 300", "3 Di 300", "3 Ed 300", "6 Fay 200"], Lines(await Store.AroundAsync(Board, ids[3], 2, default)));
        // At the end of a board the missing rows are not made up from the other side: Gus is last
        // and gets two rows above and none below.
        Assert.Equal(["3 Ed 300", "6 Fay 200", "7 Gus 100"], Lines(await Store.AroundAsync(Board, ids[6], 2, default)));
        Assert.Equal(["1 Ada 500", "2 Bo 400", "3 Cy 300"], Lines(await Store.AroundAsync(Board, ids[0], 2, default)));
        Assert.Equal(["3 Cy 300", "3 Di 300", "3 Ed 300"], Lines(await Store.AroundAsync(Board, ids[3], 1, default)));
        // A reach of 0 leaves just the player's own row, yet Players still counts the whole board.
        Assert.Equal(["3 Di 300"], Lines(await Store.AroundAsync(Board, ids[3], 0, default)));
        Assert.Equal(7, (await Store.AroundAsync(Board, ids[3], 0, default))!.Players);
    }

    /// <summary>
    /// Ranks come from band counts plus a count inside one band, so they must stay right while
    /// players move between bands, share a band, and sit at a band's edges.
    /// </summary>
    [SkippableFact]
    public async Task Ranks_stay_exact_as_players_move_between_score_bands()
    {
        Skip.If(store is null, WhyMissing);
        // Many of these sit on both sides of a power of two (127 and 128, 1023 and 1024, 8191 and
        // 8192), so a player counted on the wrong side of an edge there would shift somebody's
        // rank.
        long[] scores = [0, 1, 127, 128, 129, 130, 1000, 1023, 1024, 8191, 8192, 8193, 1 << 20, (1 << 20) + 1, (1 << 20) + 255, (1 << 20) + 256, 9_007_199_254_740_991, 9_007_199_254_740_992];
        var players = new List<(long Id, long Score)>();
        foreach (long score in scores)
        {
            long id = await PlayerAsync("P" + score);
            await PostAsync(id, score);
            players.Add((id, score));
        }

        // Raise a few across band edges and within bands.
        var raised = new Dictionary<long, long> { [players[0].Id] = 128, [players[2].Id] = 1024, [players[6].Id] = 1001, [players[9].Id] = 8192, [players[12].Id] = (1 << 20) + 256, [players[13].Id] = 9_007_199_254_740_992 };
        // Each new score is above the player's old one, so keep-best accepts it. All but 1001 also
        // land on a score another player holds: the first player goes from 0 to 128 and ties with
        // the one who posted 128.
        foreach ((long id, long score) in raised)
        {
            await PostAsync(id, score);
        }

        List<(long Id, long Score)> final = players.Select(p => (p.Id, raised.GetValueOrDefault(p.Id, p.Score))).ToList();
        foreach ((long id, long score) in final)
        {
            BoardPage? page = await Store.AroundAsync(Board, id, 0, default);
            // Worked out afresh by comparing with every player, without bands. The two players now
            // at the top score both expect 1, and the one a single point below them expects 3.
            long expected = 1 + final.Count(other => other.Score > score);
            Assert.Equal(expected, page!.Rows.Single().Rank);
        }

        BoardPage top = await Store.TopAsync(Board, 100, default);
        Assert.Equal(final.Count, top.Players);
        // Both sides are compared as sequences, so this checks the order of the rows as well as
        // their scores.
        Assert.Equal(final.Select(p => p.Score).OrderDescending(), top.Rows.Select(r => r.Score));
        Assert.Equal(final.Select(p => 1L + final.Count(o => o.Score > p.Score)).Order(), top.Rows.Select(r => r.Rank));
    }

    [SkippableFact]
    public async Task Posts_at_the_same_time_keep_the_highest()
    {
        Skip.If(store is null, WhyMissing);
        long[] ids = [await PlayerAsync("Ada"), await PlayerAsync("Bo"), await PlayerAsync("Cy")];

        // Each player gets 100 of the 300 posts, with scores that jump about (0, 919, 838, 757 for
        // the first four) and never repeat, so a late low post can follow a high one. The clock is
        // passed unchanged because the clock++ in PostAsync is not atomic.
        await Parallel.ForEachAsync(Enumerable.Range(0, 300), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, cancel) =>
            await Store.PostScoreAsync(Board, ids[i % 3], (i * 7919) % 1000, clock, cancel));

        long[] best = [.. ids.Select(id => Enumerable.Range(0, 300).Where(i => ids[i % 3] == id).Max(i => (long)((i * 7919) % 1000)))];
        BoardPage top = await Store.TopAsync(Board, 10, default);
        Assert.Equal(best.OrderDescending(), top.Rows.Select(r => r.Score));
        Assert.Equal(3, top.Players);
    }

    [SkippableFact]
    public async Task A_write_that_fails_fails_alone()
    {
        Skip.If(store is null, WhyMissing);
        long ada = await PlayerAsync("Ada");
        long bo = await PlayerAsync("Bo");

        // Started without awaiting, so these posts, the failing one and the new player are all
        // under way together. Even numbers go to Ada and odd ones to Bo, which makes their bests
        // 40 and 39.
        Task<PostOutcome>[] posts = [.. Enumerable.Range(1, 40).Select(i => Store.PostScoreAsync(Board, i % 2 == 0 ? ada : bo, i, clock, default))];
        // No player has this id, so the database must reject the row. The error has to reach this
        // task alone and leave the writes around it to succeed.
        Task<PostOutcome> nobody = Store.PostScoreAsync(Board, bo + 1000, 99, clock, default);
        Task<long> cy = Store.AddPlayerAsync("Cy", new byte[32], clock, default);

        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => nobody);
        await Task.WhenAll(posts);
        await cy;
        Assert.Equal(["1 Ada 40", "2 Bo 39"], Lines(await Store.TopAsync(Board, 10, default)));
        Assert.NotNull(await Store.FindTokenHashAsync(await cy, default));
    }

    [SkippableFact]
    public async Task Names_are_kept_as_given_and_tokens_only_as_their_hash()
    {
        Skip.If(store is null, WhyMissing);
        // The quote and the SQL after it come back unchanged only if the name travels as data and
        // not as part of the statement.
        const string name = "Robert'); DROP TABLE players;--";
        // Every byte differs from the others, so a hash stored cut short or out of order would not
        // compare equal.
        byte[] hash = [.. Enumerable.Range(0, 32).Select(i => (byte)i)];
        long id = await Store.AddPlayerAsync(name, hash, clock, default);
        await PostAsync(id, 5);

        Assert.Equal(hash, await Store.FindTokenHashAsync(id, default));
        Assert.Null(await Store.FindTokenHashAsync(id + 1000, default));
        Assert.Equal(name, (await Store.TopAsync(Board, 1, default)).Rows.Single().Name);
    }

    [SkippableFact]
    public async Task A_players_token_hash_never_changes()
    {
        Skip.If(store is null, WhyMissing);
        byte[] hash = [.. Enumerable.Repeat((byte)7, 32)];
        long id = await Store.AddPlayerAsync("Ada", hash, clock, default);
        await using DbConnection connection = Connect();
        await connection.OpenAsync();

        await using DbCommand change = connection.CreateCommand();
        // Sent over the test's own connection, past the store, so the refusal has to come from the
        // database. Joining the hash to itself gives a value that surely differs from the stored
        // one.
        change.CommandText = $"UPDATE players SET token_hash = token_hash || token_hash WHERE id = {id}";
        await Assert.ThrowsAnyAsync<DbException>(() => change.ExecuteNonQueryAsync());
        await using DbCommand rename = connection.CreateCommand();
        // Naming the column is allowed as long as its value stays the same, so the rule must
        // compare old and new values and leave other columns free to change.
        rename.CommandText = $"UPDATE players SET name = 'Ada L', token_hash = token_hash WHERE id = {id}";
        Assert.Equal(1, await rename.ExecuteNonQueryAsync());

        Assert.Equal(hash, await Store.FindTokenHashAsync(id, default));
    }

    [SkippableFact]
    public async Task Migrating_again_keeps_the_data()
    {
        Skip.If(store is null, WhyMissing);
        long ada = await PlayerAsync("Ada");
        await PostAsync(ada, 12);

        // Two migrations run side by side over a schema that is already in place and holds data;
        // both must finish, and neither may disturb the other or the score.
        await Task.WhenAll(Store.MigrateAsync(default), Store.MigrateAsync(default));
        await Store.PingAsync(default);

        Assert.Equal(["1 Ada 12"], Lines(await Store.TopAsync(Board, 10, default)));
    }

    private async Task<long> PlayerAsync(string name) => await Store.AddPlayerAsync(name, new byte[32], clock++, default);

    private async Task<PostOutcome> PostAsync(long id, long score) => await Store.PostScoreAsync(Board, id, score, clock++, default);

    /// <summary>
    /// Registers and posts one player at a time, so ids and times rise in the order of the
    /// arguments, and the id at index i belongs to the player at index i.
    /// </summary>
    private async Task<long[]> BoardAsync(params (string Name, long Score)[] players)
    {
        long[] ids = new long[players.Length];
        for (int i = 0; i < players.Length; i++)
        {
            ids[i] = await PlayerAsync(players[i].Name);
            await PostAsync(ids[i], players[i].Score);
        }

        return ids;
    }

    /// <summary>
    /// A null page throws here and so fails the test; callers that expect null must check the page
    /// themselves.
    /// </summary>
    private static string[] Lines(BoardPage? page) => [.. page!.Rows.Select(r => $"{r.Rank} {r.Name} {r.Score}")];
}

/// <summary>A database of one store's own, and what removes it.</summary>
internal sealed class StoreDatabase(Func<ILeaderboardStore> open, Func<DbConnection> connect, IDisposable home) : IDisposable
{
    /// <summary>
    /// Each call makes another store on the same database, which is how a test gets a second
    /// server. The caller must dispose it, since Dispose here releases only the home.
    /// </summary>
    public ILeaderboardStore Open() => open();

    /// <summary>
    /// The connection comes back unopened; the caller opens and disposes it.
    /// </summary>
    public DbConnection Connect() => connect();

    public void Dispose() => home.Dispose();
}

public sealed class SqliteStoreTests : StoreContract
{
    protected override string WhyMissing => "";

    /// <summary>
    /// The return type is narrowed to non-null, so the shared tests do not skip for SQLite.
    /// </summary>
    internal override StoreDatabase NewDatabase()
    {
        var folder = new TempFolder();
        // The store is given the folder and the test's connection the file, so both must use the
        // store's own file name to reach the same database.
        string file = Path.Combine(folder.Path, SqliteLeaderboardStore.FileName);
        return new StoreDatabase(() => new SqliteLeaderboardStore(folder.Path), () => new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file}"), folder);
    }
}

public sealed class PostgresStoreTests : StoreContract
{
    protected override string WhyMissing => PostgresDatabase.Missing;

    /// <summary>
    /// Posts that arrive together share a transaction, so they wait on one flush of the write-ahead
    /// log between them; each is answered only once its transaction has committed, so another
    /// connection already sees what the answer says. A row's xmin is the transaction that wrote it.
    /// </summary>
    [SkippableFact]
    public async Task Posts_that_arrive_together_are_committed_together_and_answered_once_committed()
    {
        Skip.If(Missing, WhyMissing);
        // Task.WhenAll returns the ids in the order of the tasks, whatever order they finished in.
        long[] ids = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => Store.AddPlayerAsync($"P{i}", new byte[32], 0, default)));

        await using DbConnection connection = Connect();
        await connection.OpenAsync();
        // One connection runs one command at a time, so the posts go out together but the checks
        // on the shared connection take turns.
        using var oneAtATime = new SemaphoreSlim(1);
        await Task.WhenAll(ids.Select(async id =>
        {
            PostOutcome outcome = await Store.PostScoreAsync("high_score", id, 1000 + id, 0, default);
            Assert.Equal(new PostOutcome(1000 + id, true), outcome);
            await oneAtATime.WaitAsync();
            try
            {
                // Another session sees only committed rows, so finding the score here shows that
                // the answer did not come before the commit.
                Assert.Equal(1000 + id, await ScalarAsync(connection, $"SELECT score FROM scores WHERE board = 'high_score' AND player_id = {id}"));
            }
            finally
            {
                oneAtATime.Release();
            }
        }));

        // Each player posts once, so each row still carries the xmin of the transaction that first
        // stored it, and the distinct values count the transactions. With 200 posts at most 20 are
        // allowed, an average of ten posts each.
        long transactions = await ScalarAsync(connection, "SELECT COUNT(DISTINCT xmin::text) FROM scores WHERE board = 'high_score'");
        Assert.True(transactions <= ids.Length / 10, $"{ids.Length} posts made at once took {transactions} transactions");
    }

    /// <summary>
    /// A post is answered only once the write-ahead log is on disk past its transaction's commit
    /// record, whatever way that commit was made: each poster reads how far the log is flushed as
    /// soon as it hears back, and the log itself (read afterwards) says where each commit ended.
    /// </summary>
    [SkippableFact]
    public async Task A_post_is_answered_only_once_its_commit_is_on_disk()
    {
        Skip.If(Missing, WhyMissing);
        long[] ids = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => Store.AddPlayerAsync($"P{i}", new byte[32], 0, default)));
        await using DbConnection connection = Connect();
        await connection.OpenAsync();
        // The extension supplies pg_get_wal_records_info, used below. The closing SELECT 0 gives
        // ScalarAsync a value to read, as the statement before it returns none.
        await ScalarAsync(connection, "CREATE EXTENSION IF NOT EXISTS pg_walinspect; SELECT 0");
        // The log from here on is kept, for this connection's life, until it has been read below.
        string from = await TextAsync(connection,
            "SELECT lsn::text FROM pg_create_physical_replication_slot('countfall_test_' || pg_backend_pid(), true, true)");

        using var oneAtATime = new SemaphoreSlim(1);
        var flushedOnAnswer = new Dictionary<long, ulong>();
        await Task.WhenAll(ids.Select(async id =>
        {
            await Store.PostScoreAsync("high_score", id, 1000 + id, 0, default);
            await oneAtATime.WaitAsync();
            try
            {
                // The flushed position only moves forward, and waiting for a turn only makes the
                // reading later, so a reading below the commit does prove an early answer. The
                // turn also guards the dictionary, which cannot take writes from several threads.
                flushedOnAnswer[id] = Lsn(await TextAsync(connection, "SELECT pg_current_wal_flush_lsn()::text"));
            }
            finally
            {
                oneAtATime.Release();
            }
        }));

        // A commit of the test's own that wrote to the log, so waited for: the log is on disk up to
        // it, and can be read up to the posts' commits.
        await ScalarAsync(connection, "CREATE TABLE log_written (); DROP TABLE log_written; SELECT 0");
        var committedAt = new Dictionary<long, ulong>();
        await using (DbCommand command = connection.CreateCommand())
        {
            // Matches each score row, through its xmin, with the commit record of the transaction
            // that wrote it; end_lsn is where that record ends in the log. Posts that shared a
            // transaction get the same position.
            command.CommandText = $"""
                SELECT s.player_id, r.end_lsn::text FROM scores s
                JOIN pg_get_wal_records_info('{from}', pg_current_wal_flush_lsn()) r ON r.xid = s.xmin AND r.resource_manager = 'Transaction' AND r.record_type = 'COMMIT'
                WHERE s.board = 'high_score'
                """;
            await using DbDataReader reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                committedAt[reader.GetInt64(0)] = Lsn(reader.GetString(1));
            }
        }

        // Checked first, so that a post whose commit record was not found fails here and not as a
        // missing key in the next check.
        Assert.Equal(ids.Order(), committedAt.Keys.Order());
        Assert.All(ids, id => Assert.True(flushedOnAnswer[id] >= committedAt[id],
            $"player {id} was answered with the log flushed to {flushedOnAnswer[id]:X}, before the commit that ends at {committedAt[id]:X}"));
    }

    /// <summary>
    /// Two servers on one database post at once, for the same players, into one crowded range and
    /// around it, a few of them for the first time: their transactions count the same bands side by
    /// side and split them as they crowd, and when all is done every count is still exact.
    /// </summary>
    [SkippableFact]
    public async Task Two_servers_posting_at_once_keep_every_band_count_exact()
    {
        Skip.If(Missing, WhyMissing);
        // A second store with its own state on the same database plays the other server.
        using var other = (PostgresLeaderboardStore)Database.Open();
        long[] ids = await Task.WhenAll(Enumerable.Range(0, 2_000).Select(i => Store.AddPlayerAsync($"P{i}", new byte[32], 0, default)));
        long crowd = 1L << 40;
        // The first 200 players get no score here, so their first post happens during the race.
        // The others start with their own id as their score.
        await Task.WhenAll(ids.Skip(200).Select(id => Store.PostScoreAsync("high_score", id, id, 0, default)));

        await Task.WhenAll(new[] { Store, other }.Select((server, s) => Task.Run(async () =>
        {
            // Seeded with the server's index, so each server draws the same posts on every run and
            // only their interleaving varies. Task.WhenAll walks the sequence below on one thread,
            // so draws from this Random do not overlap.
            var random = new Random(s);
            for (int round = 0; round < 4; round++)
            {
                await Task.WhenAll(Enumerable.Range(0, 400).Select(_ =>
                {
                    long id = ids[random.Next(ids.Length)];
                    // About one post in four falls below a million; the rest crowd into a range of
                    // 2 to the 22nd starting at 2 to the 40th. Players are drawn with repeats, so
                    // both servers may post for the same one.
                    long score = random.Next(4) == 0 ? random.NextInt64(1_000_000) : crowd + random.NextInt64(1L << 22);
                    return server.PostScoreAsync("high_score", id, score, 0, default);
                }));
            }
        })));

        await using DbConnection connection = Connect();
        await connection.OpenAsync();
        await BandCounts.AssertExactAsync(connection, "high_score");
    }

    /// <summary>
    /// The result is cast to string, not converted, so the SQL passed in must itself yield text,
    /// hence the ::text in the queries.
    /// </summary>
    private static async Task<string> TextAsync(DbConnection connection, string sql)
    {
        await using DbCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return (string)(await command.ExecuteScalarAsync())!;
    }

    /// <summary>A log position as PostgreSQL writes it (two hexadecimal halves, "16/B374D848") as one number.</summary>
    private static ulong Lsn(string text)
    {
        // The first half is the upper 32 bits: "16/B374D848" becomes 0x16B374D848, and "1/0"
        // becomes 4294967296. As numbers the positions compare rightly, where as text "9/0" would
        // sort after "16/0".
        string[] halves = text.Split('/');
        return (ulong.Parse(halves[0], System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture) << 32)
            | ulong.Parse(halves[1], System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Converts instead of casting, because the queries return different integer types: SELECT 0
    /// gives an int and COUNT a bigint.
    /// </summary>
    private static async Task<long> ScalarAsync(DbConnection connection, string sql)
    {
        await using DbCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// When TryCreate gives no database the result is null, and the tests skip with
    /// PostgresDatabase.Missing as the reason. Otherwise the database is also the home, so
    /// disposing the StoreDatabase disposes it.
    /// </summary>
    internal override StoreDatabase? NewDatabase() => PostgresDatabase.TryCreate() is { } database
        ? new StoreDatabase(() => new PostgresLeaderboardStore(database.ConnectionString), () => new Npgsql.NpgsqlConnection(database.ConnectionString), database)
        : null;
}
