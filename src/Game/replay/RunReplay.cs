using Countfall.Engine.Audio;
using Countfall.Engine.Core;
using Countfall.Engine.Diagnostics;
using Countfall.Engine.Files;
using Countfall.Engine.Hosting;
using Countfall.Engine.Replay;
using Countfall.Engine.Storage;
using Countfall.Engine.Timing;
using Countfall.Engine.UI;
using Countfall.Game.Daily;
using Countfall.Game.Scenes;
using Countfall.Platform.Ads;

namespace Countfall.Game.Replays;

/// <summary>
/// Plays a <see cref="RunRecord"/> back in a world of its own, with the game's own rules and no
/// window, data folder or network: its store lives in memory, its ad network answers only what
/// the record says at the steps it says, its game services post nothing. Nothing is paid,
/// stored or posted. Each step is fed the recorded input; every 60 steps, and after the last,
/// the match's fingerprint is held against the record's, and the first that differs ends the
/// replay as diverged. A library: a verifier plays records with it as the program does.
/// <code>
/// using var replay = RunReplay.Start(record);
/// ReplayOutcome outcome = replay.PlayToEnd();
/// </code>
/// </summary>
public sealed class RunReplay : IStepWatcher, IAdAnswerScript, IDisposable
{
    private readonly RunRecord record;
    private readonly ReplayServices services;
    private readonly InputTrackReader input;
    private readonly HeadlessHost host;
    private int answerAt;
    private bool feeding;

    private RunReplay(RunRecord record, World world, bool nested, ReplayServices services)
    {
        this.services = services;
        this.record = record;
        World = world;
        input = new InputTrackReader(new ByteCursor(record.Input), record.Start.InputBefore);
        host = nested ? HeadlessHost.Nested(world) : new HeadlessHost(world);
    }

    /// <summary>The replay's own world.</summary>
    public World World { get; }

    /// <summary>Steps of the record played so far.</summary>
    public int StepsPlayed { get; private set; }

    public int Steps => record.Steps;

    public bool Done => StepsPlayed >= record.Steps || DivergedAt is not null;

    /// <summary>The first step (counted from 1) after which the match's fingerprint differed from the record's; null while none has.</summary>
    public int? DivergedAt { get; private set; }

    /// <summary>
    /// Makes the replay's world and brings it to the moment the recorded run began. Throws
    /// <see cref="RunRecordException"/> for a record whose input cannot be read or that this
    /// game cannot start (another screen size).
    /// </summary>
    /// <param name="nested">Runs inside another world's steps (the window's WATCH): this world is current only while it works.</param>
    /// <param name="services">The network that plays the answers back and the share bridge, as whoever plays the record chose them.</param>
    /// <param name="drawn">Someone watches (the window); a verifier's replay is never drawn and makes no pictures, and plays the same.</param>
    public static RunReplay Start(RunRecord record, ReplayServices services, IAudioBackend? audio = null, Log? log = null, bool nested = false, bool drawn = true)
    {
        RunStart s = record.Start;
        if (s.ScreenWidth != (int)UiKit.ScreenWidth || s.ScreenHeight != (int)UiKit.ScreenHeight)
        {
            throw new RunRecordException($"was played on a {s.ScreenWidth} x {s.ScreenHeight} screen; this game's is {(int)UiKit.ScreenWidth} x {(int)UiKit.ScreenHeight}");
        }

        log ??= new Log();
        KeyValueStore store = KeyValueStore.InMemory(log);
        LoadoutKeys.Write(DailyChallenge.LoadoutOf(s), store.SetInt);
        store.SetInt(BrimsolGames.CoinManager.PPK_COINS, s.Coins);
        store.SetInt(BrimsolGames.ScoreManager.BESTSCORE, s.BestScore);
        store.SetInt(BrimsolGames.SoundManager.MUSIC_PREF_KEY, BrimsolGames.SoundManager.MUSIC_OFF);
        var world = new World(new WorldOptions
        {
            DataFolder = Path.Combine(Path.GetTempPath(), "countfall-replay-writes-nothing"),
            ScreenWidth = s.ScreenWidth,
            ScreenHeight = s.ScreenHeight,
            Drawn = drawn,
            Log = log,
            Store = store,
            Audio = audio ?? new SilentAudio(),
            Clock = new ManualClock(new DateTime(2000, 1, 1, 12, 0, 0, DateTimeKind.Utc)),
            Platform = new PlatformServices { LaunchOpener = static _ => { }, LaunchFileManager = static _ => { } },
        });
        RunReplay replay;
        try
        {
            replay = new RunReplay(record, world, nested, services);
        }
        catch (FormatException e)
        {
            throw new RunRecordException($"is damaged: {e.Message}");
        }

        replay.host.Within(() => replay.Prepare());
        return replay;
    }

    private IRecordedAdNetwork? ads;

    private void Prepare()
    {
        RunStart s = record.Start;
        ads = services.Ads(this);
        var outside = new OutsideServices
        {
            Ads = ads,
            GameServices = static _ => new NoGameServices(),
            NativeBridge = services.NativeBridge,
        };
        // The recorded run's world had long been running: the services kept across loads had
        // made their start (asking the ad network for loads among other things), and the title
        // had had its first step. Here they have it now, on the title; a run that began with a
        // restart then loads the scene again, as a restart does.
        string first = GameSetup.Install(World, outside);
        if (s.Daily)
        {
            DailyMode.PlayUnderRules(World);
        }

        GameManager.isRestart = false;
        World.LoadSceneNow(first);
        World.Input.Write(s.InputBefore with { PointerDown = false });
        host.Step();
        if (s.Kind == RunStartKind.Restart)
        {
            GameManager.isRestart = true;
            World.LoadSceneNow(first);
        }

        World.Ui.Restore(Find(s.PressedButton)?.GetComponent<Button>(), Find(s.SelectedObject));
        if (Find(s.FocusedButton)?.GetComponent<Button>() is { } focused)
        {
            World.PadFocus.Focus(focused);
        }

        World.Input.Prime(s.InputBefore, s.LastDevice);
        ads.StartReady(s.VideoReady, s.InterstitialReady);
        World.Random.State = s.Random;
        World.StepWatcher = this;
        feeding = true;
    }

    private GameObject? Find(string name) => name.Length == 0 ? null : World.Find(name);

    /// <summary>Plays one recorded step, unless done.</summary>
    public void Step()
    {
        if (!Done)
        {
            host.Step();
        }
    }

    /// <summary>Plays the rest of the record and says how it ended.</summary>
    public ReplayOutcome PlayToEnd()
    {
        while (!Done)
        {
            host.Step();
        }

        return Outcome;
    }

    /// <summary>How the replay stands: matched means every step played and every fingerprint, the score and the coins agreed.</summary>
    public ReplayOutcome Outcome
    {
        get
        {
            int score = 0, coins = 0;
            host.Within(() =>
            {
                score = BrimsolGames.ScoreManager.Instance?.Score ?? 0;
                coins = BrimsolGames.CoinManager.Instance?.Coins ?? 0;
            });
            bool matched = DivergedAt is null && StepsPlayed == record.Steps && score == record.Score && coins == record.Coins;
            return new ReplayOutcome(matched, StepsPlayed, score, coins, record.Score, record.Coins, DivergedAt);
        }
    }

    public void StepStarting(World world)
    {
        if (!feeding)
        {
            return;
        }

        input.Next();
        answerAt = 0;
        world.Input.Write(input.Current);
    }

    public void InputSampled(World world)
    {
    }

    public void StepUpdated(World world)
    {
        if (!feeding)
        {
            return;
        }

        StepsPlayed++;
        bool last = StepsPlayed == record.Steps;
        if (StepsPlayed % RunRecord.HashEvery == 0 || last)
        {
            uint expected = last ? record.FinalHash : record.Hashes[(StepsPlayed / RunRecord.HashEvery) - 1];
            uint got = GameManager.Instance?.StateHash() ?? 0;
            if (got != expected)
            {
                DivergedAt = StepsPlayed;
            }
        }

        if (Done)
        {
            feeding = false;
        }
    }

    bool IAdAnswerScript.TryTake(out AdAnswer answer)
    {
        ReadOnlySpan<byte> due = input.Answers;
        if (feeding && answerAt < due.Length)
        {
            answer = (AdAnswer)due[answerAt++];
            return true;
        }

        answer = default;
        return false;
    }

    public void Dispose()
    {
        host.Within(() => World.Quit());
        (ads as IDisposable)?.Dispose();
        host.Dispose();
    }
}

/// <summary>How a replay ended: whether it matched its record, how far it got, and the score and coins against the recorded ones.</summary>
public readonly record struct ReplayOutcome(bool Matched, int Steps, int Score, int Coins, int RecordedScore, int RecordedCoins, int? DivergedAt);
