using System.Buffers;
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
using Countfall.Composition;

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
            GameComposition? services = null;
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
                    (world, services) = options.Headless ? RunHeadless(options, seed, log, meter) : RunWindow(options, seed, log, meter, file, out window);
                }
            }
            catch (RunRecordException e)
            {
                file.Write(LogLevel.Error, "--replay: " + e.Message, echoErrors: false);
                StandardError.Say($"--replay: {e.Message}");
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

            using (services)
            using (replay)
            {
                services?.Finish(world, window: !options.Headless && options.Replay is null);
                return Report(options, world, services, meter, window, replay?.Outcome, log, file);
            }
        }
    }

    private static int Report(GameOptions options, World world, GameComposition? services, FrameMeter meter, WindowFigures window, ReplayOutcome? replay, Log log, FileLog file)
    {
        log.Info($"Run over: {meter.Steps} steps, {world.Time.RealTime:0.###} s of game time, {meter.Frames} frames at {meter.FramesPerSecond:0.#} a second, {window.Hitches} hitches, frame times {meter.FrameMsP50:0.###} / {meter.FrameMsP99:0.###} / {meter.FrameMsMax:0.###} ms (median / 99th percentile / slowest), {meter.SlowFrames} slow, {log.ErrorCount} errors");
        if (replay is { } played)
        {
            log.Info($"Replay over: {(played.Matched ? "it played as recorded" : "it did not play as recorded")}: {played.Steps} steps, score {played.Score} (recorded {played.RecordedScore}), coins {played.Coins} (recorded {played.RecordedCoins})");
        }

        if (options.Summary && !TryWriteSummary(world, services, meter, window, replay, out string? problem))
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

    /// <summary>What only the window has to say: the pictures it drew, and how often a frame came so late that time was dropped.</summary>
    internal readonly record struct WindowFigures(long DrawnFrames, long Hitches);

    private static World MakeWorld(GameOptions options, ulong seed, Log log, IAudioBackend? audio, PlatformServices platform, FileLog? file)
    {
        var world = new World(new WorldOptions
        {
            DataFolder = options.DataFolder,
            Seed = seed,
            Drawn = !options.Headless,
            Clock = GameComposition.Clock(),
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

    /// <summary>Installs the game on its services and opens its first scene (or the one asked for); the host has taken the world.</summary>
    private static void OpenFirstScene(GameOptions options, World world, GameComposition services)
    {
        string first = GameSetup.Install(world, services.ForGame);

        // The command line has checked the name against the game's scenes.
        world.LoadSceneNow(options.Scene ?? first);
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

        IInputScript? bot = GameSetup.CreateBot(world, options.Daily);
        if (bot is null)
        {
            log.Warning("--bot: this build has no automatic player; nobody plays");
        }

        return bot;
    }

    private static (World, GameComposition) RunHeadless(GameOptions options, ulong seed, Log log, FrameMeter meter)
    {
        World world = MakeWorld(options, seed, log, audio: null, GameComposition.Headless(), file: null);
        var host = new HeadlessHost(world) { Script = Bot(options, world, log) };
        GameComposition services = GameComposition.Assemble(world, seed, window: false, options.Leaderboard);
        try
        {
            Play(options, world, services, host, meter);
        }
        catch
        {
            services.Dispose();
            throw;
        }

        return (world, services);
    }

    private static void Play(GameOptions options, World world, GameComposition services, HeadlessHost host, FrameMeter meter)
    {
        GameSetup.RecordRuns(world, BuildVersion.Text, services.Ads, background: false);
        OpenFirstScene(options, world, services);
        var limit = new RunLimit(options.Frames, options.Seconds);
        using var signals = new StopSignals();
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
            while (signals.Received is null && !limit.Reached(world, meter.Steps));
        }
        finally
        {
            meter.Stop();
            SayStopped(signals, world.Log);
            world.Quit();
        }
    }

    private static (World, GameComposition) RunWindow(GameOptions options, ulong seed, Log log, FrameMeter meter, FileLog file, out WindowFigures figures)
    {
        // What the first screen shows is painted on a worker while the window opens; the rest after the first frame.
        _ = Task.Run(GameSetup.Prepare);
        using DesktopHost host = DesktopHost.Open(log, new DesktopHostOptions
        {
            ExitCodeWithoutWindow = ExitCodes.NoWindow,
            GeometryFile = Path.Combine(options.DataFolder, WindowGeometryFileName),
            DrawRateCap = options.DrawRate,
        });
        World world = MakeWorld(options, seed, log, host.Audio, GameComposition.Window(host), file);
        host.Attach(world);
        GameComposition services = GameComposition.Assemble(world, seed, window: true, options.Leaderboard);
        try
        {
            Play(options, world, services, host, meter, log);
        }
        catch
        {
            services.Dispose();
            throw;
        }
        finally
        {
            figures = new WindowFigures(host.Frames, host.Hitches);
        }

        return (world, services);
    }

    private static void Play(GameOptions options, World world, GameComposition services, DesktopHost host, FrameMeter meter, Log log)
    {
        ReplayShelf shelf = GameSetup.RecordRuns(world, BuildVersion.Text, services.Ads, background: true);
        OpenFirstScene(options, world, services);
        host.Script = Bot(options, world, log);
        host.FrameEnded += meter.OnFrame;
        host.StepEnded += meter.OnStep;
        LogFirstFrame(host, log);
        AfterFirstFrame(host);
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

        using var signals = new StopSignals(host.RequestQuit);
        meter.Start();
        try
        {
            host.Run(world, new RunLimit(options.Frames, options.Seconds), options.Screenshot);
        }
        finally
        {
            meter.Stop();
            SayStopped(signals, log);
        }

        // A run that ended in the last moments still goes into replays/.
        if (!shelf.WaitIdle(TimeSpan.FromSeconds(5)))
        {
            log.Warning("Replays: the last run's record was still being written when the game ended");
        }
    }

    private static void SayStopped(StopSignals signals, Log log)
    {
        if (signals.Received is { } signal)
        {
            log.Info($"Stopped by {signal}; the run ends as a window close does");
        }
    }

    /// <summary>
    /// Says in the log how long a player waited for the first picture: from the program's launch,
    /// so the runtime's own start is counted, to the end of the first frame's drawing.
    /// </summary>
    private static void LogFirstFrame(DesktopHost host, Log log)
    {
        Action? once = null;
        once = () =>
        {
            host.FrameEnded -= once;
            log.Info($"First frame shown {LaunchClock.SecondsSinceLaunch():0.000} s after the program started");
        };
        host.FrameEnded += once;
    }

    /// <summary>
    /// What the first frame did not need is made once it is shown: every other texture (on
    /// workers, put on the GPU a few a frame), the sounds when there is a device to hear them,
    /// and the window's icon, set at the first frame after it is painted.
    /// </summary>
    private static void AfterFirstFrame(DesktopHost host)
    {
        Task<Texture[]>? icons = null;
        Action? step = null;
        step = () =>
        {
            if (icons is null)
            {
                host.Preload(GameSetup.Textures);
                if (host.Audio.IsAvailable)
                {
                    _ = Task.Run(GameSetup.PrepareSounds);
                }

                icons = Task.Run(() => PaintIcons(WindowIconSize, WindowIconSize / 4));
                return;
            }

            if (icons.IsCompleted)
            {
                host.FrameEnded -= step;
                if (icons.IsCompletedSuccessfully)
                {
                    host.SetIcons(icons.Result);
                }
            }
        };
        host.FrameEnded += step;
    }

    private static Texture[] PaintIcons(params int[] sizes)
    {
        Texture[] icons = Array.ConvertAll(sizes, GameSetup.AppIcon);
        foreach (Texture icon in icons)
        {
            icon.EnsurePainted();
        }

        return icons;
    }

    /// <summary>The summary line, written in one piece so a stream that fails part way leaves no half line behind.</summary>
    private static bool TryWriteSummary(World world, GameComposition? services, FrameMeter meter, WindowFigures window, ReplayOutcome? replay, out string? problem)
    {
        RunStats stats = GameSetup.ReadStats(world);
        var line = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(line))
        {
            json.WriteStartObject();
            json.WriteNumber("frames", meter.Steps);
            Figure(json, "seconds", Math.Round(world.Time.RealTime, 3));
            json.WriteNumber("runs", stats.Runs);
            json.WriteNumber("score", stats.Score);
            json.WriteNumber("bestScore", stats.BestScore);
            json.WriteNumber("coins", stats.Coins);
            json.WriteNumber("dailyRewards", stats.DailyRewards);
            json.WriteNumber("errors", world.Log.ErrorCount);
            Figure(json, "bytesPerFrame", Math.Round(meter.BytesPerFrame, 1));
            Figure(json, "framesPerSecond", Math.Round(meter.FramesPerSecond, 1));
            json.WriteNumber("revives", stats.Revives);
            json.WriteNumber("interstitials", stats.Interstitials);
            json.WriteNumber("rewardedVideos", stats.RewardedVideos);
            Figure(json, "frameMsP50", Math.Round(meter.FrameMsP50, 3));
            Figure(json, "frameMsP99", Math.Round(meter.FrameMsP99, 3));
            Figure(json, "frameMsMax", Math.Round(meter.FrameMsMax, 3));
            json.WriteNumber("slowFrames", meter.SlowFrames);
            json.WriteNumber("drawnFrames", window.DrawnFrames);
            json.WriteNumber("hitches", window.Hitches);

            // A replay posts nothing: its world has no board.
            (int posts, long boardScore) = services?.LeaderboardStats(world) ?? (0, -1);
            json.WriteNumber("leaderboardPosts", posts);
            json.WriteNumber("leaderboardScore", boardScore);
            json.WriteNumber("dailyScore", services?.DailyScore(world) ?? -1);

            // A float total is a whole number (a sum of whole scores, or past 2^24 a float has no
            // fraction), so it prints the same as a double.
            Figure(json, "totalScore", world.Store.GetFloat("TotalScore", 0f));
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
        catch (Exception e) when (StandardError.CannotTake(e))
        {
            problem = StandardError.Reason(e);
            return false;
        }
    }

    /// <summary>
    /// A measured figure. JSON has no NaN or infinity, and the writer throws on them; a figure that
    /// came out so (a run too short to time) is written as null rather than lose the whole line.
    /// </summary>
    private static void Figure(Utf8JsonWriter json, string name, double value)
    {
        if (double.IsFinite(value))
        {
            json.WriteNumber(name, value);
        }
        else
        {
            json.WriteNull(name);
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
