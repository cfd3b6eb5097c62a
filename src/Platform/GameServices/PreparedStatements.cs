using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Countfall.Platform.GameServices;

/// <summary>
/// The statements a board runs at every post, each prepared once on an open file and run again
/// from there straight through SQLite, so a post makes next to no garbage (the data provider's
/// commands make a reader and its tables at every run). Parameters are numbered (?1, ?2, ...)
/// in the order the methods take them. A failure throws the provider's own
/// <see cref="SqliteException"/>. Lock waits stay with the provider's commands: these run only
/// inside a transaction that already holds the file's write lock.
/// </summary>
internal sealed class PreparedStatements(SqliteConnection connection) : IDisposable
{
    private readonly Dictionary<string, sqlite3_stmt> statements = new(StringComparer.Ordinal);

    /// <summary>Runs a statement that returns nothing.</summary>
    public void Run(string sql, string? first = null, long second = 0, long third = 0) => Step(Bound(sql, first, second, third));

    /// <summary>The first column of the first row as a whole number, or null when there is no row.</summary>
    public long? Long(string sql, string? first = null, long second = 0)
    {
        sqlite3_stmt statement = Bound(sql, first, second, 0);
        if (!Step(statement))
        {
            return null;
        }

        // Reset at once, so no statement holds a read open when the transaction ends.
        long value = raw.sqlite3_column_int64(statement, 0);
        raw.sqlite3_reset(statement);
        return value;
    }

    public void Dispose()
    {
        foreach (sqlite3_stmt statement in statements.Values)
        {
            statement.Dispose();
        }

        statements.Clear();
    }

    /// <summary>The statement for this text, back at its start with these values bound to as many parameters as it has.</summary>
    private sqlite3_stmt Bound(string sql, string? first, long second, long third)
    {
        sqlite3 db = connection.Handle!;
        if (!statements.TryGetValue(sql, out sqlite3_stmt? statement))
        {
            Check(raw.sqlite3_prepare_v2(db, sql, out statement));
            statements.Add(sql, statement);
        }
        else
        {
            raw.sqlite3_reset(statement);
        }

        int parameters = raw.sqlite3_bind_parameter_count(statement);
        if (parameters >= 1)
        {
            Check(raw.sqlite3_bind_text(statement, 1, first ?? ""));
        }

        if (parameters >= 2)
        {
            Check(raw.sqlite3_bind_int64(statement, 2, second));
        }

        if (parameters >= 3)
        {
            Check(raw.sqlite3_bind_int64(statement, 3, third));
        }

        return statement;
    }

    /// <summary>One step: true with a row to read, false once done.</summary>
    private bool Step(sqlite3_stmt statement)
    {
        int rc = raw.sqlite3_step(statement);
        if (rc == raw.SQLITE_ROW)
        {
            return true;
        }

        if (rc != raw.SQLITE_DONE)
        {
            raw.sqlite3_reset(statement);
            Check(rc);
        }

        return false;
    }

    private void Check(int rc) => SqliteException.ThrowExceptionForRC(rc, connection.Handle);
}
