/*
 * Starts the service as a child process and learns its address by reading its log. Start launches
 * it, collects both output streams and blocks until the listening line appears, the service's
 * output ends or a minute passes. The instance it returns owns the process, and disposing it kills
 * the service, so callers keep it in a using block for as long as they send requests.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Countfall.Bench.Leaderboard;

/// <summary>
/// The leaderboard service in a process of its own, as it is deployed (server garbage
/// collector, its own cores to compete for), listening on a free loopback port.
/// </summary>
internal sealed partial class ServiceUnderTest : IDisposable
{
    private readonly Process process;

    private ServiceUnderTest(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public Uri Address { get; }

    public static ServiceUnderTest Start(IEnumerable<string> storeArgs)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "Countfall.Leaderboard.dll");
        // Reuses the dotnet host this process runs under, if it does, so both share a runtime
        // installation; otherwise dotnet is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The assembly must come first, as the host passes whatever follows it to the program.
        start.ArgumentList.Add(program);
        // Every client comes from 127.0.0.1 and posts as fast as it can, so the limits are lifted
        // to measure the service rather than its refusals.
        foreach (string a in (string[])["--urls", "http://127.0.0.1:0", "--Leaderboard:AddressRequestsPerMinute", "2000000000",
            "--Leaderboard:TokenPostsPerMinute", "2000000000", "--Logging:LogLevel:Default", "Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime", "Information"])
        {
            start.ArgumentList.Add(a);
        }

        foreach (string a in storeArgs)
        {
            start.ArgumentList.Add(a);
        }

        // The child inherits this process's environment. Removing the variable leaves the choice
        // of store to storeArgs, so a SQLite run is not pointed at PostgreSQL.
        start.Environment.Remove("COUNTFALL_POSTGRES");
        var process = new Process { StartInfo = start };
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the output, which normally means the service has
            // exited. Start then fails at once with what was said; if the address was already
            // found, TrySetException does nothing.
            if (e.Data is null)
            {
                listening.TrySetException(new InvalidOperationException("the service stopped: " + string.Join('\n', said)));
                return;
            }

            said.Enqueue(e.Data);
            if (Listening().Match(e.Data) is { Success: true } match)
            {
                listening.TrySetResult(new Uri(match.Groups[1].Value));
            }
        };
        // Error output only feeds the failure messages, but it has to be drained, or a full pipe
        // could block the service.
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                said.Enqueue(e.Data);
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Wait returns false only on a timeout; an early exit is thrown from Wait itself.
        if (!listening.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the service did not start listening: " + string.Join('\n', said));
        }

        return new ServiceUnderTest(process, listening.Task.Result);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            // Kill does not wait for the process to end. Waiting here lets the caller delete the
            // database folder or open the store without the service still holding it.
            process.WaitForExit();
        }

        process.Dispose();
    }

    /// <summary>
    /// Matches the line logged at Information under Microsoft.Hosting.Lifetime, which is why Start
    /// keeps that category at that level. The captured address holds the real port chosen for port
    /// 0.
    /// </summary>
    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex Listening();
}
