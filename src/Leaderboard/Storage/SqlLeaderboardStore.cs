using System.Data.Common;
using System.Globalization;

namespace Countfall.Leaderboard.Storage;

/// <summary>
/// The board logic both stores share, over plain ADO.NET; a store says how it opens a connection,
/// how it migrates, and whether writers take turns.
/// </summary>
internal abstract partial class SqlLeaderboardStore : ILeaderboardStore
{
    private readonly KnownSplits splits = new();

    /// <summary>The split bands this server knows of; tests make it think more are split than are.</summary>
    internal KnownSplits Splits => splits;

    public abstract string Kind { get; }

    public abstract Task MigrateAsync(CancellationToken cancel);

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancel);

    /// <summary>A connection for reads: here the one writes use; a store with standbys opens one there.</summary>
    protected virtual ValueTask<DbConnection> OpenReaderAsync(CancellationToken cancel) => OpenAsync(cancel);

    /// <summary>True when reads may come from a copy that lags behind the writes (a standby).</summary>
    protected virtual bool ReadsMayLag => false;

    /// <summary>
    /// Runs one write. Here, on a connection of its own without a transaction; a store may instead
    /// queue writes and run several in one transaction, in which case it passes that transaction.
    /// </summary>
    protected virtual async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> work, CancellationToken cancel)
    {
        await using DbConnection connection = await OpenAsync(cancel);
        return await work(connection, null);
    }

    public Task<long> AddPlayerAsync(string name, byte[] tokenHash, long createdAtMs, CancellationToken cancel) =>
        WriteAsync(async (connection, transaction) =>
        {
            await using Statement add = WriteStatement(connection, BoardSql.AddPlayer, transaction);
            Add(add.Command, "name", name);
            Add(add.Command, "hash", tokenHash);
            Add(add.Command, "now", createdAtMs);
            return Convert.ToInt64(await add.Command.ExecuteScalarAsync(CancellationToken.None), CultureInfo.InvariantCulture);
        }, cancel);

    public async Task<byte[]?> FindTokenHashAsync(long playerId, CancellationToken cancel)
    {
        // A standby may not have a player who has only just registered; only the writer can say
        // that a player does not exist. A stored hash never changes, so a hash found is the hash.
        return await TokenHashAsync(await OpenReaderAsync(cancel), playerId, cancel)
            ?? (ReadsMayLag ? await TokenHashAsync(await OpenAsync(cancel), playerId, cancel) : null);
    }

    private static async Task<byte[]?> TokenHashAsync(DbConnection opened, long playerId, CancellationToken cancel)
    {
        await using DbConnection connection = opened;
        await using DbCommand command = Command(connection, BoardSql.TokenHash);
        Add(command, "player", playerId);
        return await command.ExecuteScalarAsync(cancel) as byte[];
    }

    public virtual Task<PostOutcome> PostScoreAsync(string board, long playerId, long score, long postedAtMs, CancellationToken cancel) =>
        WriteAsync(async (connection, transaction) =>
        {
            await using (Statement post = WriteStatement(connection, BoardSql.PostScore, transaction))
            {
                Add(post.Command, "board", board);
                Add(post.Command, "player", playerId);
                Add(post.Command, "score", score);
                Add(post.Command, "band", ScoreBands.Coarse.Of(score));
                Add(post.Command, "fine", ScoreBands.Fine.Of(score));
                Add(post.Command, "now", postedAtMs);
                object? stored = await post.Command.ExecuteScalarAsync(CancellationToken.None);
                if (stored is not null)
                {
                    return new PostOutcome(Convert.ToInt64(stored, CultureInfo.InvariantCulture), Improved: true);
                }
            }

            await using Statement best = WriteStatement(connection, BoardSql.StoredScore, transaction);
            Add(best.Command, "board", board);
            Add(best.Command, "player", playerId);
            return new PostOutcome(Convert.ToInt64(await best.Command.ExecuteScalarAsync(CancellationToken.None), CultureInfo.InvariantCulture), Improved: false);
        }, cancel);

    public async Task<BoardPage> TopAsync(string board, int count, CancellationToken cancel)
    {
        await using DbConnection connection = await OpenReaderAsync(cancel);
        var rows = new List<Unranked>(count);
        long players;
        await using (DbCommand top = Command(connection, BoardSql.Top))
        {
            Add(top, "board", board);
            Add(top, "count", count);
            await using DbDataReader reader = await top.ExecuteReaderAsync(cancel);
            await ReadRowsAsync(reader, rows, cancel);
            await reader.NextResultAsync(cancel);
            await reader.ReadAsync(cancel);
            players = reader.GetInt64(0);
        }

        // Every player better than a row of the top list is above it in the list.
        var ranked = new BoardRow[rows.Count];
        for (int i = 0; i < rows.Count; i++)
        {
            long rank = i > 0 && rows[i].Score == rows[i - 1].Score ? ranked[i - 1].Rank : i + 1;
            ranked[i] = rows[i].Ranked(rank);
        }

        return new BoardPage(players, ranked);
    }

    public async Task<BoardPage?> AroundAsync(string board, long playerId, int count, CancellationToken cancel)
    {
        await using DbConnection connection = await OpenReaderAsync(cancel);
        var me = new List<Unranked>(1);
        var tiedAbove = new List<Unranked>(count);
        var higher = new List<Unranked>(count);
        var tiedBelow = new List<Unranked>(count);
        var lower = new List<Unranked>(count);
        await using (DbCommand around = Command(connection, BoardSql.Around))
        {
            Add(around, "board", board);
            Add(around, "player", playerId);
            Add(around, "count", count);
            await using DbDataReader reader = await around.ExecuteReaderAsync(cancel);
            foreach (List<Unranked> rows in (List<Unranked>[])[me, tiedAbove, higher, tiedBelow, lower])
            {
                if (rows != me)
                {
                    await reader.NextResultAsync(cancel);
                }

                await ReadRowsAsync(reader, rows, cancel);
            }
        }

        if (me.Count == 0)
        {
            return null;
        }

        List<Unranked> window = Nearest(tiedAbove, higher, count);
        window.Reverse();
        window.Add(me[0]);
        window.AddRange(Nearest(tiedBelow, lower, count));
        return await RankAsync(connection, board, window, cancel);
    }

    public async Task PingAsync(CancellationToken cancel)
    {
        await using DbConnection connection = await OpenReaderAsync(cancel);
        await using DbCommand ping = Command(connection, Ping);
        await ping.ExecuteScalarAsync(cancel);
    }

    public Task PingWritesAsync(CancellationToken cancel) =>
        WriteAsync(async (connection, transaction) =>
        {
            await using Statement ping = WriteStatement(connection, Ping, transaction);
            return await ping.Command.ExecuteScalarAsync(CancellationToken.None);
        }, cancel);

    private const string Ping = "SELECT version FROM schema_version";

    /// <summary>A command for a statement of a write, on the connection <see cref="WriteAsync"/> gave; here a new one each time.</summary>
    protected virtual Statement WriteStatement(DbConnection connection, string sql, DbTransaction? transaction) =>
        new(Command(connection, sql, transaction), null);

    protected static DbCommand Command(DbConnection connection, string sql, DbTransaction? transaction = null)
    {
        DbCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    /// <summary>
    /// Runs the steps of <paramref name="steps"/> that the database lacks, inside a transaction
    /// that the caller has already made exclusive among servers.
    /// </summary>
    protected static async Task UpgradeAsync(DbConnection connection, DbTransaction transaction, string[] steps, CancellationToken cancel)
    {
        await using (DbCommand create = Command(connection, Schema.VersionTable, transaction))
        {
            await create.ExecuteNonQueryAsync(cancel);
        }

        long version;
        await using (DbCommand read = Command(connection, "SELECT version FROM schema_version", transaction))
        {
            object? found = await read.ExecuteScalarAsync(cancel);
            version = found is null ? -1 : Convert.ToInt64(found, CultureInfo.InvariantCulture);
        }

        if (version > steps.Length)
        {
            throw new InvalidOperationException(
                $"The database has schema version {version}, newer than this server knows ({steps.Length}); run a newer server.");
        }

        for (long step = Math.Max(version, 0); step < steps.Length; step++)
        {
            await using DbCommand run = Command(connection, steps[step], transaction);
            await run.ExecuteNonQueryAsync(cancel);
        }

        string write = version < 0 ? "INSERT INTO schema_version (version) VALUES (@version)" : "UPDATE schema_version SET version = @version";
        await using DbCommand record = Command(connection, write, transaction);
        Add(record, "version", steps.Length);
        await record.ExecuteNonQueryAsync(cancel);
    }

    protected static void Add(DbCommand command, string name, object value)
    {
        DbParameter parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }

    private static List<Unranked> Nearest(List<Unranked> tied, List<Unranked> beyond, int count)
    {
        var nearest = new List<Unranked>(count);
        nearest.AddRange(tied.Take(count));
        nearest.AddRange(beyond.Take(count - nearest.Count));
        return nearest;
    }

    /// <summary>
    /// Ranks a run of consecutive board rows with two counts: the first row's, and that of the
    /// first row with a lower score. That row is the first on the board with its score, so its
    /// rank is its position, and every later row's position follows from it.
    /// </summary>
    private async Task<BoardPage> RankAsync(DbConnection connection, string board, List<Unranked> window, CancellationToken cancel)
    {
        int firstLower = window.FindIndex(row => row.Score != window[0].Score);
        long first = window[0].Score;
        long lower = window[firstLower < 0 ? 0 : firstLower].Score;
        int deepestFirst = splits.Deepest(board, first);
        int deepestLower = splits.Deepest(board, lower);
        long players;
        long firstRank;
        long lowerRank;
        await using (DbCommand count = Command(connection, BoardSql.Ranks(deepestFirst, deepestLower)))
        {
            Add(count, "board", board);
            AddBand(count, 1, first, deepestFirst);
            AddBand(count, 2, lower, deepestLower);
            await using DbDataReader reader = await count.ExecuteReaderAsync(cancel);
            await reader.ReadAsync(cancel);
            players = reader.GetInt64(0);
            firstRank = Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture) + 1;
            lowerRank = Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture) + 1;
        }

        if (splits.Due(board))
        {
            await LearnSplitsAsync(connection, board, cancel);
        }

        var ranked = new BoardRow[window.Count];
        for (int i = 0; i < window.Count; i++)
        {
            long rank = i == 0 || (firstLower >= 0 && i < firstLower) ? firstRank
                : window[i].Score == window[i - 1].Score ? ranked[i - 1].Rank
                : lowerRank + i - firstLower;
            ranked[i] = window[i].Ranked(rank);
        }

        return new BoardPage(players, ranked);
    }

    private async Task LearnSplitsAsync(DbConnection connection, string board, CancellationToken cancel)
    {
        var split = new List<(int Level, long Band)>();
        await using DbCommand read = Command(connection, BoardSql.SplitBands);
        Add(read, "board", board);
        await using DbDataReader reader = await read.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
        {
            split.Add((Convert.ToInt32(reader.GetValue(0), CultureInfo.InvariantCulture), reader.GetInt64(1)));
        }

        splits.Learn(board, split);
    }

    /// <summary>The parameters of <see cref="BoardSql.Ranks"/> for score n, down to level <paramref name="deepest"/>.</summary>
    private static void AddBand(DbCommand command, int n, long score, int deepest)
    {
        Add(command, $"score{n}", score);
        Add(command, $"band{n}", ScoreBands.Coarse.Of(score));
        for (int i = 1; i < deepest; i++)
        {
            ScoreBands above = ScoreBands.Levels[i - 1];
            ScoreBands level = ScoreBands.Levels[i];
            Add(command, $"band{n}_{level.Level}", level.Of(score));
            Add(command, $"end{n}_{level.Level}", level.Of(above.Highest(above.Of(score))));
            Add(command, $"top{n}_{level.Level}", level.Highest(level.Of(score)));
        }
    }

    private static async Task ReadRowsAsync(DbDataReader reader, List<Unranked> rows, CancellationToken cancel)
    {
        while (await reader.ReadAsync(cancel))
        {
            rows.Add(new Unranked(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2)));
        }
    }

    private readonly record struct Unranked(long PlayerId, string Name, long Score)
    {
        public BoardRow Ranked(long rank) => new(rank, PlayerId, Name, Score);
    }
}
