using Countfall.Engine.Storage;
using Countfall.Game.Tests.Items;
using Countfall.Game.Replays;
using Countfall.Platform.Ads;

namespace Countfall.Game.Tests.Daily;

/// <summary>
/// A fresh game whose player has progress of their own, its runs recorded into replays/ and
/// handed to the daily board as the program has it (<see cref="GameSetup.RecordRuns"/>), the
/// ad network filling every load or none, the title open.
/// </summary>
internal sealed class DailyGame : IDisposable
{
    /// <summary>The player's own progress, well apart from the day's loadout.</summary>
    public static readonly (string Key, int Value)[] OwnProgress =
    [
        ("SS_LEVEL_KEY", 3), ("BP_LEVEL_KEY", 7), ("BRIMSOL_CURRENT_CHARACTER", 2), ("MISSILE", 9), ("BOMB", 4), ("LASER", 0),
        (BrimsolGames.ScoreManager.BESTSCORE, 500),
    ];

    public const float OwnTotal = 1000f;

    public DailyGame(ulong seed = 7, bool videosFill = false, Action<GameFixture>? before = null)
    {
        Game = new GameFixture(seed, load: false);
        KeyValueStore store = Game.World.Store;
        foreach ((string key, int value) in OwnProgress)
        {
            store.SetInt(key, value);
        }

        store.SetFloat("TotalScore", OwnTotal);
        store.Save();
        Ads = new DesktopAdNetwork(new DesktopAdOptions { FillRate = videosFill ? 1f : 0f, Seed = seed, MinLoadSeconds = 0.1f, MaxLoadSeconds = 0.2f });
        Game.Services.Ads = Ads;
        Game.Services.Replays = Replays.RecordedGame.ReplayServices;
        before?.Invoke(Game);
        Shelf = GameSetup.RecordRuns(Game.World, "tests", Ads, background: false);
        Game.World.LoadSceneNow("Gameplay");
        Game.Step();
    }

    public GameFixture Game { get; }

    public DesktopAdNetwork Ads { get; }

    public ReplayShelf Shelf { get; }

    /// <summary>The day the fixture's clock is on, UTC.</summary>
    public DateOnly Day => DateOnly.FromDateTime(Game.Clock.UtcNow);

    /// <summary>The runs kept so far, oldest first.</summary>
    public List<RunRecord> Records => [.. Shelf.Runs().Select(RunRecord.ReadFile)];

    /// <summary>Presses DAILY (on the title or the game-over panel) and waits for the try to be played.</summary>
    public void StartDaily()
    {
        Assert.True(Game.StepUntil(() => Game.Shown(ObjectNames.DailyBtn), 60), "DAILY is not shown");
        Game.Press(ObjectNames.DailyBtn);
        Assert.True(Game.StepUntil(() => GameManager.Instance?.GameState == GameState.Playing && DailyMode.InForce, 120), "the daily run did not start");
    }

    /// <summary>Lets the run play on, as the shooter stands and fires, until its game over and the step after.</summary>
    public void PlayToGameOver(int mostSteps = 60 * 60 * 5)
    {
        Assert.True(Game.StepUntil(() => Game.Match.GameState == GameState.GameOver, mostSteps), "the run did not end");
        Game.Step();
    }

    /// <summary>The store's file as it is on disk now.</summary>
    public KeyValueStore Saved()
    {
        Game.World.Store.Save();
        return new KeyValueStore(Game.World.Store.FilePath, new Countfall.Engine.Diagnostics.Log());
    }

    public void Dispose()
    {
        Game.Dispose();
        Ads.Dispose();
    }
}
