using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Countfall.Leaderboard.Tests;

/// <summary>The built service (Countfall.Leaderboard.dll, copied next to this assembly) run as a process of its own.</summary>
internal sealed partial class ServiceProcess : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly Process process;
    private readonly List<string> lines = [];

    private ServiceProcess(Process process) => this.process = process;

    public Uri? Address { get; private set; }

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

    /// <summary>Starts the service on a free loopback port and waits until it listens.</summary>
    public static ServiceProcess Serve(params string[] args)
    {
        ServiceProcess service = Start(["--urls", "http://127.0.0.1:0", .. args]);
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        service.process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && ListeningLine().Match(e.Data) is { Success: true } match)
            {
                listening.TrySetResult(new Uri(match.Groups[1].Value));
            }
        };
        service.process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the service stopped:\n" + service.Output));
        service.process.BeginOutputReadLine();
        service.process.BeginErrorReadLine();
        if (!listening.Task.Wait(Patience))
        {
            service.Dispose();
            Assert.Fail("the service did not start listening:\n" + service.Output);
        }

        service.Address = listening.Task.Result;
        return service;
    }

    /// <summary>Runs the service to its end (for options that stop it at once) and gives its exit code and output.</summary>
    public static (int ExitCode, string Output) Run(params string[] args)
    {
        using ServiceProcess service = Start(args);
        service.process.BeginOutputReadLine();
        service.process.BeginErrorReadLine();
        if (!service.process.WaitForExit(Patience))
        {
            Assert.Fail($"the service ran past {Patience.TotalSeconds} s: {string.Join(' ', args)}");
        }

        service.process.WaitForExit();
        return (service.process.ExitCode, service.Output);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    private static ServiceProcess Start(string[] args)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "Countfall.Leaderboard.dll");
        Assert.True(File.Exists(program), $"the service is not next to the tests: {program}");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(program);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        // The child chooses its store from its arguments alone.
        start.Environment.Remove(Storage.StoreChoice.PostgresVariable);
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        var service = new ServiceProcess(process);
        process.OutputDataReceived += (_, e) => service.Keep(e.Data);
        process.ErrorDataReceived += (_, e) => service.Keep(e.Data);
        process.Start();
        return service;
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

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex ListeningLine();
}
