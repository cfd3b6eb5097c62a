using System.Diagnostics;

namespace Countfall.Leaderboard.Tests.Daily;

/// <summary>
/// A built verifier (Countfall.Verifier.dll, or the scripted one, copied next to this assembly)
/// run as a process of its own, its output kept.
/// </summary>
internal sealed class VerifierProcess : IDisposable
{
    public const string Scripted = "Countfall.ScriptedVerifier.dll";
    public const string Real = "Countfall.Verifier.dll";

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly Process process;
    private readonly List<string> lines = [];

    private VerifierProcess(Process process) => this.process = process;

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

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>Starts a verifier and waits until it says it is at work.</summary>
    public static VerifierProcess Start(string program, params string[] args)
    {
        VerifierProcess verifier = Launch(program, args);
        if (!SpinWait.SpinUntil(() => verifier.Output.Contains("plays simulation versions", StringComparison.Ordinal) || verifier.process.HasExited, Patience)
            || verifier.process.HasExited)
        {
            string output = verifier.Output;
            verifier.Dispose();
            Assert.Fail("the verifier did not start:\n" + output);
        }

        return verifier;
    }

    /// <summary>Runs a verifier to its end (for what stops it at once) and gives its exit code and output.</summary>
    public static (int ExitCode, string Output) Run(string program, params string[] args)
    {
        using VerifierProcess verifier = Launch(program, args);
        Assert.True(verifier.process.WaitForExit(Patience), $"the verifier ran past {Patience.TotalSeconds} s: {string.Join(' ', args)}");
        verifier.process.WaitForExit();
        return (verifier.process.ExitCode, verifier.Output);
    }

    /// <summary>Asks it to stop as a service manager would (SIGTERM) and waits for its exit code.</summary>
    public int Stop()
    {
        using (Process kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        Assert.True(process.WaitForExit(Patience), "the verifier did not stop on SIGTERM:\n" + Output);
        process.WaitForExit();
        return process.ExitCode;
    }

    public bool WaitForExit(TimeSpan patience) => process.WaitForExit(patience);

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    private static VerifierProcess Launch(string program, string[] args)
    {
        string path = Path.Combine(AppContext.BaseDirectory, program);
        Assert.True(File.Exists(path), $"the verifier is not next to the tests: {path}");
        var start = new ProcessStartInfo(ServiceProcess.DotnetHost())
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
        var verifier = new VerifierProcess(process);
        process.OutputDataReceived += (_, e) => verifier.Keep(e.Data);
        process.ErrorDataReceived += (_, e) => verifier.Keep(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return verifier;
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
