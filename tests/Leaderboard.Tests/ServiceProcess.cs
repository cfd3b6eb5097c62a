using System.Text.RegularExpressions;

namespace Countfall.Leaderboard.Tests;

/// <summary>The built service (Countfall.Leaderboard.dll, copied next to this assembly) run as a process of its own.</summary>
internal sealed partial class ServiceProcess : IDisposable
{
    private const string Program = "Countfall.Leaderboard.dll";
    private const string What = "service";

    private readonly ChildProcess process;

    private ServiceProcess(ChildProcess process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public Uri Address { get; }

    public string Output => process.Output;

    /// <summary>Starts the service on a free loopback port and waits until it listens.</summary>
    public static ServiceProcess Serve(params string[] args)
    {
        ChildProcess process = ChildProcess.Start(Program, What, ["--urls", "http://127.0.0.1:0", .. args]);
        string? listening = process.WaitForLine(ListeningLine().IsMatch);
        if (listening is null)
        {
            string output = process.Output;
            bool stopped = process.HasExited;
            process.Dispose();
            Assert.Fail((stopped ? "the service stopped:\n" : "the service did not start listening:\n") + output);
        }

        return new ServiceProcess(process, new Uri(ListeningLine().Match(listening).Groups[1].Value));
    }

    /// <summary>Runs the service to its end (for options that stop it at once) and gives its exit code and output.</summary>
    public static (int ExitCode, string Output) Run(params string[] args)
    {
        using ChildProcess process = ChildProcess.Start(Program, What, args);
        return process.RunToEnd(What, args);
    }

    public void Dispose() => process.Dispose();

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex ListeningLine();
}
