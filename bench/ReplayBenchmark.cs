/*
 * Plays the headless bot twice from one seed, first without and then with a recorder, and compares
 * the bytes its steps allocate. Play returns those figures and the finished records. Report then
 * weighs each record as a file, plays it back and checks that the replay matches. The plays run
 * one after the other because each sets the static World.Current.
 */
using System.Diagnostics;
using System.Text.Json;
using Countfall.Engine.Core;
using Countfall.Engine.Diagnostics;
using Countfall.Engine.Hosting;
using Countfall.Game;
using Countfall.Game.Replays;
using Countfall.Platform.Ads;
using Countfall.Platform.Sharing;

namespace Countfall.Bench;

/// <summary>
/// Run records: what recording costs a step, what a record weighs, and how fast one plays back.
/// The headless bot plays for a while with ads that fill as the program's do, once recording and
/// once not; the bytes each step allocates in play are counted in both (steps in which a record
/// is finished are left out: a game over makes its file once a run). Then every record is played
/// back headless, as a verifier would, timed from its start.
/// Arguments: [seconds of game time, 600] [seed, 42].
/// </summary>
internal static class ReplayBenchmark
{
    /// <summary>
    /// Ten seconds at 60 steps a second, left out of the figures.
    /// </summary>
    private const int WarmupSteps = 600;

    public static int Run(string[] args)
    {
        float seconds = args.Length > 0 ? float.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 600f;
        ulong seed = args.Length > 1 ? ulong.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 42;
        // At 60 steps a second, the default 600 s make 36,000 steps.
        int steps = (int)MathF.Round(seconds * 60f);
        return ScratchFolder.Use("countfall-replay-", folder =>
        {
            (double without, _, _) = Play(Path.Combine(folder, "plain"), seed, steps, record: false);
            (double with, long allocatingSteps, List<RunRecord> records) = Play(Path.Combine(folder, "recorded"), seed, steps, record: true);
            return Report(without, with, allocatingSteps, records);
        });
    }

    /// <summary>
    /// Each play gets its own folder, so the second does not start from what the first saved.
    /// </summary>
    private static (double BytesPerStep, long AllocatingSteps, List<RunRecord> Records) Play(string folder, ulong seed, int steps, bool record)
    {
        Directory.CreateDirectory(folder);
        var world = new World(new WorldOptions { DataFolder = folder, Seed = seed, Log = new Log() });
        World.Current = world;
        var host = new HeadlessHost(world) { Script = GameSetup.CreateBot(world) };
        OutsideServices services = BenchServices.For(world);
        // Seeded from the run's seed, so both plays get the same ad seed: 42 gives 135 each time.
        var ads = new DesktopAdNetwork(new DesktopAdOptions { FillRate = 0.85f, Seed = seed ^ 0xAD });
        services.Ads = ads;
        var records = new List<RunRecord>();
        // The recorder holds the same ad network as the game and is attached before the scene
        // loads. Finished adds to the list during the run, which is how the loop below notices a
        // completed record.
        RunRecorder? recorder = record ? RunRecorder.Attach(world, new RunRecorderOptions { GameVersion = "bench", Ads = ads, Finished = records.Add }) : null;
        world.LoadSceneNow(GameSetup.Install(world, services));

        long measured = 0, bytes = 0, allocating = 0;
        for (int i = 0; i < steps; i++)
        {
            bool playing = GameManager.Instance?.GameState == GameState.Playing;
            // A count that has grown after the step means a record was finished in it.
            int finished = records.Count;
            long start = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long spent = GC.GetAllocatedBytesForCurrentThread() - start;
            // A step counts only if the match was playing both before and after it, so steps that
            // start or end a match are left out. Without a recorder the last test is true, so the
            // plain play is not filtered by it.
            if (i >= WarmupSteps && playing && GameManager.Instance?.GameState == GameState.Playing && records.Count == finished && (recorder?.Recording ?? true))
            {
                measured++;
                bytes += spent;
                allocating += spent > 0 ? 1 : 0;
            }
        }

        world.Quit();
        host.Dispose();
        ads.Dispose();
        // With no measured step the average is 0 rather than NaN.
        return (measured == 0 ? 0 : (double)bytes / measured, allocating, records);
    }

    private static int Report(double without, double with, long allocatingSteps, List<RunRecord> records)
    {
        long fileBytes = 0, recordedSteps = 0;
        double largestPerMinute = 0;
        foreach (RunRecord r in records)
        {
            // Size is that of the serialized bytes, the same form that is read back for playback
            // below.
            int size = r.ToBytes().Length;
            fileBytes += size;
            recordedSteps += r.Steps;
            // 3,600 steps are a minute, so 5,000 bytes over 7,200 steps are 2,500 bytes a minute.
            largestPerMinute = Math.Max(largestPerMinute, size / (r.Steps / 3600.0));
        }

        // The ad network is built from the answers handed to the factory, not from a fill rate and
        // seed as in Play.
        var services = new ReplayServices(static answers => new DesktopAdNetwork(new DesktopAdOptions { Answers = answers }), new DesktopBridge(null));

        // The first replay pays for the art and the sounds, made once per process.
        using (RunReplay first = RunReplay.Start(RunRecord.Read(records[0].ToBytes()), services, drawn: false))
        {
            // Played to the end and its outcome dropped; the same record is played again in the
            // timed loop.
            first.PlayToEnd();
        }

        int matched = 0;
        long played = 0;
        var clock = Stopwatch.StartNew();
        TimeSpan starting = TimeSpan.Zero;
        foreach (RunRecord r in records)
        {
            long begin = Stopwatch.GetTimestamp();
            using RunReplay replay = RunReplay.Start(RunRecord.Read(r.ToBytes()), services, drawn: false);
            // The start time covers serializing the record, reading it back and starting the
            // replay, but not playing it.
            starting += Stopwatch.GetElapsedTime(begin);
            ReplayOutcome outcome = replay.PlayToEnd();
            matched += outcome.Matched ? 1 : 0;
            // Counts the steps the replay reports, not those the record claims, so the speed rests
            // on work really done.
            played += outcome.Steps;
        }

        double elapsed = clock.Elapsed.TotalSeconds;
        double stepsPerSecond = played / elapsed;
        // Total bytes over total minutes, so long runs weigh more. Two records of 3,000 bytes, one
        // of one minute and one of three, give 6,000 / 4 = 1,500, while the densest is 3,000.
        double perMinute = fileBytes / (recordedSteps / 3600.0);
        double startMs = starting.TotalMilliseconds / records.Count;
        double minuteRunsPerSecond = 1.0 / ((startMs / 1000.0) + (3600.0 / stepsPerSecond));

        Console.WriteLine($"runs recorded              {records.Count} ({recordedSteps} steps, {recordedSteps / 3600.0:0.0} minutes of play)");
        Console.WriteLine($"bytes a step, in play      {with:0.0} recording, {without:0.0} not ({allocatingSteps} recording steps allocated anything)");
        Console.WriteLine($"record size                {perMinute:0} bytes a minute of play ({largestPerMinute:0} for the densest run)");
        Console.WriteLine($"playback, headless         {stepsPerSecond:0} steps a second, {startMs:0.00} ms to start one; {minuteRunsPerSecond:0.0} one-minute runs verified a second");
        Console.WriteLine($"replays that matched       {matched} of {records.Count}");
        Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["bench"] = "replay",
            ["runs"] = records.Count,
            ["bytesPerStepRecording"] = Math.Round(with, 1),
            ["bytesPerStepNotRecording"] = Math.Round(without, 1),
            ["recordBytesPerMinute"] = Math.Round(perMinute),
            ["densestRecordBytesPerMinute"] = Math.Round(largestPerMinute),
            ["playbackStepsPerSecond"] = Math.Round(stepsPerSecond),
            ["replayStartMs"] = Math.Round(startMs, 2),
            ["oneMinuteRunsVerifiedPerSecond"] = Math.Round(minuteRunsPerSecond, 1),
            ["matched"] = matched,
        }));
        // One replay that does not match is enough for exit code 1, which Program passes on, so a
        // script can use this bench as a check.
        return matched == records.Count ? 0 : 1;
    }
}
