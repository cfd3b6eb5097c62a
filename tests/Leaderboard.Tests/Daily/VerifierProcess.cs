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

    private const string What = "verifier";

    private readonly ChildProcess process;

    private VerifierProcess(ChildProcess process) => this.process = process;

    public string Output => process.Output;

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>Starts a verifier and waits until it says it is at work.</summary>
    public static VerifierProcess Start(string program, params string[] args)
    {
        ChildProcess process = ChildProcess.Start(program, What, args);
        if (process.WaitForLine(line => line.Contains("plays simulation versions", StringComparison.Ordinal)) is null || process.HasExited)
        {
            string output = process.Output;
            process.Dispose();
            Assert.Fail("the verifier did not start:\n" + output);
        }

        return new VerifierProcess(process);
    }

    /// <summary>Runs a verifier to its end (for what stops it at once) and gives its exit code and output.</summary>
    public static (int ExitCode, string Output) Run(string program, params string[] args)
    {
        using ChildProcess process = ChildProcess.Start(program, What, args);
        return process.RunToEnd(What, args);
    }

    /// <summary>Asks it to stop as a service manager would (SIGTERM) and waits for its exit code.</summary>
    public int Stop()
    {
        using (Process kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        Assert.True(process.WaitForExit(ChildProcess.Patience), "the verifier did not stop on SIGTERM:\n" + Output);
        process.WaitForExit();
        return process.ExitCode;
    }

    public bool WaitForExit(TimeSpan patience) => process.WaitForExit(patience);

    public void Dispose() => process.Dispose();
}
