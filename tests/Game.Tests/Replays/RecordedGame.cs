using Countfall.Engine.Hosting;
using Countfall.Game.Replays;
using Countfall.Platform.Ads;

namespace Countfall.Game.Tests.Replays;

/// <summary>
/// A fresh game whose runs are recorded, as the program has it: an ad network that fills every
/// load after a moment, the recorder hearing its answers, and the bot playing.
/// </summary>
internal sealed class RecordedGame : IDisposable
{
    public RecordedGame(ulong seed, bool bot = true, bool drawn = true)
    {
        Game = new GameFixture(seed, load: false, drawn: drawn);
        Ads = new DesktopAdNetwork(new DesktopAdOptions { FillRate = 0.7f, Seed = seed * 31, MinLoadSeconds = 0.2f, MaxLoadSeconds = 1.5f });
        Game.Services.Ads = Ads;
        Recorder = RunRecorder.Attach(Game.World, new RunRecorderOptions { GameVersion = "tests", Ads = Ads, Finished = Records.Add });
        if (bot)
        {
            Bot = GameSetup.CreateBot(Game.World);
        }

        Game.World.LoadSceneNow("Gameplay");
    }

    /// <summary>What the program plays records back with.</summary>
    public static ReplayServices ReplayServices { get; } =
        new(static answers => new DesktopAdNetwork(new DesktopAdOptions { Answers = answers }), new Countfall.Platform.Sharing.DesktopBridge(null));

    public GameFixture Game { get; }

    public DesktopAdNetwork Ads { get; }

    public RunRecorder Recorder { get; }

    public IInputScript? Bot { get; }

    public List<RunRecord> Records { get; } = [];

    /// <summary>Plays with the bot on the headless host until this many runs are recorded.</summary>
    public void PlayRuns(int runs, int mostSteps = 60 * 60 * 20)
    {
        Game.Host.Script = Bot;
        Assert.True(Game.StepUntil(() => Records.Count >= runs, mostSteps), $"only {Records.Count} runs were recorded");
    }

    public void Dispose()
    {
        Game.Dispose();
        Ads.Dispose();
    }
}
