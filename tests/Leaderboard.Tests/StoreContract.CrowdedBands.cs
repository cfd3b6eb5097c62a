using System.Data.Common;
using Countfall.Leaderboard.Storage;

namespace Countfall.Leaderboard.Tests;

/// <summary>
/// Boards where many players crowd into one narrow range of scores: the band that holds them must
/// split, level after level, so that a rank still counts only a few scores one by one, and every
/// count must stay exact while players come in, move inside the crowd and leave it.
/// </summary>
public abstract partial class StoreContract
{
    [SkippableFact]
    public async Task A_crowded_band_splits_as_players_crowd_in_and_ranks_stay_exact()
    {
        Skip.If(store is null, WhyMissing);
        var random = new Random(7);
        (long lowest, long highest) = Crowd();
        // The whole crowd falls into one band of level 3; a hot part of it into one of its bands
        // of level 4, which splits in turn once enough players are in it.
        long hotLowest = lowest + (3 * Span(ScoreBands.Levels[3], lowest));
        long hotHighest = ScoreBands.Levels[3].Highest(ScoreBands.Levels[3].Of(hotLowest));
        var best = new Dictionary<long, long>();

        long[] spread = await RegisterAsync(1_500);
        await PostAllAsync(best, spread.Select(id => (id, random.NextInt64(lowest, highest + 1))));
        long[] hot = await RegisterAsync(1_100);
        await PostAllAsync(best, hot.Select(id => (id, random.NextInt64(hotLowest, hotHighest + 1))));
        // Tied on one low score, whose band is that score alone: nothing to split.
        long[] tied = await RegisterAsync(1_100);
        await PostAllAsync(best, tied.Select(id => (id, 5_000L)));

        await PostAllAsync(best, spread.Take(150).Select(id => (id, (1L << 41) + random.NextInt64(1_000_000))));
        await PostAllAsync(best, hot.Take(150).Select(id => (id, random.NextInt64(hotHighest + 1, highest + 1))));
        await PostAllAsync(best, spread.Skip(150).Take(150).Concat(hot.Skip(150).Take(150)).Select(id => (id, best[id] + 1)));
        await PostAllAsync(best, spread.Skip(300).Take(100).Select(id => (id, best[id] - 1)));
        long[] late = await RegisterAsync(200);
        await PostAllAsync(best, late.Select(id => (id, random.NextInt64(hotLowest, hotHighest + 1))));

        await using (DbConnection connection = Connect())
        {
            await connection.OpenAsync();
            await BandCounts.AssertExactAsync(connection, Board);
        }

        await AssertRanksAsync(Store, best, [.. best.Keys.Where((_, i) => i % 11 == 0).Concat(spread.Take(20)).Concat(hot.Take(20)).Concat(late.Take(20))]);
    }

    [SkippableFact]
    public async Task A_board_crowded_before_bands_could_split_is_split_when_its_schema_is_brought_up_to_date()
    {
        Skip.If(store is null, WhyMissing);
        StoreDatabase old = Keep(NewDatabase())!;
        var random = new Random(11);
        (long lowest, long highest) = Crowd();
        long hotLowest = lowest + Span(ScoreBands.Levels[3], lowest);
        var best = new Dictionary<long, long>();
        await using (DbConnection connection = old.Connect())
        {
            await connection.OpenAsync();
            // The schema as it stood before bands could split, and a board that crowds in it.
            string[] steps = Store.Kind == "sqlite" ? Schema.Sqlite : Schema.Postgres;
            int before = Array.IndexOf(steps, Store.Kind == "sqlite" ? SplitBandsStep.Sqlite : SplitBandsStep.Postgres);
            await ExecuteAsync(connection, Schema.VersionTable);
            foreach (string step in steps[..before])
            {
                await ExecuteAsync(connection, step);
            }

            await ExecuteAsync(connection, $"INSERT INTO schema_version (version) VALUES ({before})");
            await using DbTransaction transaction = await connection.BeginTransactionAsync();
            for (long id = 1; id <= 2_400; id++)
            {
                long score = id <= 1_200 ? random.NextInt64(lowest, highest + 1)
                    : id <= 2_300 ? random.NextInt64(hotLowest, hotLowest + Span(ScoreBands.Levels[3], hotLowest))
                    : random.NextInt64(1_000_000);
                await ExecuteAsync(connection, "INSERT INTO players (id, name, token_hash, created_at_ms) VALUES (@id, @name, @hash, 0)", transaction,
                    ("id", id), ("name", $"P{id}"), ("hash", new byte[32]));
                await ExecuteAsync(connection, "INSERT INTO scores (board, player_id, score, band, fine_band, updated_at_ms) VALUES (@board, @id, @score, @band, @fine, 0)", transaction,
                    ("board", Board), ("id", id), ("score", score), ("band", ScoreBands.Coarse.Of(score)), ("fine", ScoreBands.Fine.Of(score)));
                best[id] = score;
            }

            await transaction.CommitAsync();
        }

        var upgraded = (ILeaderboardStore)Keep(old.Open())!;
        await upgraded.MigrateAsync(default);

        await using (DbConnection connection = old.Connect())
        {
            await connection.OpenAsync();
            await BandCounts.AssertExactAsync(connection, Board);
        }

        await AssertRanksAsync(upgraded, best, [.. best.Keys.Where((_, i) => i % 7 == 0)]);
    }

    /// <summary>
    /// A server's list of split bands can be ahead of the database a read goes to (a standby that
    /// lags behind the primary where the split happened): the rank then finds no finer counts
    /// under those bands and must count their scores instead.
    /// </summary>
    [SkippableFact]
    public async Task A_rank_stays_exact_where_this_server_thinks_bands_are_split_that_the_database_has_not()
    {
        Skip.If(store is null, WhyMissing);
        var random = new Random(13);
        (long lowest, long highest) = Crowd();
        var best = new Dictionary<long, long>();
        long[] ids = await RegisterAsync(300);
        await PostAllAsync(best, ids.Select(id => (id, random.NextInt64(lowest, highest + 1))));
        ((SqlLeaderboardStore)Store).Splits.Learn(Board, [.. Enumerable.Range(2, ScoreBands.Depth - 2)
            .SelectMany(level => best.Values.Select(score => (level, ScoreBands.Levels[level - 1].Of(score))))]);

        await AssertRanksAsync(Store, best, [.. best.Keys.Where((_, i) => i % 5 == 0)]);
    }

    /// <summary>One band of level 3 high enough up that it spans 2^22 scores: room for a crowd on many scores.</summary>
    private static (long Lowest, long Highest) Crowd()
    {
        ScoreBands third = ScoreBands.Levels[2];
        long band = third.Of(1L << 40);
        return (third.Highest(band - 1) + 1, third.Highest(band));
    }

    private static long Span(ScoreBands level, long lowest) => level.Highest(level.Of(lowest)) - lowest + 1;

    private async Task<long[]> RegisterAsync(int count) =>
        await Task.WhenAll(Enumerable.Range(0, count).Select(i => Store.AddPlayerAsync($"C{i}", new byte[32], clock, default)));

    /// <summary>Posts all at once, as many clients would, and checks each answer against the best it says.</summary>
    private async Task PostAllAsync(Dictionary<long, long> best, IEnumerable<(long Id, long Score)> posts)
    {
        (long Id, long Score)[] all = [.. posts];
        PostOutcome[] outcomes = await Task.WhenAll(all.Select(p => Store.PostScoreAsync(Board, p.Id, p.Score, clock, default)));
        for (int i = 0; i < all.Length; i++)
        {
            long before = best.GetValueOrDefault(all[i].Id, -1);
            best[all[i].Id] = Math.Max(before, all[i].Score);
            Assert.Equal(new PostOutcome(best[all[i].Id], all[i].Score > before), outcomes[i]);
        }
    }

    private static async Task AssertRanksAsync(ILeaderboardStore board, Dictionary<long, long> best, long[] sample)
    {
        long[] scores = [.. best.Values.OrderDescending()];
        long RankOf(long score) => 1 + scores.TakeWhile(s => s > score).LongCount();
        foreach (long id in sample)
        {
            BoardPage page = (await board.AroundAsync(Board, id, 2, default))!;
            Assert.Equal(best.Count, page.Players);
            Assert.All(page.Rows, row => Assert.Equal(RankOf(row.Score), row.Rank));
            Assert.Contains(page.Rows, row => row.PlayerId == id && row.Score == best[id]);
        }

        BoardPage top = await board.TopAsync(Board, 100, default);
        Assert.Equal(scores.Take(100), top.Rows.Select(r => r.Score));
        Assert.All(top.Rows, row => Assert.Equal(RankOf(row.Score), row.Rank));
    }

    private static async Task ExecuteAsync(DbConnection connection, string sql, DbTransaction? transaction = null, params (string Name, object Value)[] parameters)
    {
        await using DbCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach ((string name, object value) in parameters)
        {
            DbParameter parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }

        await command.ExecuteNonQueryAsync();
    }
}
