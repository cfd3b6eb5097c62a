using System.Buffers;
using System.Diagnostics;
using System.Text.Json;
using Countfall.Engine.Audio;
using Countfall.Engine.Core;
using Countfall.Engine.Diagnostics;
using Countfall.Engine.Files;
using Countfall.Engine.Graphics;
using Countfall.Engine.Hosting;
using Countfall.Engine.Raylib;
using Countfall.Game;
using Countfall.Game.Replays;
using Countfall.Platform.Ads;

namespace Countfall;

/// <summary>Makes the world on the chosen host, runs it to its end and reports.</summary>
internal static class GameRunner
{
    /// <summary>The window's size and place between starts: a file of its own, apart from the save.</summary>
    private const string WindowGeometryFileName = "window.json";

    /// <summary>The window's larger icon in pixels; a quarter of it serves the task bar.</summary>
    private const int WindowIconSize = 128;

    public static int Run(GameOptions options)
    {
        DataFolderLock? folderLock = null;
        FileLog file;
        try
        {
            // Before anything in the folder is touched: a second game must not even rotate the log.
            folderLock = DataFolderLock.TryTake(options.DataFolder);
            if (folderLock is null)
            {
                StandardError.Say($"the data folder {options.DataFolder} is in use by another Countfall; close that one, or give this one its own --data-dir");
                return ExitCodes.DataFolderInUse;
            }

            file = FileLog.Open(options.DataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            folderLock?.Dispose();
            StandardError.Say($"cannot write to the data folder {options.DataFolder}: {e.Message}");
            return ExitCodes.BadOption;
        }

        using (folderLock)
        using (file)
        {
            var log = new Log();
            file.Attach(log);
            ulong seed = options.Seed ?? (ulong)Random.Shared.NextInt64();
            log.Info($"{BuildVersion.Text} starting ({(options.Headless ? "headless" : "window")}), seed {seed}, data folder {options.DataFolder}");
            var meter = new FrameMeter();
            World world;
            WindowFigures window = default;
            RunReplay? replay = null;
            try
            {
                if (options.Replay is not null)
                {
                    replay = ReplayRunner.Play(options, log, meter, out window);
                    world = replay.World;
                }
                else
                {
                    world = options.Headless ? RunHeadless(options, seed, log, meter) : RunWindow(options, seed, log, meter, file, out window);
                }
            }
            catch (RunRecordException e)
            {
                file.Write(LogLevel.Error, "--replay: " + e.Message, echoErrors: false);
                StandardError.Say($"--replay: {e.Message}");
                return ExitCodes.BadOption;
            }
            catch (UnknownSceneException e)
            {
                StandardError.Say($"{e.Message} (see --help)");
                return ExitCodes.BadOption;
            }
            catch (WindowUnavailableException e)
            {
                file.Write(LogLevel.Error, "No window: " + e.Message, echoErrors: false);
                StandardError.Say(e.Message);
                return ExitCodes.NoWindow;
            }
            catch (Exception e)
            {
                file.WriteDetail(e.ToString());
                file.Write(LogLevel.Error, $"The game failed: {e.GetType().Name}: {e.Message}", echoErrors: false);
                StandardError.Say($"the game failed: {e.GetType().Name}: {OneLine(e.Message)} (details in {file.Path})");
                return ExitCodes.GameFailed;
            }

            using (replay)
            {
                return Finish(options, world, log, file, meter, window, replay?.Outcome);
            }
        }
    }

    private static int Finish(GameOptions options, World world, Log log, FileLog file, FrameMeter meter, WindowFigures window, ReplayOutcome? replay)
    {
        GameSetup.FinishServices(world);
        log.Info($"Run over: {meter.Steps} steps, {world.Time.RealTime:0.###} s of game time, {meter.Frames} frames at {meter.FramesPerSecond:0.#} a second, {window.Hitches} hitches, frame times {meter.FrameMsP50:0.###} / {meter.FrameMsP99:0.###} / {meter.FrameMsMax:0.###} ms (median / 99th percentile / slowest), {log.ErrorCount} errors");
        if (replay is { } played)
        {
            log.Info($"Replay over: {(played.Matched ? "it played as recorded" : "it did not play as recorded")}: {played.Steps} steps, score {played.Score} (recorded {played.RecordedScore}), coins {played.Coins} (recorded {played.RecordedCoins})");
        }

        if (options.Summary && !TryWriteSummary(world, meter, window, replay, out string? problem))
        {
            file.Write(LogLevel.Error, "The summary could not be written to standard output: " + problem, echoErrors: false);
            StandardError.Say($"the summary could not be written to standard output: {problem}");
            return ExitCodes.GameFailed;
        }

        if (replay is { DivergedAt: { } step } diverged)
        {
            string line = $"the replay diverged from its record at step {step}: the match's fingerprint differs there (score {diverged.Score} at that step; recorded at the end {diverged.RecordedScore})";
            file.Write(LogLevel.Error, line, echoErrors: false);
            StandardError.Say(line);
            return ExitCodes.ReplayDiverged;
        }

        return ExitCodes.Done;
    }

    private static World MakeWorld(GameOptions options, ulong seed, Log log, IAudioBackend? audio, PlatformServices? platform, FileLog? file)
    {
        var world = new World(new WorldOptions
        {
            DataFolder = options.DataFolder,
            Seed = seed,
            Audio = audio,
            Platform = platform,
            Log = log,
            SaveInBackground = true,
        });
        if (file is not null)
        {
            world.ExceptionCaught += e => file.WriteDetail(e.ToString());
        }

        return world;
    }

    /// <summary>Installs the game and opens its first scene (or the one asked for); the host has taken the world.</summary>
    private static void OpenFirstScene(GameOptions options, World world)
    {
        string first = GameSetup.Install(world);
        if (options.Leaderboard is { } service)
        {
            GameSetup.UseLeaderboardService(world, service);
        }

        if (options.Scene is { } asked)
        {
            if (!world.Scenes.Has(asked))
            {
                throw new UnknownSceneException(asked, world.Scenes.Names);
            }

            first = asked;
        }

        world.LoadSceneNow(first);
    }

    private static IInputScript? Bot(GameOptions options, World world, Log log)
    {
        if (options.PadBot)
        {
            return GameSetup.CreatePadBot(world);
        }

        if (!options.Bot)
        {
            return null;
        }

        IInputScript? bot = GameSetup.CreateBot(world);
        if (bot is null)
        {
            log.Warning("--bot: this build has no automatic player; nobody plays");
        }

        return bot;
    }

    private static World RunHeadless(GameOptions options, ulong seed, Log log, FrameMeter meter)
    {
        World world = MakeWorld(options, seed, log, audio: null, platform: null, file: null);
        var host = new HeadlessHost(world) { Script = Bot(options, world, log) };
        using DesktopAdNetwork ads = AdNetworkSetup.Install(world, seed, threaded: false);
        ReplayShelf shelf = GameSetup.RecordRuns(world, BuildVersion.Text, ads, background: false);
        OpenFirstScene(options, world);
        var limit = new RunLimit(options.Frames, options.Seconds);
        bool stop = false;
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            stop = true;
        };
        Console.CancelKeyPress += onCancel;
        meter.Start();
        try
        {
            do
            {
                meter.FrameStarting();
                host.Step();
                meter.OnStep();
                meter.OnFrame();
            }
            while (!stop && !limit.Reached(world, meter.Steps));
        }
        finally
        {
            meter.Stop();
            Console.CancelKeyPress -= onCancel;
            world.Quit();
        }

        return world;
    }

    private static World RunWindow(GameOptions options, ulong seed, Log log, FrameMeter meter, FileLog file, out WindowFigures figures)
    {
        // The art, the sounds and the icons are made on worker threads while the window opens,
        // which takes longer than all of them.
        Task<Texture[]> icons = Task.Run(() =>
        {
            Texture[] made = new Texture[2];
            Parallel.Invoke(
                GameSetup.Prepare,
                () => made[0] = GameSetup.AppIcon(WindowIconSize),
                () => made[1] = GameSetup.AppIcon(WindowIconSize / 4));
            return made;
        });
        using DesktopHost host = DesktopHost.Open(log, new DesktopHostOptions
        {
            ExitCodeWithoutWindow = ExitCodes.NoWindow,
            GeometryFile = Path.Combine(options.DataFolder, WindowGeometryFileName),
            DrawRateCap = options.DrawRate,
        });
        host.SetIcons(icons.GetAwaiter().GetResult());
        World world = MakeWorld(options, seed, log, host.Audio, host.Platform, file);
        host.Attach(world);
        using DesktopAdNetwork ads = AdNetworkSetup.Install(world, seed, threaded: true);
        ReplayShelf shelf = GameSetup.RecordRuns(world, BuildVersion.Text, ads, background: true);
        GameSetup.RunServicesInBackground(world);
        OpenFirstScene(options, world);
        host.Script = Bot(options, world, log);
        host.FrameEnded += meter.OnFrame;
        host.StepEnded += meter.OnStep;
        LogFirstFrame(host, log);
        if (options.Screenshot is { } shot)
        {
            host.Capture.Captured += (path, ok) =>
            {
                if (!ok && path == shot)
                {
                    log.Error($"--screenshot: {shot} could not be written");
                }
            };
        }

        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            host.RequestQuit();
        };
        Console.CancelKeyPress += onCancel;
        meter.Start();
        try
        {
            host.Run(world, new RunLimit(options.Frames, options.Seconds), options.Screenshot);
        }
        finally
        {
            meter.Stop();
            Console.CancelKeyPress -= onCancel;
            figures = new WindowFigures(host.Frames, host.Hitches);
        }

        // A run that ended in the last moments still goes into replays/.
        if (!shelf.WaitIdle(TimeSpan.FromSeconds(5)))
        {
            log.Warning("Replays: the last run's record was still being written when the game ended");
        }

        return world;
    }

    /// <summary>What only the window has to say: the pictures it drew, and how often a frame came so late that time was dropped.</summary>
    internal readonly record struct WindowFigures(long DrawnFrames, long Hitches);

    /// <summary>
    /// Says in the log how long a player waited for the first picture: from the process's start,
    /// so the runtime's own start is counted, to the end of the first frame's drawing.
    /// </summary>
    private static void LogFirstFrame(DesktopHost host, Log log)
    {
        Action? once = null;
        once = () =>
        {
            host.FrameEnded -= once;
            using Process self = Process.GetCurrentProcess();
            double seconds = (DateTime.Now - self.StartTime).TotalSeconds;
            log.Info($"First frame shown {seconds:0.000} s after the program started");
        };
        host.FrameEnded += once;
    }

    /// <summary>The summary line, written in one piece so a stream that fails part way leaves no half line behind.</summary>
    private static bool TryWriteSummary(World world, FrameMeter meter, WindowFigures window, ReplayOutcome? replay, out string? problem)
    {
        RunStats stats = GameSetup.ReadStats(world);
        var line = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(line))
        {
            json.WriteStartObject();
            json.WriteNumber("frames", meter.Steps);
            json.WriteNumber("seconds", Math.Round(world.Time.RealTime, 3));
            json.WriteNumber("runs", stats.Runs);
            json.WriteNumber("score", stats.Score);
            json.WriteNumber("bestScore", stats.BestScore);
            json.WriteNumber("coins", stats.Coins);
            json.WriteNumber("dailyRewards", stats.DailyRewards);
            json.WriteNumber("errors", world.Log.ErrorCount);
            json.WriteNumber("bytesPerFrame", Math.Round(meter.BytesPerFrame, 1));
            json.WriteNumber("framesPerSecond", Math.Round(meter.FramesPerSecond, 1));
            json.WriteNumber("revives", stats.Revives);
            json.WriteNumber("interstitials", stats.Interstitials);
            json.WriteNumber("rewardedVideos", stats.RewardedVideos);
            json.WriteNumber("frameMsP50", Math.Round(meter.FrameMsP50, 3));
            json.WriteNumber("frameMsP99", Math.Round(meter.FrameMsP99, 3));
            json.WriteNumber("frameMsMax", Math.Round(meter.FrameMsMax, 3));
            json.WriteNumber("drawnFrames", window.DrawnFrames);
            json.WriteNumber("hitches", window.Hitches);
            (int posts, long boardScore) = GameSetup.ReadLeaderboardStats(world);
            json.WriteNumber("leaderboardPosts", posts);
            json.WriteNumber("leaderboardScore", boardScore);
            json.WriteNumber("totalScore", world.Store.HasKey("TotalScore") ? world.Store.GetFloat("TotalScore") : 0f);
            if (replay is { } played)
            {
                json.WriteBoolean("replayMatched", played.Matched);
                json.WriteNumber("recordedScore", played.RecordedScore);
                json.WriteNumber("recordedCoins", played.RecordedCoins);
                json.WriteNumber("replayDivergedAt", played.DivergedAt ?? -1);
            }

            json.WriteEndObject();
        }

        line.Write("\n"u8);
        try
        {
            using Stream stdout = Console.OpenStandardOutput();
            stdout.Write(line.WrittenSpan);
            stdout.Flush();
            problem = null;
            return true;
        }
        catch (IOException e)
        {
            problem = OneLine(e.Message);
            return false;
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}

/// <summary>--scene named a scene the game does not have.</summary>
internal sealed class UnknownSceneException(string name, IEnumerable<string> known)
    : Exception($"--scene: no scene named \"{name}\"; the scenes are {string.Join(", ", known)}");
