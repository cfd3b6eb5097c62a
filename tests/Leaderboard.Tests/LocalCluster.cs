/*
 * Drives the deploy/local-cluster script, running each command as a child process with the same
 * environment, which tells the script the folder and ports to use. Missing tells whether the
 * machine can run a cluster at all; Start then brings one up and reads its addresses from the
 * cluster.env file found afterwards. Do sends further commands to that cluster, and Dispose stops
 * it before its folder goes. The ports are fixed, so two of these clusters cannot run side by side
 * on one machine.
 */
using System.Diagnostics;
using System.Text;
using Npgsql;

namespace Countfall.Leaderboard.Tests;

/// <summary>
/// The repository's deploy/local-cluster, started in a folder of its own on ports of its own
/// (so a cluster a developer runs is left alone), with the service built beside these tests.
/// </summary>
internal sealed class LocalCluster : IDisposable
{
    /// <summary>
    /// The limit for one run of the script, not for a whole test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    /// <summary>
    /// Kept for the cluster's whole life: a later command such as "stop" finds this cluster only
    /// through the same variables that started it.
    /// </summary>
    private readonly Dictionary<string, string> environment;
    private readonly TempFolder folder;

    private LocalCluster(TempFolder folder, Dictionary<string, string> environment)
    {
        this.folder = folder;
        this.environment = environment;
    }

    /// <summary>
    /// Null until Start has read cluster.env; Start returns only after setting it.
    /// </summary>
    public Uri Proxy { get; private set; } = null!;

    /// <summary>A connection string for the standby alone, to see what it serves.</summary>
    public string Standby { get; private set; } = "";

    public static string Script { get; } = Path.Combine(RepositoryRoot(), "deploy", "local-cluster");

    /// <summary>What the cluster needs and this machine lacks, or null when every part is here.</summary>
    public static string? Missing()
    {
        if (OperatingSystem.IsWindows())
        {
            return "a Linux machine";
        }

        (int code, string output) = Run(Script, ["check"], new Dictionary<string, string>());
        // On failure the script's output is the reason. A failure without output gives an empty
        // string, not null, so it still counts as missing.
        return code == 0 ? null : output.Trim();
    }

    /// <summary>Starts a fresh cluster; <paramref name="settings"/> reach every instance through its environment.</summary>
    public static LocalCluster Start(IReadOnlyDictionary<string, string> settings)
    {
        var folder = new TempFolder();
        // As root, PostgreSQL runs as the postgres user, who must reach the cluster's folder.
        if (!OperatingSystem.IsWindows())
        {
            // Other users get execute alone: they can pass through to the cluster folder by its
            // path but cannot list this one.
            File.SetUnixFileMode(folder.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.OtherExecute);
        }
        // Copies the caller's settings first, so a setting with one of the names below is
        // overwritten.
        var environment = new Dictionary<string, string>(settings)
        {
            ["COUNTFALL_CLUSTER_DIR"] = Path.Combine(folder.Path, "cluster"),
            ["COUNTFALL_LEADERBOARD_DLL"] = Path.Combine(AppContext.BaseDirectory, "Countfall.Leaderboard.dll"),
            ["COUNTFALL_PROXY_PORT"] = "8150",
            ["COUNTFALL_REDIS_PORT"] = "8151",
            ["COUNTFALL_INSTANCE_PORT"] = "5151",
            ["COUNTFALL_PRIMARY_PORT"] = "5520",
            ["COUNTFALL_STANDBY_PORT"] = "5521",
        };
        // Created before the start command, so that the catch below has an object that can stop a
        // half-started cluster.
        var cluster = new LocalCluster(folder, environment);
        try
        {
            cluster.Do("start");
            // The folder is new, so this file comes from the start command just run. A name
            // missing from it throws and is cleaned up like a failed start.
            Dictionary<string, string> made = ReadEnvironmentFile(Path.Combine(environment["COUNTFALL_CLUSTER_DIR"], "cluster.env"));
            cluster.Proxy = new Uri(made["COUNTFALL_CLUSTER_URL"]);
            cluster.Standby = made["COUNTFALL_STANDBY"];
            return cluster;
        }
        catch
        {
            cluster.Dispose();
            // A bare throw keeps the first failure and its stack trace as what the test reports.
            throw;
        }
    }

    /// <summary>Runs one of the script's commands (stop-primary, pause-primary, resume-primary) and fails the test when it fails.</summary>
    public void Do(string command)
    {
        (int code, string output) = Run(Script, [command], environment);
        Assert.True(code == 0, $"deploy/local-cluster {command} exited with {code}:\n{output}");
    }

    /// <summary>How many of the service's connections the standby holds, asked of the standby itself (which must be in recovery).</summary>
    public async Task<long> ServiceConnectionsOnStandbyAsync()
    {
        await using var connection = new NpgsqlConnection(Standby);
        await connection.OpenAsync();
        await using var ask = new NpgsqlCommand(
            "SELECT pg_is_in_recovery(), (SELECT COUNT(*) FROM pg_stat_activity WHERE application_name = 'countfall-leaderboard')", connection);
        await using NpgsqlDataReader reader = await ask.ExecuteReaderAsync();
        await reader.ReadAsync();
        // Were the standby promoted, the count would describe a primary, so the test fails rather
        // than return it.
        Assert.True(reader.GetBoolean(0), "the standby is not in recovery");
        return reader.GetInt64(1);
    }

    public void Dispose()
    {
        // The exit code is ignored, so a failed stop does not keep the steps below from running.
        Run(Script, ["stop"], environment);
        // Clears pools across the whole test process. The ports are reused, so a later cluster
        // could otherwise be handed connections to servers that are gone.
        NpgsqlConnection.ClearAllPools();
        folder.Dispose();
    }

    /// <summary>
    /// Reads shell-style assignments: "export A='b=c'" loses its first 7 characters, splits at the
    /// first "=" and gives A the value b=c. Lines with no name before an "=" are skipped, a
    /// repeated name keeps its last value, and no other shell quoting is understood.
    /// </summary>
    private static Dictionary<string, string> ReadEnvironmentFile(string path)
    {
        var values = new Dictionary<string, string>();
        foreach (string line in File.ReadAllLines(path))
        {
            string assignment = line.StartsWith("export ", StringComparison.Ordinal) ? line[7..] : line;
            int equals = assignment.IndexOf('=', StringComparison.Ordinal);
            if (equals > 0)
            {
                values[assignment[..equals]] = assignment[(equals + 1)..].Trim('\'');
            }
        }

        return values;
    }

    private static (int Code, string Output) Run(string program, string[] args, IReadOnlyDictionary<string, string> environment)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        foreach ((string key, string value) in environment)
        {
            // Added to the variables inherited from the test process, replacing those of the same
            // name.
            start.Environment[key] = value;
        }

        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Keep(output, e.Data);
        process.ErrorDataReceived += (_, e) => Keep(output, e.Data);
        process.Start();
        // A command that tries to read input sees its end at once instead of waiting for the time
        // limit.
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(Patience))
        {
            // Takes the script's children too, which would otherwise outlive it.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"deploy/local-cluster {string.Join(' ', args)} ran past {Patience.TotalMinutes} minutes:\n{output}");
        }

        // The timed wait can return before the last output has been delivered. This overload also
        // waits for both streams to end, so background processes the script leaves behind must not
        // hold them open.
        process.WaitForExit();
        lock (output)
        {
            return (process.ExitCode, output.ToString());
        }
    }

    /// <summary>
    /// Called for standard output and standard error, possibly at the same moment, hence the lock.
    /// A null line only marks the end of a stream.
    /// </summary>
    private static void Keep(StringBuilder output, string? line)
    {
        if (line is not null)
        {
            lock (output)
            {
                output.AppendLine(line);
            }
        }
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first one that holds the solution file.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (DirectoryInfo? at = new(AppContext.BaseDirectory); at is not null; at = at.Parent)
        {
            if (File.Exists(Path.Combine(at.FullName, "Countfall.slnx")))
            {
                return at.FullName;
            }
        }

        throw new InvalidOperationException("these tests do not run from inside the repository");
    }
}
