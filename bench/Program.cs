namespace Countfall.Bench;

/// <summary>
/// Runs one benchmark by name: <c>dotnet run -c Release --project bench -- NAME [args]</c>.
/// Each benchmark lives in its own file as a static <c>int Run(string[] args)</c> taking the
/// arguments after its name and returning the exit code, and is listed once below.
/// </summary>
internal static class Program
{
    private static readonly Dictionary<string, Func<string[], int>> Benchmarks = new(StringComparer.OrdinalIgnoreCase)
    {
        ["triggers"] = TriggersBenchmark.Run,
        ["stress"] = StressBenchmark.Run,
        ["play"] = PlayBenchmark.Run,
        ["store"] = StoreBenchmark.Run,
        ["startup"] = StartupBenchmark.Run,
        ["leaderboard"] = LeaderboardBenchmark.Run,
        ["replay"] = ReplayBenchmark.Run,
        ["limits"] = LimitsBenchmark.Run,
        ["verify"] = VerifyBenchmark.Run,
    };

    private static int Main(string[] args)
    {
        if (args.Length == 0 || !Benchmarks.TryGetValue(args[0], out Func<string[], int>? run))
        {
            Console.Error.WriteLine($"usage: Countfall.Bench <{string.Join("|", Benchmarks.Keys.Order())}> [args]");
            return 2;
        }

        return run(args[1..]);
    }
}
