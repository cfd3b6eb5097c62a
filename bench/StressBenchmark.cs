using System.Diagnostics;
using System.Globalization;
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
/// <para>
/// <c>--size K</c> makes the match K times as big at the same density: the screen, and with it
/// the playfield and the spawn line, K times as wide; K spawners on the line; and K columns of
/// fire, the shooter's own and K - 1 copies of every bullet fired in its column, one a playfield's
/// width apart, as if K shooters played side by side.
/// </para>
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

    public static int Run(string[] args)
    {
        int size = 1;
        int at = Array.IndexOf(args, "--size");
        if (at >= 0 && (at + 1 >= args.Length || !int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out size) || size < 1 || size > 64))
        {
            Console.Error.WriteLine("stress: --size takes a whole number from 1 to 64");
            return 2;
        }

        return ScratchFolder.Use("countfall-stress-", folder => Measure(folder, size));
    }

    private static int Measure(string folder, int size)
    {
        var log = new Log();
        var world = new World(new WorldOptions
        {
            DataFolder = folder, Seed = 12345, Log = log, Audio = new SilentAudio(), SaveInBackground = true, ScreenWidth = 540 * size,
        });
        using var host = new HeadlessHost(world);
        world.Store.SetInt("SS_LEVEL_KEY", 50);
        world.Store.SetInt("BP_LEVEL_KEY", 50);
        world.Store.SetInt("BOMB", 1_000_000);
        world.LoadSceneNow(GameSetup.Install(world, BenchServices.For(world)));
        host.Step();

        GameManager gm = GameManager.Instance!;
        PlayerController shooter = PlayerController.Instance!;
        UIManager.Instance!.PlayBtn();
        var columns = new FireColumns(world, gm, shooter, size);
        AddFloorSweeper(world, size);
        GiveThreeGuns(host, gm, shooter);

        double[] frame = new double[MeasuredFrames];
        int peakObjects = 0;
        long shownObjects = 0;
        long warmupStart = Stopwatch.GetTimestamp();
        int warmupFrames = 0;
        while (warmupFrames < WarmupFrames || Stopwatch.GetElapsedTime(warmupStart) < WarmupTime)
        {
            KeepBombFlying(gm);
            columns.FireCopies();
            host.Step();
            columns.FindNewBullets();
            warmupFrames++;
        }

        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            KeepBombFlying(gm);
            long start = Stopwatch.GetTimestamp();
            columns.FireCopies();
            host.Step();
            frame[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            columns.FindNewBullets();
            peakObjects = Math.Max(peakObjects, world.Objects.Count);
            shownObjects += CountShown(world);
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

        Console.WriteLine($"stress match: 3 guns at level 50, full spawn line, bomb firing; headless, no drawing; size {size}");
        Console.WriteLine($"  frames measured        {MeasuredFrames} after {warmupFrames} warm-up ({WarmupTime.TotalSeconds:F0} s at least)");
        Console.WriteLine($"  median frame           {median,8:F1} µs   (budget 16,667 µs)");
        Console.WriteLine($"  99.9th percentile      {p999,8:F1} µs");
        Console.WriteLine($"  slowest                {frame[^1],8:F1} µs");
        Console.WriteLine($"  managed bytes / frame  {bytesPerFrame,8:F1}");
        Console.WriteLine($"  objects (peak)         {peakObjects,8}   shown {(double)shownObjects / MeasuredFrames,6:F0} on average; bullets in flight {bullets}, balls shown {balls}, score {ScoreManager.Instance!.Score}");
        Console.WriteLine($"  errors logged          {log.ErrorCount,8}");
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            bench = "stress",
            frameMicroseconds = Math.Round(median, 1),
            p999Microseconds = Math.Round(p999, 1),
            bytesPerFrame = Math.Round(bytesPerFrame, 1),
            objects = peakObjects,
            shownObjects = Math.Round((double)shownObjects / MeasuredFrames),
            size,
        }));
        return log.ErrorCount == 0 ? 0 : 1;
    }

    private static int CountShown(World world)
    {
        IReadOnlyList<GameObject> objects = world.Objects;
        int shown = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            shown += objects[i].activeInHierarchy ? 1 : 0;
        }

        return shown;
    }

    /// <summary>A wide volume tagged "Destroy" just under the shooter: what gets past is cleared, not lost.</summary>
    private static void AddFloorSweeper(World world, int size)
    {
        GameObject sweeper = world.CreateObject("Sweeper");
        sweeper.tag = "Destroy";
        sweeper.transform.Position = new Vector3(0, -6.6f, 0);
        float half = 6 * size;
        sweeper.AddComponent<PolygonCollider2D>().SetPoints([new(-half, -0.3f), new(half, -0.3f), new(half, 0.3f), new(-half, 0.3f)]);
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

    /// <summary>
    /// The columns of a bigger match: the shooter moves to the middle of the leftmost one, each
    /// column gets a spawner of its own, and every bullet newly fired in the shooter's column
    /// (its guns' and the bomb's) is fired again in each other column, at the same height. The
    /// new bullets are looked for after a frame, outside its time, and their copies fired at the
    /// start of the next, inside it.
    /// </summary>
    private sealed class FireColumns
    {
        private readonly GameManager gm;
        private readonly int size;
        private readonly float width;
        private readonly float firstX;
        private readonly List<bool> shown = [];
        private readonly List<(Vector2 At, Vector2 Direction)> toCopy = [];

        public FireColumns(World world, GameManager gm, PlayerController shooter, int size)
        {
            this.gm = gm;
            this.size = size;
            width = 2 * world.MainCamera.HalfWidth / size;
            firstX = -width * (size - 1) / 2;
            if (size == 1)
            {
                return;
            }

            Vector3 p = shooter.transform.Position;
            shooter.transform.Position = new Vector3(firstX, p.Y, p.Z);
            for (int k = 1; k < size; k++)
            {
                gm.PlayingGame();
            }
        }

        public void FireCopies()
        {
            foreach ((Vector2 at, Vector2 direction) in toCopy)
            {
                for (int k = 1; k < size; k++)
                {
                    gm.FireBullet(at + new Vector2(k * width, 0), direction);
                }
            }

            toCopy.Clear();
        }

        public void FindNewBullets()
        {
            if (size == 1)
            {
                return;
            }

            IReadOnlyList<BulletController> bullets = gm.Bullets;
            int known = shown.Count;
            for (int i = 0; i < known; i++)
            {
                bool now = bullets[i].gameObject.activeSelf;
                if (now && !shown[i])
                {
                    CopyLaterIfInFirstColumn(bullets[i]);
                }
            }

            for (int i = known; i < bullets.Count; i++)
            {
                if (bullets[i].gameObject.activeSelf)
                {
                    CopyLaterIfInFirstColumn(bullets[i]);
                }
            }

            for (int i = 0; i < bullets.Count; i++)
            {
                bool now = bullets[i].gameObject.activeSelf;
                if (i < shown.Count)
                {
                    shown[i] = now;
                }
                else
                {
                    shown.Add(now);
                }
            }
        }

        /// <summary>Copies are fired in the other columns, so they are never taken for the shooter's own.</summary>
        private void CopyLaterIfInFirstColumn(BulletController bullet)
        {
            Vector2 at = bullet.transform.Position2D;
            if (MathF.Abs(at.X - firstX) <= width / 2)
            {
                toCopy.Add((at, bullet.movingDirection));
            }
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
