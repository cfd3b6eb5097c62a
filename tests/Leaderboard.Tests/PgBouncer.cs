/*
 * Runs PgBouncer as a child process between the service and a test database. Start writes its
 * configuration into a temporary folder, launches it and returns only after a connection has got
 * through, so ConnectionString can be used at once. Dispose ends the process before its folder
 * goes. The port is fixed, so only one can run at a time, and Program must not be null when Start
 * is called.
 */
using System.Diagnostics;
using Npgsql;

namespace Countfall.Leaderboard.Tests;

/// <summary>
/// PgBouncer in transaction mode in front of a test database, with fewer server connections than
/// the service opens, so that each transaction may land on another server connection, as behind a
/// busy pooler. As root it runs as the postgres user, as PostgreSQL does (it refuses root).
/// </summary>
internal sealed class PgBouncer : IDisposable
{
    public const int Port = 8152;

    private readonly Process process;
    private readonly TempFolder folder;

    /// <summary>
    /// Filled by the callbacks of both output streams and shown only if PgBouncer does not answer.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> output;

    private PgBouncer(Process process, TempFolder folder, string connectionString, System.Collections.Concurrent.ConcurrentQueue<string> output)
    {
        this.output = output;
        this.process = process;
        this.folder = folder;
        ConnectionString = connectionString;
    }

    /// <summary>
    /// Leads to PgBouncer, not straight to the database.
    /// </summary>
    public string ConnectionString { get; }

    /// <summary>
    /// Null when neither path exists; looked up once per test process.
    /// </summary>
    public static string? Program { get; } = new[] { "/usr/sbin/pgbouncer", "/usr/bin/pgbouncer" }.FirstOrDefault(File.Exists);

    public static PgBouncer Start(PostgresDatabase database)
    {
        var server = new NpgsqlConnectionStringBuilder(database.ConnectionString);
        var folder = new TempFolder();
        bool root = Environment.UserName == "root";
        if (!OperatingSystem.IsWindows())
        {
            // These bits are rwxr-xr-x (755): the postgres user, who does not own the folder, must
            // be able to enter it and read the configuration.
            File.SetUnixFileMode(folder.Path, (UnixFileMode)0b111_101_101);
        }

        string config = Path.Combine(folder.Path, "pgbouncer.ini");
        // Under auth_type trust no password is checked, but the user must still be listed here.
        File.WriteAllText(Path.Combine(folder.Path, "users.txt"), $"\"{server.Username}\" \"\"\n");
        // A pool of 2 makes the service's connections share two server connections, so state left
        // on one after a transaction may not be there for the next.
        File.WriteAllText(config,
            $"""
            [databases]
            {server.Database} = host={server.Host} port={server.Port} dbname={server.Database}
            [pgbouncer]
            listen_addr = 127.0.0.1
            listen_port = {Port}
            unix_socket_dir =
            auth_type = trust
            auth_file = {Path.Combine(folder.Path, "users.txt")}
            pool_mode = transaction
            default_pool_size = 2
            max_client_conn = 500
            """);
        // As root the command becomes "runuser -u postgres -- pgbouncer config"; otherwise
        // PgBouncer is started directly.
        var start = new ProcessStartInfo(root ? "runuser" : Program!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in root ? ["-u", "postgres", "--", Program!, config] : new[] { config })
        {
            start.ArgumentList.Add(a);
        }

        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => output.Enqueue(e.Data ?? "");
        process.ErrorDataReceived += (_, e) => output.Enqueue(e.Data ?? "");
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        string connection = new NpgsqlConnectionStringBuilder
        {
            Host = "127.0.0.1",
            Port = Port,
            Username = server.Username,
            Database = server.Database,
            // A transaction pooler hands the next transaction another server connection; the
            // reset that ends a client's session would only run on whichever it got.
            NoResetOnClose = true,
        }.ConnectionString;
        var bouncer = new PgBouncer(process, folder, connection, output);
        bouncer.WaitUntilItAnswers();
        return bouncer;
    }

    public void Dispose()
    {
        // Done for the whole test process, so no pool keeps a connection to this PgBouncer for a
        // later one on the same port.
        NpgsqlConnection.ClearAllPools();
        if (!process.HasExited)
        {
            // Under runuser the process held here is only the parent, so PgBouncer itself must be
            // killed with the tree.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Retries while the process lives: attempts 0 to 49 each sleep 100 ms, about 5 s in all. The
    /// next failure, or any failure after the process has exited, fails the test with PgBouncer's
    /// output.
    /// </summary>
    private void WaitUntilItAnswers()
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                // Without pooling each attempt opens a real connection and leaves none behind.
                using var connection = new NpgsqlConnection(ConnectionString + ";Pooling=false");
                connection.Open();
                return;
            }
            catch (NpgsqlException) when (attempt < 50 && !process.HasExited)
            {
                Thread.Sleep(100);
            }
            catch (NpgsqlException e)
            {
                Assert.Fail($"PgBouncer does not answer: {e.Message}\n{string.Join('\n', output)}");
            }
        }
    }
}
