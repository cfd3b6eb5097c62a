using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using BrimsolGames;
using Countfall.Engine.Audio;
using Countfall.Engine.Core;
using Countfall.Engine.Diagnostics;
using Countfall.Engine.Hosting;
using Countfall.Engine.Physics;
using Countfall.Game;

namespace Countfall.Bench;

/// <summary>
/// One frame of the heaviest match the game makes, headless, everything but drawing: three guns
/// at the top upgrade levels, the spawn line kept full, a bomb in the air firing its rings all
/// the time. A wide "Destroy" volume under the shooter clears every ball that gets past, so the
/// run never ends and the cost of explosions and drops stays in the figures.
/// </summary>
internal static class StressBenchmark
{
    private const int WarmupFrames = 1200;
    private const int MeasuredFrames = 12000;

    // The runtime compiles hot code again, optimised, on a background thread a while after its
    // first calls; 1200 frames (a tenth of a second) end long before that, so the figures caught
    // half-compiled code and moved with the machine's load. The warm-up also runs until this much
    // time has passed, so what is measured is the code a long session runs.
    private static readonly TimeSpan WarmupTime = TimeSpan.FromSeconds(5);

    public static int Run(string[] _)
    {
        return ScratchFolder.Use("countfall-stress-", folder => Measure(folder));
    }

    private static int Measure(string folder)
    {
        var log = new Log();
        var world = new World(new WorldOptions { DataFolder = folder, Seed = 12345, Log = log, Audio = new SilentAudio(), SaveInBackground = true });
        using var host = new HeadlessHost(world);
        world.Store.SetInt("SS_LEVEL_KEY", 50);
        world.Store.SetInt("BP_LEVEL_KEY", 50);
        world.Store.SetInt("BOMB", 1_000_000);
        world.LoadSceneNow(GameSetup.Install(world, BenchServices.For(world)));
        host.Step();

        GameManager gm = GameManager.Instance!;
        PlayerController shooter = PlayerController.Instance!;
        UIManager.Instance!.PlayBtn();
        AddFloorSweeper(world);
        GiveThreeGuns(host, gm, shooter);

        double[] frame = new double[MeasuredFrames];
        int peakObjects = 0;
        long warmupStart = Stopwatch.GetTimestamp();
        int warmupFrames = 0;
        while (warmupFrames < WarmupFrames || Stopwatch.GetElapsedTime(warmupStart) < WarmupTime)
        {
            KeepBombFlying(gm);
            host.Step();
            warmupFrames++;
        }

        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            KeepBombFlying(gm);
            long start = Stopwatch.GetTimestamp();
            host.Step();
            frame[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            peakObjects = Math.Max(peakObjects, world.Objects.Count);
        }

        double bytesPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / MeasuredFrames;
        if (gm.GameState != GameState.Playing || shooter.GunCount != 3)
        {
            Console.Error.WriteLine($"stress: the match left its stress state ({gm.GameState}, {shooter.GunCount} guns)");
            return 1;
        }

        Array.Sort(frame);
        double median = frame[MeasuredFrames / 2];
        double p999 = frame[(int)(MeasuredFrames * 0.999)];
        int bullets = gm.Bullets.Count(b => b.gameObject.activeSelf);
        int balls = gm.Balls.Count(b => b.gameObject.activeSelf);

        Console.WriteLine("stress match: 3 guns at level 50, full spawn line, bomb firing; headless, no drawing");
        Console.WriteLine($"  frames measured        {MeasuredFrames} after {warmupFrames} warm-up ({WarmupTime.TotalSeconds:F0} s at least)");
        Console.WriteLine($"  median frame           {median,8:F1} µs   (budget 16,667 µs)");
        Console.WriteLine($"  99.9th percentile      {p999,8:F1} µs");
        Console.WriteLine($"  slowest                {frame[^1],8:F1} µs");
        Console.WriteLine($"  managed bytes / frame  {bytesPerFrame,8:F1}");
        Console.WriteLine($"  objects (peak)         {peakObjects,8}   bullets in flight {bullets}, balls shown {balls}, score {ScoreManager.Instance!.Score}");
        Console.WriteLine($"  errors logged          {log.ErrorCount,8}");
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            bench = "stress",
            frameMicroseconds = Math.Round(median, 1),
            p999Microseconds = Math.Round(p999, 1),
            bytesPerFrame = Math.Round(bytesPerFrame, 1),
            objects = peakObjects,
        }));
        return log.ErrorCount == 0 ? 0 : 1;
    }

    /// <summary>A wide volume tagged "Destroy" just under the shooter: what gets past is cleared, not lost.</summary>
    private static void AddFloorSweeper(World world)
    {
        GameObject sweeper = world.CreateObject("Sweeper");
        sweeper.tag = "Destroy";
        sweeper.transform.Position = new Vector3(0, -6.6f, 0);
        sweeper.AddComponent<PolygonCollider2D>().SetPoints([new(-6, -0.3f), new(6, -0.3f), new(6, 0.3f), new(-6, 0.3f)]);
    }

    /// <summary>Drops hidden-guns pick-ups on the shooter until three guns fire for the whole run.</summary>
    private static void GiveThreeGuns(HeadlessHost host, GameManager gm, PlayerController shooter)
    {
        gm.hiddenGunsFrequency = 1f;
        gm.doubleGunsTime = 0.05f;
        gm.tripleGunsTime = 1_000_000f;
        for (int tries = 0; tries < 500 && shooter.GunCount != 3; tries++)
        {
            gm.CreateBoostUp(shooter.transform.Position2D);
            host.Step(10);
        }

        gm.hiddenGunsFrequency = 0.1f;
        if (shooter.GunCount != 3)
        {
            throw new InvalidOperationException("could not give the shooter three guns");
        }
    }

    private static void KeepBombFlying(GameManager gm)
    {
        if (gm.BombControl is { } bomb && !bomb.gameObject.activeSelf)
        {
            UIManager.Instance!.BombBtn();
        }
    }
}
