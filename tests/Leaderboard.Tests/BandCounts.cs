/*
 * Reads a board's scores and its stored band rows, recounts the scores in memory and compares the
 * two in both directions. Bands are keyed by level and band number, and ScoreBands.Of maps a score
 * to its band at one level. Levels count from 1 while the list counts from 0, so level n is
 * Levels[n - 1] and its children are at Levels[n]. The first broken rule fails the test with the
 * level and band in the message.
 */
using System.Data.Common;
using System.Globalization;
using Countfall.Leaderboard.Storage;

namespace Countfall.Leaderboard.Tests;

/// <summary>
/// Checks the band counts that a board's ranks are read from against its scores, counted here one
/// by one: every kept count is exact, levels 1 and 2 are always kept, and a band that holds more
/// than <see cref="ScoreBands.SplitAbove"/> players over more than one score is split, with all of
/// its children kept, so no rank has to count more than that many scores from the index.
/// </summary>
internal static class BandCounts
{
    public static async Task AssertExactAsync(DbConnection connection, string board)
    {
        List<long> scores = await ReadAsync(connection, "SELECT score FROM scores WHERE board = @board", board, r => r.GetInt64(0));
        // Convert takes whichever integer type the database provider returns for level, where a
        // fixed getter or cast might not fit.
        List<(int Level, long Band, long Players)> rows = await ReadAsync(connection, "SELECT level, band, players FROM score_bands WHERE board = @board", board,
            r => (Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture), r.GetInt64(1), r.GetInt64(2)));
        Dictionary<(int Level, long Band), long> kept = rows.ToDictionary(r => (r.Level, r.Band), r => r.Players);
        Dictionary<(int Level, long Band), long> actual = ScoreBands.Levels
            .SelectMany(level => scores.GroupBy(level.Of).Select(g => (Key: (level.Level, g.Key), Players: (long)g.Count())))
            .ToDictionary(g => g.Key, g => g.Players);

        // A band missing from the recount reads as 0, so a leftover row passes only when its
        // stored count is 0 too.
        foreach ((int level, long band, long players) in rows)
        {
            Assert.True(actual.GetValueOrDefault((level, band)) == players, $"level {level} band {band} counts {players}, holds {actual.GetValueOrDefault((level, band))}");
        }

        foreach (((int level, long band), _) in actual.Where(a => a.Key.Level <= 2))
        {
            Assert.True(kept.ContainsKey((level, band)), $"level {level} band {band} is not counted");
        }

        // Level 1 is left out because level 2 is always kept, and the deepest level because it has
        // no children. A band of a single score is left out as well, since splitting could not
        // thin it.
        List<(int Level, long Band)> crowded = [.. actual.Where(a => a.Key.Level >= 2 && a.Key.Level < ScoreBands.Depth && a.Value > ScoreBands.SplitAbove && Wide(a.Key)).Select(a => a.Key)];
        foreach ((int level, long band) in crowded)
        {
            AssertChildrenKept(scores, kept, level, band);
        }

        List<(int Level, long Band)> split = await ReadAsync(connection, "SELECT level, band FROM score_bands WHERE board = @board AND split", board,
            r => (Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture), r.GetInt64(1)));
        // Only one direction is required: every crowded band must be marked split, but a split
        // band may hold fewer players than the limit.
        Assert.Empty(crowded.Except(split));
        foreach ((int level, long band) in split)
        {
            AssertChildrenKept(scores, kept, level, band);
        }

        foreach ((int level, long band, _) in rows.Where(r => r.Level > 2))
        {
            // The parent is found by taking a score inside the band, its highest, and asking the
            // level above where that falls. For level 3 this is Levels[1], which is level 2.
            ScoreBands above = ScoreBands.Levels[level - 2];
            Assert.True(split.Contains((level - 1, above.Of(ScoreBands.Levels[level - 1].Highest(band)))), $"level {level} band {band} is counted under a band that is not split");
        }
    }

    /// <summary>
    /// Tells whether a band spans more than one score. With 3 mantissa bits, for example, 2L
    /// &lt;&lt; 3 is 16, so band 16 is wide and band 15 is not.
    /// </summary>
    private static bool Wide((int Level, long Band) band) => band.Band >= 2L << ScoreBands.Levels[band.Level - 1].MantissaBits;

    private static void AssertChildrenKept(List<long> scores, Dictionary<(int Level, long Band), long> kept, int level, long band)
    {
        ScoreBands parent = ScoreBands.Levels[level - 1];
        ScoreBands child = ScoreBands.Levels[level];
        // Only children that hold at least one score are asked for, so an empty child may go
        // without a row.
        foreach (long inside in scores.Where(s => parent.Of(s) == band).Select(child.Of).Distinct())
        {
            Assert.True(kept.ContainsKey((level + 1, inside)), $"level {level} band {band} is crowded or split, but its child {inside} is not counted");
        }
    }

    private static async Task<List<T>> ReadAsync<T>(DbConnection connection, string sql, string board, Func<DbDataReader, T> row)
    {
        await using DbCommand command = connection.CreateCommand();
        command.CommandText = sql;
        DbParameter parameter = command.CreateParameter();
        parameter.ParameterName = "board";
        parameter.Value = board;
        command.Parameters.Add(parameter);
        var rows = new List<T>();
        await using DbDataReader reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            // The reader moves on after this call, so row must take its values out at once and not
            // keep the reader.
            rows.Add(row(reader));
        }

        return rows;
    }
}
