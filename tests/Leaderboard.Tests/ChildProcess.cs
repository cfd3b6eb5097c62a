using System.Diagnostics;

namespace Countfall.Leaderboard.Tests;

/// <summary>
/// One of our built programs (a .dll copied next to this assembly) run under the dotnet host as
/// a process of its own, every line it writes kept; killed with its children when disposed.
/// </summary>
internal sealed class ChildProcess : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly Process process;
    private readonly List<string> lines = [];

    private ChildProcess(Process process) => this.process = process;

    public string Output
    {
        get
        {
            lock (lines)
            {
                return string.Join('\n', lines);
            }
        }
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>Starts <paramref name="program"/> (the <paramref name="what"/>, for the messages) with its output read from the start.</summary>
    public static ChildProcess Start(string program, string what, IEnumerable<string> args)
    {
        string path = Path.Combine(AppContext.BaseDirectory, program);
        Assert.True(File.Exists(path), $"the {what} is not next to the tests: {path}");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(path);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        // The child chooses its store from its arguments alone.
        start.Environment.Remove(Storage.StoreChoice.PostgresVariable);
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        var child = new ChildProcess(process);
        process.OutputDataReceived += (_, e) => child.Keep(e.Data);
        process.ErrorDataReceived += (_, e) => child.Keep(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    /// <summary>The first line written that <paramref name="match"/> takes; null when the process ends or <see cref="Patience"/> runs out first.</summary>
    public string? WaitForLine(Func<string, bool> match)
    {
        string? found = null;
        SpinWait.SpinUntil(() => (found = FirstLine(match)) is not null || process.HasExited, Patience);
        return found ?? FirstLine(match);
    }

    /// <summary>Waits for the end of a run that stops by itself and gives its exit code and output.</summary>
    public (int ExitCode, string Output) RunToEnd(string what, IEnumerable<string> args)
    {
        Assert.True(process.WaitForExit(Patience), $"the {what} ran past {Patience.TotalSeconds} s: {string.Join(' ', args)}");

        // The timed wait can return before the last lines are read; this one waits for them.
        process.WaitForExit();
        return (process.ExitCode, Output);
    }

    public bool WaitForExit(TimeSpan patience) => process.WaitForExit(patience);

    /// <summary>Waits, without a limit, for the end and for the last lines read.</summary>
    public void WaitForExit() => process.WaitForExit();

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    internal static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        string? self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    private string? FirstLine(Func<string, bool> match)
    {
        lock (lines)
        {
            return lines.FirstOrDefault(match);
        }
    }

    private void Keep(string? line)
    {
        if (line is not null)
        {
            lock (lines)
            {
                lines.Add(line);
            }
        }
    }
}
