/*
 * Fills an already migrated store with players 1 to N and one score each, then returns how long
 * that took. Both methods start a Random from the seed they are given and draw one score per
 * player in id order, so equal arguments give the same board on either database. Rows go in under
 * a single transaction, with the band values computed here by ScoreBands. Once it commits, each
 * method refreshes the planner's statistics and checkpoints, so that the load measured next does
 * not pay for the seeding.
 */
using System.Diagnostics;
using Countfall.Leaderboard.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;

namespace Countfall.Bench.Leaderboard;

/// <summary>
/// Fills a freshly migrated store with the bench's players, the fast way each database allows:
/// SQLite in one transaction of prepared inserts (its band triggers fire row by row), PostgreSQL
/// by binary COPY with the band triggers off, the band counts made in one GROUP BY afterwards and
/// the crowded bands split.
/// </summary>
internal static class BoardSeed
{
    /// <summary>
    /// The tables must exist already, since this only inserts. The returned time runs from before
    /// the connection opens until after the checkpoint.
    /// </summary>
    public static TimeSpan Sqlite(string databasePath, int players, bool crowded, int seed)
    {
        var clock = Stopwatch.StartNew();
        var random = new Random(seed);
        using var connection = new SqliteConnection($"Data Source={databasePath};Pooling=False");
        connection.Open();
        using (SqliteCommand fast = connection.CreateCommand())
        {
            // SQLite refuses to change this setting inside a transaction, so it is set before one
            // begins. It lasts for this connection only; the measured stores open their own.
            fast.CommandText = "PRAGMA synchronous = OFF";
            fast.ExecuteNonQuery();
        }

        using SqliteTransaction transaction = connection.BeginTransaction();
        using SqliteCommand player = connection.CreateCommand();
        player.Transaction = transaction;
        player.CommandText = "INSERT INTO players (id, name, token_hash, created_at_ms) VALUES ($id, $name, $hash, 0)";
        SqliteParameter playerId = player.Parameters.Add("$id", SqliteType.Integer);
        SqliteParameter name = player.Parameters.Add("$name", SqliteType.Text);
        SqliteParameter hash = player.Parameters.Add("$hash", SqliteType.Blob);
        player.Prepare();
        using SqliteCommand score = connection.CreateCommand();
        score.Transaction = transaction;
        score.CommandText = "INSERT INTO scores (board, player_id, score, band, fine_band, updated_at_ms) VALUES ($board, $id, $score, $band, $fine, 0)";
        score.Parameters.AddWithValue("$board", BenchPlayers.Board);
        SqliteParameter scoreId = score.Parameters.Add("$id", SqliteType.Integer);
        SqliteParameter value = score.Parameters.Add("$score", SqliteType.Integer);
        SqliteParameter band = score.Parameters.Add("$band", SqliteType.Integer);
        SqliteParameter fine = score.Parameters.Add("$fine", SqliteType.Integer);
        score.Prepare();
        // Ids start at 1 and have no gaps, because the load clients draw ids from 1 to the player
        // count and expect each to exist.
        for (long id = 1; id <= players; id++)
        {
            playerId.Value = id;
            name.Value = BenchPlayers.Name(id);
            hash.Value = BenchPlayers.TokenHash(id);
            player.ExecuteNonQuery();
            // One draw per player, in the same order as PostgresAsync makes them; an extra draw
            // here would make the two boards differ.
            long s = BenchPlayers.SeedScore(random, crowded);
            scoreId.Value = id;
            value.Value = s;
            band.Value = ScoreBands.Coarse.Of(s);
            fine.Value = ScoreBands.Fine.Of(s);
            score.ExecuteNonQuery();
        }

        transaction.Commit();
        // Leaves no seed in the write-ahead log for the measured posts to fold back in.
        using (SqliteCommand settle = connection.CreateCommand())
        {
            // This has to follow the commit, as a checkpoint cannot run while its own connection
            // holds a write transaction. ANALYZE comes first so that what it writes is folded in
            // as well.
            settle.CommandText = "ANALYZE; PRAGMA wal_checkpoint(TRUNCATE)";
            settle.ExecuteNonQuery();
        }

        return clock.Elapsed;
    }

    public static async Task<TimeSpan> PostgresAsync(string connectionString, int players, bool crowded, int seed)
    {
        var clock = Stopwatch.StartNew();
        var random = new Random(seed);
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using (NpgsqlTransaction transaction = await connection.BeginTransactionAsync())
        {
            // The switch is part of the transaction, so a failure before the commit rolls it back
            // along with the rows. USER leaves out the internal triggers that enforce foreign
            // keys.
            await ExecuteAsync(connection, "ALTER TABLE scores DISABLE TRIGGER USER");
            // Binary COPY casts nothing on the server: the writes in each row must follow the
            // column list in order and carry the column's type.
            await using (NpgsqlBinaryImporter copy = await connection.BeginBinaryImportAsync(
                "COPY players (id, name, token_hash, created_at_ms) FROM STDIN (FORMAT BINARY)"))
            {
                for (long id = 1; id <= players; id++)
                {
                    await copy.StartRowAsync();
                    await copy.WriteAsync(id, NpgsqlDbType.Bigint);
                    await copy.WriteAsync(BenchPlayers.Name(id), NpgsqlDbType.Text);
                    await copy.WriteAsync(BenchPlayers.TokenHash(id), NpgsqlDbType.Bytea);
                    await copy.WriteAsync(0L, NpgsqlDbType.Bigint);
                }

                // Disposing an importer that was not completed cancels the COPY and drops its
                // rows. The enclosing block then ends the COPY, which must happen before the
                // connection can run another command.
                await copy.CompleteAsync();
            }

            await using (NpgsqlBinaryImporter copy = await connection.BeginBinaryImportAsync(
                "COPY scores (board, player_id, score, band, fine_band, updated_at_ms) FROM STDIN (FORMAT BINARY)"))
            {
                for (long id = 1; id <= players; id++)
                {
                    long s = BenchPlayers.SeedScore(random, crowded);
                    await copy.StartRowAsync();
                    await copy.WriteAsync(BenchPlayers.Board, NpgsqlDbType.Text);
                    await copy.WriteAsync(id, NpgsqlDbType.Bigint);
                    await copy.WriteAsync(s, NpgsqlDbType.Bigint);
                    await copy.WriteAsync(ScoreBands.Coarse.Of(s), NpgsqlDbType.Bigint);
                    await copy.WriteAsync(ScoreBands.Fine.Of(s), NpgsqlDbType.Bigint);
                    await copy.WriteAsync(0L, NpgsqlDbType.Bigint);
                }

                await copy.CompleteAsync();
            }

            // Level 1 holds the coarse bands and level 2 the fine ones. Each level counts every
            // score once, so for 1,000,000 players the counts of either level add up to 1,000,000
            // before any splitting.
            await ExecuteAsync(connection, "INSERT INTO score_bands (board, level, band, players) SELECT board, 1, band, COUNT(*) FROM scores GROUP BY board, band");
            await ExecuteAsync(connection, "INSERT INTO score_bands (board, level, band, players) SELECT board, 2, fine_band, COUNT(*) FROM scores GROUP BY board, fine_band");
            await ExecuteAsync(connection, "SELECT score_bands_split_crowded()");
            // The triggers come back before the commit, so no other session can post a score while
            // they are off.
            await ExecuteAsync(connection, "ALTER TABLE scores ENABLE TRIGGER USER");
            // Writing ids explicitly does not advance the sequence. After 1,000,000 players it is
            // set to 1,000,000, so the next generated id is 1,000,001 and not one already taken.
            await ExecuteAsync(connection, "SELECT setval(pg_get_serial_sequence('players', 'id'), (SELECT MAX(id) FROM players))");
            // The commit must come before VACUUM, which PostgreSQL refuses to run inside a
            // transaction block.
            await transaction.CommitAsync();
        }

        // Sets the visibility map too, so counts inside a band start out reading the index alone;
        // the checkpoint keeps the seed's writes out of the measured posts.
        await ExecuteAsync(connection, "VACUUM ANALYZE");
        // CHECKPOINT needs a privilege the bench's role may lack. That one error is reported and
        // the run goes on; others reach the caller.
        try
        {
            await ExecuteAsync(connection, "CHECKPOINT");
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.InsufficientPrivilege)
        {
            Console.WriteLine("postgres: no right to CHECKPOINT; the seed's writes may still be flushing while posts are measured");
        }
        return clock.Elapsed;
    }

    private static async Task ExecuteAsync(NpgsqlConnection connection, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        // Replaces Npgsql's 30 second default, which grouping or vacuuming a large board could
        // exceed.
        command.CommandTimeout = 600;
        await command.ExecuteNonQueryAsync();
    }
}
