using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Countfall.Bench;

/// <summary>
/// How long a player waits for the game's first picture: the native Linux build, launched with
/// <c>--frames 1</c> on a fresh data folder, against a bare raylib window (bench/BareWindow: a
/// window opened as the game opens its own, one cleared frame), the two launched in turn so that
/// the machine's load falls on both alike. Each program measures from the moment this bench
/// launched it (COUNTFALL_LAUNCHED_AT, in the monotonic clock every process shares) to the end of
/// its first presented frame; the game says it in its log, the bare window on its output.
/// Both are published natively first (<c>--no-publish</c> uses what is there), and the machine's
/// load average is printed before and after, for a reader to judge a quiet machine from a busy one.
/// Needs a display (<c>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench -- startup</c>).
/// Arguments: [--runs N, 20] [--no-publish].
/// </summary>
internal static class StartupBenchmark
{
    private const string Rid = "linux-x64";
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);

    public static int Run(string[] args)
    {
        int runs = 20;
        bool publish = true;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
            {
                runs = n;
            }
            else if (args[i] == "--no-publish")
            {
                publish = false;
            }
            else
            {
                Console.Error.WriteLine($"startup: unknown argument {args[i]} (--runs N, --no-publish)");
                return 2;
            }
        }

        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup: times the native Linux build in a window, so it needs Linux and a display (run it under xvfb-run)");
            return 2;
        }

        string root = RepositoryRoot();
        string game = Path.Combine(root, "src", "Countfall", "bin", "Release", "net10.0", Rid, "publish", "Countfall");
        string bare = Path.Combine(root, "bench", "BareWindow", "bin", "Release", "net10.0", Rid, "publish", "BareWindow");
        if (publish && (!Publish(Path.Combine(root, "src", "Countfall")) || !Publish(Path.Combine(root, "bench", "BareWindow"))))
        {
            return 1;
        }

        foreach (string program in new[] { game, bare })
        {
            if (!File.Exists(program))
            {
                Console.Error.WriteLine($"startup: {program} is not there; run without --no-publish");
                return 1;
            }
        }

        string loadBefore = LoadAverage();
        var gameSeconds = new List<double>();
        var bareSeconds = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            // Each goes first every other time, so neither always finds the caches the other warmed.
            for (int turn = 0; turn < 2; turn++)
            {
                bool gameNow = (turn == 0) == (i % 2 == 0);
                double? seconds = gameNow ? TimeGame(game) : TimeBare(bare);
                if (seconds is not { } s)
                {
                    return 1;
                }

                (gameNow ? gameSeconds : bareSeconds).Add(s);
            }
        }

        string loadAfter = LoadAverage();
        double gameMedian = Median(gameSeconds), bareMedian = Median(bareSeconds);
        Console.WriteLine($"first frame, native {Rid}, {runs} launches of each, alternating; load average {loadBefore} before, {loadAfter} after");
        Console.WriteLine("                 median      min      max   (seconds from launch to the first frame shown)");
        Console.WriteLine($"  Countfall    {gameMedian,8:F3} {gameSeconds.Min(),8:F3} {gameSeconds.Max(),8:F3}");
        Console.WriteLine($"  bare window  {bareMedian,8:F3} {bareSeconds.Min(),8:F3} {bareSeconds.Max(),8:F3}");
        Console.WriteLine($"  ratio        {gameMedian / bareMedian,8:F2}");
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            bench = "startup",
            runs,
            gameSeconds = Math.Round(gameMedian, 4),
            bareSeconds = Math.Round(bareMedian, 4),
            ratio = Math.Round(gameMedian / bareMedian, 3),
            gameMinSeconds = Math.Round(gameSeconds.Min(), 4),
            bareMinSeconds = Math.Round(bareSeconds.Min(), 4),
            loadBefore,
            loadAfter,
        }));
        return 0;
    }

    /// <summary>The game's first frame, as its log says it, on a data folder of its own.</summary>
    private static double? TimeGame(string program)
    {
        string folder = Directory.CreateTempSubdirectory("countfall-startup-").FullName;
        try
        {
            if (Launch(program, ["--frames", "1", "--data-dir", folder]) is null)
            {
                return null;
            }

            string log = File.ReadAllText(Path.Combine(folder, "countfall.log"));
            const string Said = "First frame shown ";
            int at = log.IndexOf(Said, StringComparison.Ordinal);
            int end = at < 0 ? -1 : log.IndexOf(" s ", at, StringComparison.Ordinal);
            if (end >= 0 && double.TryParse(log.AsSpan(at + Said.Length, end - at - Said.Length), NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds))
            {
                return seconds;
            }

            Console.Error.WriteLine($"startup: the game's log says no first frame:{Environment.NewLine}{log}");
            return null;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double? TimeBare(string program)
    {
        string? output = Launch(program, []);
        if (output is not null && double.TryParse(output.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds))
        {
            return seconds;
        }

        Console.Error.WriteLine($"startup: the bare window printed no time: {output}");
        return null;
    }

    /// <summary>Runs a program to its end with the launch moment in its environment; its output, or null when it failed.</summary>
    private static string? Launch(string program, string[] arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["COUNTFALL_LAUNCHED_AT"] = Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture);
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(RunTimeout))
        {
            process.Kill(entireProcessTree: true);
            Console.Error.WriteLine($"startup: {Path.GetFileName(program)} did not end within {RunTimeout.TotalSeconds} s");
            return null;
        }

        if (process.ExitCode != 0)
        {
            Console.Error.WriteLine($"startup: {Path.GetFileName(program)} ended with code {process.ExitCode}: {error.Result}");
            return null;
        }

        return output.Result;
    }

    private static bool Publish(string project)
    {
        Console.WriteLine($"publishing {Path.GetFileName(project)} for {Rid} ...");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (string a in new[] { "publish", project, "-c", "Release", "-r", Rid, "--nologo", "-v", "quiet" })
        {
            start.ArgumentList.Add(a);
        }

        using Process process = Process.Start(start)!;
        string said = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            Console.Error.WriteLine($"startup: publishing {project} failed:{Environment.NewLine}{said}");
            return false;
        }

        return true;
    }

    private static string RepositoryRoot()
    {
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Countfall.slnx")))
            {
                return dir;
            }
        }

        throw new DirectoryNotFoundException("the bench runs from inside the repository, beside Countfall.slnx");
    }

    private static string LoadAverage()
    {
        string[] parts = File.ReadAllText("/proc/loadavg").Split(' ');
        return string.Join(" ", parts.Take(3));
    }

    private static double Median(List<double> values)
    {
        double[] sorted = [.. values.Order()];
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[(n / 2) - 1] + sorted[n / 2]) / 2;
    }
}
