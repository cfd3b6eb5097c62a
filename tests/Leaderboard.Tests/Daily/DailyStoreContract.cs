/*
 * Runs one set of daily challenge tests against a SQLite store and a PostgreSQL store, so that
 * both must answer alike. xUnit makes a new instance for each test, which opens its own store
 * through Open, migrates it, and disposes it afterwards. The tests build their state with the
 * helpers at the end: a player, a ticket, a run taken with it, then a claim and a verdict. Times
 * are passed in as numbers counted from Now, so a lease passes without any waiting. Where Open
 * gives null, a test must skip before it touches Store.
 */
using System.Security.Cryptography;
using Countfall.Leaderboard.Storage;

namespace Countfall.Leaderboard.Tests.Daily;

/// <summary>
/// What every store must do for the daily challenge, run against each: a ticket takes one run,
/// once, for its player and day; the queue hands a run to one verifier until its lease passes;
/// verdicts land once, and only verified scores reach the day's board.
/// </summary>
public abstract class DailyStoreContract : IAsyncLifetime
{
    private const string Day = "2025-03-10";
    /// <summary>
    /// Unix time in milliseconds, 09:46:40 UTC on Day; the tests pass it to the store in place of
    /// the machine's time.
    /// </summary>
    private const long Now = 1_741_600_000_000;
    /// <summary>
    /// Thirty seconds in the unit of Now. The store takes the time at which a lease ends, not its
    /// length, hence the sums such as Now + Lease.
    /// </summary>
    private const long Lease = 30_000;

    /// <summary>
    /// Null until InitializeAsync has run, and still null after it when Open found no database. The
    /// skip checks read this field, because Store only silences the compiler's null warning.
    /// </summary>
    private SqlLeaderboardStore? store;

    private SqlLeaderboardStore Store => store!;

    /// <summary>
    /// Gives a store that is not yet migrated, or null when its database cannot be had, which turns
    /// each test into a skip that shows WhyMissing.
    /// </summary>
    internal abstract SqlLeaderboardStore? Open();

    protected abstract string WhyMissing { get; }

    /// <summary>
    /// xUnit awaits this after the constructor and before the test, so the fields of the derived
    /// class that Open reads are already set.
    /// </summary>
    public async Task InitializeAsync()
    {
        store = Open();
        if (store is not null)
        {
            await store.MigrateAsync(CancellationToken.None);
        }
    }

    /// <summary>
    /// xUnit calls this before Dispose of the derived class, so the store is closed while the
    /// folder or database under it still exists. The cast also covers a store that is null.
    /// </summary>
    public Task DisposeAsync()
    {
        (store as IDisposable)?.Dispose();
        return Task.CompletedTask;
    }

    [SkippableFact]
    public async Task A_ticket_takes_one_run_of_its_player_and_day_and_says_why_it_takes_no_other()
    {
        Skip.If(store is null, WhyMissing);
        long ada = await PlayerAsync("Ada");
        long bo = await PlayerAsync("Bo");
        byte[] ticket = await TicketAsync(ada, Day);

        // The three wrong takes come first, on purpose: the right take below succeeds only if a
        // refusal leaves the ticket unused. These random bytes were never issued, so they are
        // Unknown.
        Assert.Equal(TicketRefusal.Unknown, (await TakeAsync(RandomNumberGenerator.GetBytes(32), ada, Day)).Refusal);
        Assert.Equal(TicketRefusal.OtherPlayer, (await TakeAsync(ticket, bo, Day)).Refusal);
        // A take for the wrong day also reports the day the ticket was issued for.
        TakenRun otherDay = await TakeAsync(ticket, ada, "2025-03-09");
        Assert.Equal((TicketRefusal.OtherDay, Day), (otherDay.Refusal, otherDay.TicketDay));

        TakenRun taken = await TakeAsync(ticket, ada, Day, "first"u8.ToArray());
        Assert.Equal(TicketRefusal.None, taken.Refusal);
        // The second take brings other bytes, so that the record read back below shows that the
        // refused take did not overwrite the first.
        Assert.Equal(TicketRefusal.Used, (await TakeAsync(ticket, ada, Day, "second"u8.ToArray())).Refusal);
        Assert.Equal(new DailyRun(taken.RunId, Day, ada, DailyStatus.Verifying, null, null), await Store.FindRunAsync(taken.RunId, default));
        Assert.Equal("first"u8.ToArray(), await Store.RecordAsync(taken.RunId, default));
    }

    [SkippableFact]
    public async Task Of_many_takes_of_one_ticket_at_once_exactly_one_gets_it()
    {
        Skip.If(store is null, WhyMissing);
        long ada = await PlayerAsync("Ada");
        byte[] ticket = await TicketAsync(ada, Day);

        // Task.Run puts the takes on pool threads, so they compete even if a store does its work
        // synchronously. One must win and the other 23 must be told Used, not fail with a database
        // error.
        TakenRun[] takes = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => Task.Run(() => TakeAsync(ticket, ada, Day, [(byte)i]))));

        Assert.Single(takes, t => t.Refusal == TicketRefusal.None);
        Assert.All(takes.Where(t => t.Refusal != TicketRefusal.None), t => Assert.Equal(TicketRefusal.Used, t.Refusal));
    }

    [SkippableFact]
    public async Task A_taken_run_is_no_one_elses_until_its_lease_passes_and_then_goes_to_the_next_verifier()
    {
        Skip.If(store is null, WhyMissing);
        long ada = await PlayerAsync("Ada");
        long first = (await TakeAsync(await TicketAsync(ada, Day), ada, Day)).RunId;
        long second = (await TakeAsync(await TicketAsync(ada, Day), ada, Day)).RunId;

        // Two runs wait and the limit is 1, so this shows that the run posted first is handed out
        // first.
        IReadOnlyList<DailyJob> a = await Store.ClaimAsync("a", 1, Now, Now + Lease, default);
        Assert.Equal([first], a.Select(j => j.RunId));
        // Attempts counts claims, this one included, so it starts at 1. The issue time is the one
        // TicketAsync gave, a second before Now.
        Assert.Equal((1, ada, Day, Now - 1000), (a[0].Attempts, a[0].PlayerId, a[0].Day, a[0].IssuedAtMs));
        Assert.Equal([second], (await Store.ClaimAsync("b", 5, Now, Now + Lease, default)).Select(j => j.RunId));
        // One millisecond before the leases end, both runs are still held.
        Assert.Empty(await Store.ClaimAsync("c", 5, Now + Lease - 1, Now + (2 * Lease), default));

        // a renews its lease; b dies and its run goes to c once b's lease has passed.
        await Store.ExtendLeasesAsync("a", [first], Now + (3 * Lease), default);
        // A lease no longer holds at its very end: at Now + Lease the run of b is free and comes
        // back with attempts 2, while a has renewed until Now + 3 * Lease.
        IReadOnlyList<DailyJob> c = await Store.ClaimAsync("c", 5, Now + Lease, Now + (2 * Lease), default);
        Assert.Equal([(second, 2)], c.Select(j => (j.RunId, j.Attempts)));

        // b comes back and tries to renew what it no longer holds: c keeps it.
        await Store.ExtendLeasesAsync("b", [second], Now + (9 * Lease), default);
        // The lease of c ends now. Had the renewal by b counted, the run would be held until Now +
        // 9 * Lease and d would get nothing.
        Assert.Equal([second], (await Store.ClaimAsync("d", 5, Now + (2 * Lease), Now + (3 * Lease), default)).Select(j => j.RunId));

        // a stops and gives its run back at once.
        await Store.ReleaseAsync("a", [first], default);
        // Now + 1 is far before the end of the renewed lease, so only the release can have freed
        // this run. The other run stays with d.
        Assert.Equal([first], (await Store.ClaimAsync("e", 5, Now + 1, Now + Lease, default)).Select(j => j.RunId));
    }

    [SkippableFact]
    public async Task A_verifier_leaves_the_runs_of_versions_that_only_other_verifiers_at_work_play()
    {
        Skip.If(store is null, WhyMissing);
        long ada = await PlayerAsync("Ada");
        long one = (await TakeAsync(await TicketAsync(ada, Day), ada, Day, Record(1))).RunId;
        long two = (await TakeAsync(await TicketAsync(ada, Day), ada, Day, Record(2))).RunId;
        long unreadable = (await TakeAsync(await TicketAsync(ada, Day), ada, Day, [9, 9, 9])).RunId;
        // 300 does not fit in seven bits, so Record writes it as two bytes, 0xAC 0x02, and the
        // claims also meet a version longer than one byte.
        long big = (await TakeAsync(await TicketAsync(ada, Day), ada, Day, Record(300))).RunId;

        // The last argument lists the versions to leave alone. A record with no readable version
        // is still handed out, so that it gets a verdict instead of waiting forever.
        Assert.Equal([one, unreadable, big], (await Store.ClaimAsync("old", 10, Now, Now + Lease, default, [2])).Select(j => j.RunId));
        Assert.Equal([two], (await Store.ClaimAsync("new", 10, Now, Now + Lease, default, [1, 300])).Select(j => j.RunId));
    }

    [SkippableFact]
    public async Task Only_verified_runs_rank_and_a_players_best_of_the_day_counts_with_the_run_that_made_it()
    {
        Skip.If(store is null, WhyMissing);
        long ada = await PlayerAsync("Ada");
        long bo = await PlayerAsync("Bo");
        // Ada scores 300, 500, 500 and 200. Her row must show 500 and point to the first run that
        // reached it: neither the equal score nor the lower one after it may replace that run.
        long adaLow = await JudgedAsync(ada, DailyVerdict.Verified(300));
        long adaHigh = await JudgedAsync(ada, DailyVerdict.Verified(500));
        await JudgedAsync(ada, DailyVerdict.Verified(500));
        await JudgedAsync(ada, DailyVerdict.Verified(200));
        long boRefused = await JudgedAsync(bo, DailyVerdict.Refused("claimed score 900, replayed 400"));
        long boRun = await JudgedAsync(bo, DailyVerdict.Verified(400));

        BoardPage top = await Store.TopAsync(DailyBoards.Name(Day), 10, default);
        Assert.Equal(["1 Ada 500", "2 Bo 400"], top.Rows.Select(r => $"{r.Rank} {r.Name} {r.Score}"));
        // Maps each player on the page to the run behind the score; Bo's refused run must not
        // appear.
        Assert.Equal(new Dictionary<long, long> { [ada] = adaHigh, [bo] = boRun }, await Store.RunsOfRowsAsync(Day, top.Rows, default));
        Assert.Empty((await Store.TopAsync(DailyBoards.Name("2025-03-11"), 10, default)).Rows);

        Assert.Equal(new DailyRun(boRefused, Day, bo, DailyStatus.Refused, null, "claimed score 900, replayed 400"), await Store.FindRunAsync(boRefused, default));
        Assert.Equal(new DailyRun(adaLow, Day, ada, DailyStatus.Verified, 300, null), await Store.FindRunAsync(adaLow, default));
        // A record is given out only for a verified run, and only under the run's own day.
        Assert.NotNull(await Store.VerifiedRecordAsync(Day, adaLow, default));
        Assert.Null(await Store.VerifiedRecordAsync(Day, boRefused, default));
        Assert.Null(await Store.VerifiedRecordAsync("2025-03-11", adaLow, default));
        // Long after the leases ended there is nothing to claim, so a verdict of either kind takes
        // a run out of the queue.
        Assert.Empty(await Store.ClaimAsync("late", 10, Now + (10 * Lease), Now + (11 * Lease), default));
    }

    [SkippableFact]
    public async Task A_verifier_that_dies_after_the_board_entry_leaves_the_run_to_the_next_and_the_first_verdict_stands()
    {
        Skip.If(store is null, WhyMissing);
        long ada = await PlayerAsync("Ada");
        long run = (await TakeAsync(await TicketAsync(ada, Day), ada, Day)).RunId;
        DailyJob job = (await Store.ClaimAsync("a", 1, Now, Now + Lease, default)).Single();

        // What a verifier writes before its verdict, and then it is gone.
        await Store.PostScoreAsync(DailyBoards.Name(Day), ada, 700, Now, default);
        // A score on the board does not settle the run; only FinishAsync does, so the run can
        // still be claimed again.
        Assert.Equal(DailyStatus.Verifying, (await Store.FindRunAsync(run, default))!.Status);

        DailyJob again = (await Store.ClaimAsync("b", 1, Now + Lease, Now + (2 * Lease), default)).Single();
        Assert.Equal((run, 2), (again.RunId, again.Attempts));
        await Store.FinishAsync(again, DailyVerdict.Verified(700), Now + Lease, default);
        // The claim of a is out of date and b has already finished the run, so this verdict must
        // change nothing.
        await Store.FinishAsync(job, DailyVerdict.Refused("late and wrong"), Now + Lease, default);

        // The score was put on the board twice, by a directly and by b through its verdict, yet
        // the player has one row.
        Assert.Equal(["Ada 700"], (await Store.TopAsync(DailyBoards.Name(Day), 10, default)).Rows.Select(r => $"{r.Name} {r.Score}"));
        Assert.Equal(new DailyRun(run, Day, ada, DailyStatus.Verified, 700, null), await Store.FindRunAsync(run, default));
        Assert.Empty(await Store.ClaimAsync("c", 1, Now + (5 * Lease), Now + (6 * Lease), default));
    }

    [SkippableFact]
    public async Task Verifiers_are_listed_with_their_versions_while_their_heartbeat_lasts()
    {
        Skip.If(store is null, WhyMissing);
        await Store.BeatAsync(new VerifierBeat("a", "host-a", 10, [1], Now, Now, Now + Lease), default);
        await Store.BeatAsync(new VerifierBeat("b", "host-b", 11, [1, 2], Now + 5, Now + 5, Now + 5 + Lease), default);
        // A second beat with the same id replaces the first and moves its end to Now + 1000 +
        // Lease.
        await Store.BeatAsync(new VerifierBeat("a", "host-a", 10, [1], Now, Now + 1000, Now + 1000 + Lease), default);

        // Asked when the first beat of a would have ended, so a is listed only because of its
        // later beat.
        Assert.Equal([("a", "1", Now + 1000), ("b", "1,2", Now + 5)],
            (await Store.VerifiersAsync(Now + Lease, default)).Select(v => (v.Id, string.Join(',', v.Versions), v.SeenAtMs)));
        await Store.LeaveAsync("a", default);
        Assert.Equal(["b"], (await Store.VerifiersAsync(Now + 2000, default)).Select(v => v.Id));
        // A heartbeat, like a lease, no longer counts at its very end.
        Assert.Empty(await Store.VerifiersAsync(Now + 5 + Lease, default));
    }

    [SkippableFact]
    public async Task Tickets_of_days_that_take_no_more_runs_are_dropped_and_their_runs_stay()
    {
        Skip.If(store is null, WhyMissing);
        long ada = await PlayerAsync("Ada");
        byte[] old = await TicketAsync(ada, "2025-03-08");
        long run = (await TakeAsync(await TicketAsync(ada, "2025-03-08"), ada, "2025-03-08")).RunId;
        byte[] current = await TicketAsync(ada, "2025-03-09");

        // The day given is itself kept. The two tickets of 2025-03-08, one unused and one spent,
        // make the count 2.
        Assert.Equal(2, await Store.DropTicketsBeforeAsync("2025-03-09", default));
        Assert.Equal(TicketRefusal.Unknown, (await TakeAsync(old, ada, "2025-03-08")).Refusal);
        Assert.Equal(TicketRefusal.None, (await TakeAsync(current, ada, "2025-03-09")).Refusal);
        Assert.NotNull(await Store.FindRunAsync(run, default));
    }

    /// <summary>The first bytes of a run record of a simulation version (RECORD-FORMAT.md), and then some.</summary>
    private static byte[] Record(int simulation) =>
        [.. "CFRUN\r\n\u001a"u8, 1, .. simulation < 128 ? [(byte)simulation] : (byte[])[(byte)(0x80 | (simulation & 0x7F)), (byte)(simulation >> 7)], 0, 0, 0];

    private Task<long> PlayerAsync(string name) => Store.AddPlayerAsync(name, RandomNumberGenerator.GetBytes(32), Now, default);

    /// <summary>
    /// Draws the hash directly, with no ticket text behind it; the same 32 bytes are later passed
    /// to TakeRunAsync.
    /// </summary>
    private async Task<byte[]> TicketAsync(long player, string day)
    {
        byte[] hash = RandomNumberGenerator.GetBytes(32);
        await Store.IssueTicketAsync(hash, player, day, Now - 1000, default);
        return hash;
    }

    private Task<TakenRun> TakeAsync(byte[] ticket, long player, string day, byte[]? record = null) =>
        Store.TakeRunAsync(ticket, player, day, record ?? [1, 2, 3], Now, default);

    /// <summary>A run posted, taken by a verifier and judged.</summary>
    private async Task<long> JudgedAsync(long player, DailyVerdict verdict)
    {
        // The claim takes a single run from the front of the queue, so no other run may be waiting
        // when this is called; the assertion catches that. Calls must follow one another, not
        // overlap.
        long run = (await TakeAsync(await TicketAsync(player, Day), player, Day)).RunId;
        DailyJob job = (await Store.ClaimAsync("v", 1, Now, Now + Lease, default)).Single();
        Assert.Equal(run, job.RunId);
        await Store.FinishAsync(job, verdict, Now, default);
        return run;
    }
}

public sealed class SqliteDailyStoreTests : DailyStoreContract, IDisposable
{
    private readonly TempFolder folder = new();

    /// <summary>
    /// Open always gives a store here, so these tests have no skip to explain.
    /// </summary>
    protected override string WhyMissing => "";

    public void Dispose() => folder.Dispose();

    internal override SqlLeaderboardStore? Open() => new SqliteLeaderboardStore(folder.Path);
}

public sealed class PostgresDailyStoreTests : DailyStoreContract, IDisposable
{
    /// <summary>
    /// Null when no database can be made; Open then gives null too and the tests skip.
    /// </summary>
    private readonly PostgresDatabase? database = PostgresDatabase.TryCreate();

    protected override string WhyMissing => PostgresDatabase.Missing;

    public void Dispose() => database?.Dispose();

    internal override SqlLeaderboardStore? Open() => database is null ? null : new PostgresLeaderboardStore(database.ConnectionString);
}
