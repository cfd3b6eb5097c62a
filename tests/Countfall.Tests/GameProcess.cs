using System.Diagnostics;

namespace Countfall.Tests;

/// <summary>The built program (Countfall.dll, copied next to this assembly) run as a child process.</summary>
internal static class GameProcess
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public sealed record Outcome(int ExitCode, string Output, string Error)
    {
        public string[] ErrorLines => ConsoleCapture.Lines(Error);

        public string[] OutputLines => ConsoleCapture.Lines(Output);
    }

    /// <summary>
    /// Runs the program; <paramref name="environment"/> entries set a variable, or remove it when
    /// null. With <paramref name="fullStream"/> (1 for standard output, 2 for standard error) that
    /// stream goes to a device that is always full, and reads back empty; with
    /// <paramref name="closedStream"/> the program starts with that stream closed, as a shell's
    /// <c>&gt;&amp;-</c> leaves it.
    /// </summary>
    public static Outcome Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, int? fullStream = null, int? closedStream = null)
    {
        using Process child = Start(args, environment, fullStream, closedStream);
        return Finish(child, args);
    }

    /// <summary>Starts the program and leaves it running; <see cref="Finish"/> waits for its end.</summary>
    public static Process Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, int? fullStream = null, int? closedStream = null)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "Countfall.dll");
        Assert.True(File.Exists(program), $"the program is not next to the tests: {program}");

        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string? redirect = (fullStream, closedStream) switch
        {
            ({ } n, _) => $"{n}>/dev/full",
            (_, { } n) => $"{n}>&-",
            _ => null,
        };
        if (redirect is not null)
        {
            // Only a shell can point a child's stream at a device or close it; the program and its
            // arguments still travel as separate words, never as shell text.
            start.FileName = "/bin/sh";
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add($"exec \"$0\" \"$@\" {redirect}");
            start.ArgumentList.Add(DotnetHost());
        }

        start.ArgumentList.Add(program);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        foreach ((string name, string? value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        return Process.Start(start)!;
    }

    /// <summary>Waits for a started program to end and says how it ended.</summary>
    public static Outcome Finish(Process child, IEnumerable<string> args)
    {
        Task<string> output = child.StandardOutput.ReadToEndAsync();
        Task<string> error = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(Patience))
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail($"the program ran past {Patience.TotalSeconds} s: {string.Join(' ', args)}");
        }

        child.WaitForExit();
        return new Outcome(child.ExitCode, output.Result, error.Result);
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        string? self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}

/// <summary>A fresh empty folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("countfall-tests-").FullName;

    public string Sub(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
