using Countfall.Composition;
using Countfall.Engine.Diagnostics;
using Countfall.Engine.Hosting;
using Countfall.Engine.Raylib;
using Countfall.Game.Replays;

namespace Countfall;

/// <summary>
/// --replay FILE: plays a run's record back, headless as fast as the machine goes or in the
/// window at the game's own pace, in a world of the replay's own that stores and posts nothing.
/// </summary>
internal static class ReplayRunner
{
    /// <summary>Reads the record (a bad one throws <see cref="RunRecordException"/>) and plays it to its end or its first divergence.</summary>
    public static RunReplay Play(GameOptions options, Log log, FrameMeter meter, out GameRunner.WindowFigures figures)
    {
        RunRecord record = RunRecord.ReadFile(options.Replay!);
        log.Info($"Replaying {options.Replay}: {record.Steps} steps recorded by {record.GameVersion}, score {record.Score}");
        figures = default;
        return options.Headless ? Headless(record, log, meter) : Window(options, record, log, meter, out figures);
    }

    private static RunReplay Headless(RunRecord record, Log log, FrameMeter meter)
    {
        RunReplay replay = RunReplay.Start(record, GameComposition.ForReplays(), log: log, drawn: false);
        using var signals = new StopSignals();
        meter.Start();
        try
        {
            while (!replay.Done && signals.Received is null)
            {
                meter.FrameStarting();
                replay.Step();
                meter.OnStep();
                meter.OnFrame();
            }
        }
        finally
        {
            meter.Stop();
        }

        return replay;
    }

    private static RunReplay Window(GameOptions options, RunRecord record, Log log, FrameMeter meter, out GameRunner.WindowFigures figures)
    {
        using DesktopHost host = DesktopHost.Open(log, new DesktopHostOptions
        {
            ExitCodeWithoutWindow = ExitCodes.NoWindow,
            DrawRateCap = options.DrawRate,
        });
        RunReplay replay = RunReplay.Start(record, GameComposition.ForReplays(), host.Audio, log);
        host.Attach(replay.World);

        // The record plays; the mouse, the keys and the pad of the one watching do not.
        host.Script = NobodyPlays.Instance;
        host.FrameEnded += meter.OnFrame;
        host.StepEnded += meter.OnStep;
        host.StepEnded += () =>
        {
            if (replay.Done)
            {
                host.RequestQuit();
            }
        };
        using var signals = new StopSignals(host.RequestQuit);
        meter.Start();
        try
        {
            host.Run(replay.World, RunLimit.None, options.Screenshot);
        }
        finally
        {
            meter.Stop();
            figures = new GameRunner.WindowFigures(host.Frames, host.Hitches);
        }

        return replay;
    }

    private sealed class NobodyPlays : IInputScript
    {
        public static readonly NobodyPlays Instance = new();

        public void BeforeFrame(Countfall.Engine.Core.World world)
        {
        }
    }
}
