using System.Text.Json;
using Countfall.Engine.Core;
using Countfall.Engine.Diagnostics;
using Countfall.Engine.Hosting;
using Countfall.Game;

namespace Countfall.Bench;

/// <summary>
/// The headless bot's run (the run summary's), its managed bytes split by what the frame was: a
/// frame in play (the match playing before and after it, on the same scene) or any other frame
/// (a run ending, its panels, the scene loading again). Allocation in play is what a player feels
/// as collector pauses; the others come once a run. Frames in play are also given apart from each
/// match's first seconds, in which its pools grow, and apart from the process's first match,
/// after which a match reuses the objects of the one before.
/// Arguments: [seconds of game time, 600] [seed, 42].
/// </summary>
internal static class PlayBenchmark
{
    private const int WarmupFrames = 600;
    private const int PoolsGrownFrames = 600;

    public static int Run(string[] args)
    {
        float seconds = args.Length > 0 ? float.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 600f;
        ulong seed = args.Length > 1 ? ulong.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 42;
        return ScratchFolder.Use("countfall-play-", folder => Measure(folder, seconds, seed));
    }

    private static int Measure(string folder, float seconds, ulong seed)
    {
        var log = new Log();
        var world = new World(new WorldOptions { DataFolder = folder, Seed = seed, Log = log, SaveInBackground = true });
        World.Current = world;
        var host = new HeadlessHost(world) { Script = GameSetup.CreateBot(world) };
        world.LoadSceneNow(GameSetup.Install(world, BenchServices.For(world)));

        int frames = (int)MathF.Round(seconds / host.StepSeconds);
        long playFrames = 0, playBytes = 0, otherFrames = 0, otherBytes = 0, playFramesAllocating = 0, largestPlayFrame = 0;
        long laterFrames = 0, laterBytes = 0, afterFirstFrames = 0, afterFirstBytes = 0;
        long framesIntoMatch = 0;
        GameManager? firstMatch = null;
        for (int i = 0; i < frames; i++)
        {
            GameManager? before = GameManager.Instance;
            bool playingBefore = before?.GameState == GameState.Playing;
            long start = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            GameManager? after = GameManager.Instance;
            framesIntoMatch = after == before ? framesIntoMatch + 1 : 0;
            if (i < WarmupFrames)
            {
                continue;
            }

            if (playingBefore && after == before && after?.GameState == GameState.Playing)
            {
                playFrames++;
                playBytes += bytes;
                if (bytes > 0)
                {
                    playFramesAllocating++;
                    largestPlayFrame = Math.Max(largestPlayFrame, bytes);
                }

                // Each match's pools start empty and grow in its first seconds, as the design asks.
                if (framesIntoMatch > PoolsGrownFrames)
                {
                    laterFrames++;
                    laterBytes += bytes;
                }

                firstMatch ??= after;
                if (after != firstMatch)
                {
                    afterFirstFrames++;
                    afterFirstBytes += bytes;
                }
            }
            else
            {
                otherFrames++;
                otherBytes += bytes;
            }
        }

        world.Quit();
        double inPlay = playFrames == 0 ? 0 : (double)playBytes / playFrames;
        double other = otherFrames == 0 ? 0 : (double)otherBytes / otherFrames;
        double later = laterFrames == 0 ? 0 : (double)laterBytes / laterFrames;
        double afterFirst = afterFirstFrames == 0 ? 0 : (double)afterFirstBytes / afterFirstFrames;
        double all = (playFrames + otherFrames) == 0 ? 0 : (double)(playBytes + otherBytes) / (playFrames + otherFrames);
        RunStats stats = GameSetup.ReadStats(world);

        Console.WriteLine($"headless bot, {seconds} s of game time, seed {seed}; frames after the first {WarmupFrames}");
        Console.WriteLine($"  all frames             {playFrames + otherFrames,8}   {all,8:F1} B / frame");
        Console.WriteLine($"  in play                {playFrames,8}   {inPlay,8:F1} B / frame   ({playFramesAllocating} frames allocate, the largest {largestPlayFrame} B)");
        Console.WriteLine($"    after a match's first {PoolsGrownFrames / 60} s {laterFrames,6}   {later,8:F1} B / frame   (its pools have grown)");
        Console.WriteLine($"    after the first match {afterFirstFrames,8}   {afterFirst,8:F1} B / frame");
        Console.WriteLine($"  run ends and reloads   {otherFrames,8}   {other,8:F1} B / frame");
        Console.WriteLine($"  runs {stats.Runs}, best score {stats.BestScore}, errors logged {log.ErrorCount}");
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            bench = "play",
            bytesPerFrame = Math.Round(all, 1),
            inPlayBytesPerFrame = Math.Round(inPlay, 1),
            inPlayPoolsGrownBytesPerFrame = Math.Round(later, 1),
            inPlayAfterFirstMatchBytesPerFrame = Math.Round(afterFirst, 1),
            otherBytesPerFrame = Math.Round(other, 1),
            inPlayFrames = playFrames,
            otherFrames,
            runs = stats.Runs,
        }));
        return log.ErrorCount == 0 ? 0 : 1;
    }
}
