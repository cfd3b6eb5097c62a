using BrimsolGames;
using Countfall.Engine.Core;
using Countfall.Engine.Storage;
using Countfall.Game.Daily;

/// <summary>
/// The daily challenge as the match plays it (its rules are <see cref="DailyChallenge"/>'s). DAILY
/// asks for a try (<see cref="Ask"/>) and loads the gameplay scene, which plays at once, as a
/// restart does. As that load finishes, the day's loadout is laid over the player's own progress
/// in the store (<see cref="KeyValueStore.OverlayInt"/>): the two upgrade levels, the character
/// and the three weapon stocks, and the best score, which for the try is the day's best on this
/// machine. The rules read all of these through the store as in any run, so nothing in them
/// knows a daily from another run; what the try spends and scores stays in the overlay, which
/// the store never saves. Then the random source is reseeded from the day, so that the run's
/// first step starts from <see cref="DailyChallenge.StartRandom"/>. The overlay lasts until the
/// next scene load: the game-over panel still shows the day's run, and whatever opens next
/// (another try, a run of the player's own, the upgrade or character screen) sees the player's
/// own progress again.
/// <para>
/// A daily run is never revived, and its score goes to the day's board (through the
/// <see cref="IDailyRunPoster"/>) and never joins "TotalScore". A replay of a daily run's
/// record plays under the same rules (<see cref="PlayUnderRules"/>) from the record's own start.
/// </para>
/// </summary>
public static class DailyMode
{
    /// <summary>The day of this machine's best daily score, and that score: the day's best the next try of that day sets out to beat.</summary>
    public const string BestDayKey = "DAILY_BEST_DAY";
    public const string BestScoreKey = "DAILY_BEST_SCORE";

    /// <summary>True while the match plays (or has just ended) a daily run: no revive, and the score is the day's.</summary>
    public static bool InForce => World.Current is { } world && InForceIn(world);

    /// <summary>The day of the daily run played now; null for a run of the player's own, and in a replay.</summary>
    public static DateOnly? Day => World.Current?.ClassState<Tries>().Current;

    public static bool InForceIn(World world)
    {
        Tries tries = world.ClassState<Tries>();
        return tries.Current is not null || tries.UnderRules;
    }

    /// <summary>The day a daily run started now belongs to: the UTC date by the world's clock.</summary>
    public static DateOnly Today(World world) => DateOnly.FromDateTime(world.Clock.UtcNow);

    /// <summary>
    /// Asks for a try at <paramref name="day"/>'s run at the next load of the gameplay scene,
    /// which then plays at once. Any other scene loaded first drops the request.
    /// </summary>
    public static void Ask(World world, DateOnly day) => world.ClassState<Tries>().Pending = day;

    /// <summary>Makes every match of a replay's world play under the daily's rules, as the recorded run did.</summary>
    public static void PlayUnderRules(World world) => world.ClassState<Tries>().UnderRules = true;

    /// <summary>This machine's best daily score of <paramref name="day"/>, 0 before its first try.</summary>
    public static int BestOf(KeyValueStore store, DateOnly day) =>
        store.GetString(BestDayKey) == DailyChallenge.Text(day) ? store.GetInt(BestScoreKey) : 0;

    /// <summary>Follows the world's scene loads, where a try begins and where its loadout is lifted again.</summary>
    internal static void Attach(World world)
    {
        Tries tries = world.ClassState<Tries>();
        if (!tries.Attached)
        {
            tries.Attached = true;
            world.Scenes.SceneLoaded += scene => Loaded(world, tries, scene);
        }
    }

    /// <summary>
    /// At a daily run's game over: a better score than the day's best on this machine becomes it,
    /// and the score is handed to the day's board. A replay keeps and posts nothing.
    /// </summary>
    internal static void Finish(World world, int score)
    {
        if (world.ClassState<Tries>().Current is not { } day)
        {
            return;
        }

        KeyValueStore store = world.Store;
        if (store.GetString(BestDayKey) != DailyChallenge.Text(day) || score > store.GetInt(BestScoreKey))
        {
            store.SetString(BestDayKey, DailyChallenge.Text(day));
            store.SetInt(BestScoreKey, score);
        }

        if (ExternalServices.DailyPoster is { } poster)
        {
            poster.DailyRunEnded(day, score);
        }
        else
        {
            world.Log.Info("No daily board handler; the day's best is kept on this machine but not posted");
        }
    }

    private static void Loaded(World world, Tries tries, string scene)
    {
        DateOnly? asked = tries.Pending;
        tries.Pending = null;
        tries.Current = null;
        world.Store.ClearOverlay();
        if (asked is not { } day || scene != SceneNames.Gameplay)
        {
            return;
        }

        // The match and the screen read the flag as they start, in the step after this load.
        GameManager.isRestart = true;
        tries.Current = day;
        HoldLoadout(world.Store, day);
        world.Random.Reseed(DailyChallenge.Seed(day));
        ExternalServices.DailyPoster?.DailyRunStarted(day);
    }

    private static void HoldLoadout(KeyValueStore store, DateOnly day)
    {
        LoadoutKeys.Write(DailyChallenge.Loadout, store.OverlayInt);
        store.OverlayInt(ScoreManager.BESTSCORE, BestOf(store, day));
    }

    /// <summary>The world's daily tries: the one asked for, the one in play, and whether a replay plays under the daily's rules.</summary>
    private sealed class Tries
    {
        public bool Attached { get; set; }

        public DateOnly? Pending { get; set; }

        public DateOnly? Current { get; set; }

        public bool UnderRules { get; set; }
    }
}
