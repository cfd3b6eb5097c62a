using BrimsolGames;
using Countfall.Engine.Core;
using Countfall.Engine.Input;
using Countfall.Engine.Replay;
using Countfall.Engine.Timing;
using Countfall.Engine.UI;
using Countfall.Platform.Ads;

namespace Countfall.Game.Replays;

/// <summary>
/// Records every run of a world, from its first step to its game over (a revive included), as
/// a <see cref="RunRecord"/>: it watches each step (<see cref="IStepWatcher"/>). At every step's
/// start it notes what a run beginning in that step would need (the random source, the input
/// of the step before, what the interface holds, the ad network's readiness); a run begins in
/// the step whose update takes the match from Prepare to Playing, and from there each step's
/// input and the ad network's answers (<see cref="NoteAnswer"/>) are kept, a fingerprint of the
/// match every 60 steps. A finished run is handed to <see cref="RunRecorderOptions.Finished"/>;
/// one cut short (the program ends, the scene goes) is dropped. Nothing here allocates per step
/// once its buffers have grown.
/// </summary>
public sealed class RunRecorder : IStepWatcher
{
    private const int MaxAnswersPerStep = InputTrackReader.MaxAnswersPerStep;

    private readonly RunRecorderOptions options;
    private readonly InputTrackWriter track = new();
    private readonly ByteTrack body = new(16 * 1024);
    private readonly List<uint> hashes = new(4096);
    private readonly byte[] answers = new byte[MaxAnswersPerStep];
    private int answerCount;

    // What a run beginning in this step would start from, noted at the step's start.
    private RandomState randomAtStart;
    private InputSnapshot inputBefore;
    private InputDevice deviceBefore;
    private Button? pressedBefore;
    private GameObject? selectedBefore;
    private Button? focusedBefore;
    private bool pausedBefore;
    private (bool Video, bool Interstitial) adsBefore;

    private GameState lastState = GameState.GameOver;
    private long preparedInStep = -1;
    private bool beginsNow;
    private bool endsNow;
    private GameManager? match;
    private RunStart? start;
    private int steps;

    private RunRecorder(RunRecorderOptions options) => this.options = options;

    /// <summary>Whether a run is being recorded now.</summary>
    public bool Recording => start is not null;

    /// <summary>Records the runs of the current world from now on.</summary>
    public static RunRecorder Attach(World world, RunRecorderOptions options)
    {
        var recorder = new RunRecorder(options);
        world.StepWatcher = recorder;
        GameManager.GameStateChanged += recorder.OnStateChanged;
        if (options.Ads is { } network)
        {
            network.Answered += answer => recorder.NoteAnswer((byte)answer);
        }

        return recorder;
    }

    /// <summary>An answer of the ad network took effect in this step.</summary>
    public void NoteAnswer(byte answer)
    {
        if (answerCount < MaxAnswersPerStep)
        {
            answers[answerCount++] = answer;
        }
    }

    public void StepStarting(World world)
    {
        answerCount = 0;
        randomAtStart = world.Random.State;
        inputBefore = world.Input.Sampled;
        deviceBefore = world.Input.LastDevice;
        pressedBefore = world.Ui.PressedButton;
        selectedBefore = world.Ui.currentSelectedGameObject;
        focusedBefore = world.PadFocus.Focused;
        pausedBefore = world.Paused;
        adsBefore = options.Ads?.Ready ?? default;
    }

    public void InputSampled(World world)
    {
    }

    public void StepUpdated(World world)
    {
        if (beginsNow)
        {
            beginsNow = false;
            Begin(world);
        }

        if (start is null)
        {
            endsNow = false;
            return;
        }

        if (GameManager.Instance != match || steps >= RunRecord.MaxSteps)
        {
            Drop(world, "the match went before its game over");
            return;
        }

        track.Step(steps, world.Input.Sampled, answers.AsSpan(0, answerCount));
        steps++;
        if (steps % RunRecord.HashEvery == 0)
        {
            hashes.Add(match!.StateHash());
        }

        if (endsNow)
        {
            endsNow = false;
            Finish(world);
        }
    }

    private void OnStateChanged(GameState state)
    {
        World? world = World.Current;
        if (world is null || world.StepWatcher != this)
        {
            return;
        }

        if (state == GameState.Prepare)
        {
            preparedInStep = world.Time.FrameCount;
        }
        else if (state == GameState.Playing && lastState == GameState.Prepare)
        {
            beginsNow = true;
        }
        else if (state == GameState.GameOver && start is not null)
        {
            endsNow = true;
        }

        lastState = state;
    }

    private void Begin(World world)
    {
        match = GameManager.Instance;
        if (match is null)
        {
            return;
        }

        if (pausedBefore)
        {
            world.Log.Info("Replays: a run that begins under a paused game is not recorded");
            return;
        }

        steps = 0;
        hashes.Clear();
        track.Begin(inputBefore);
        start = new RunStart
        {
            Kind = preparedInStep == world.Time.FrameCount ? RunStartKind.Restart : RunStartKind.Title,
            Daily = DailyMode.InForceIn(world),
            Random = randomAtStart,
            ScreenWidth = world.Screen.Width,
            ScreenHeight = world.Screen.Height,
            ShootingSpeedLevel = DataController.Get_SS_Level(),
            BulletPowerLevel = DataController.Get_BP_Level(),
            Character = CharacterManager.Instance?.SelectedIndex ?? 0,
            Missiles = ItemsManager.Instance?.Missiles ?? 0,
            Bombs = ItemsManager.Instance?.Bombs ?? 0,
            Lasers = ItemsManager.Instance?.Lasers ?? 0,
            Coins = CoinManager.Instance?.Coins ?? 0,
            BestScore = ScoreManager.Instance?.BestScore ?? 0,
            VideoReady = adsBefore.Video,
            InterstitialReady = adsBefore.Interstitial,
            InputBefore = inputBefore,
            LastDevice = deviceBefore,
            PressedButton = pressedBefore?.gameObject.name ?? "",
            SelectedObject = selectedBefore?.name ?? "",
            FocusedButton = focusedBefore?.gameObject.name ?? "",
        };
    }

    private void Finish(World world)
    {
        RunStart begun = start!;
        start = null;
        body.Clear();
        track.WriteTo(body);
        var record = new RunRecord
        {
            GameVersion = options.GameVersion,
            Start = begun,
            Steps = steps,
            Score = ScoreManager.Instance?.Score ?? 0,
            Coins = CoinManager.Instance?.Coins ?? 0,
            Hashes = [.. hashes],
            FinalHash = match!.StateHash(),
            Input = body.Written.ToArray(),
        };
        match = null;
        try
        {
            options.Finished?.Invoke(record);
        }
        catch (Exception e)
        {
            world.Log.Error($"Replays: the run's record could not be kept: {e.GetType().Name}: {e.Message}");
        }
    }

    private void Drop(World world, string why)
    {
        world.Log.Info($"Replays: a run of {steps} steps is not kept: {why}");
        start = null;
        match = null;
    }
}

/// <summary>What a <see cref="RunRecorder"/> is told by the program that uses it.</summary>
public sealed class RunRecorderOptions
{
    /// <summary>The build's version in one line, kept in each record.</summary>
    public string GameVersion { get; init; } = "Countfall";

    /// <summary>The world's ad network, whose readiness a run starts from and whose answers it keeps; none for a world with no ads.</summary>
    public IRecordedAdNetwork? Ads { get; init; }

    /// <summary>Takes each finished run's record.</summary>
    public Action<RunRecord>? Finished { get; init; }
}
