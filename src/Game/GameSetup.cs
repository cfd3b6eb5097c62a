using BrimsolGames;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.Hosting;
using Countfall.Game.Art;
using Countfall.Game.Replays;
using Countfall.Platform.Ads;
using Countfall.Platform.GameServices;
using Countfall.Game.Scenes;

namespace Countfall.Game;

/// <summary>What the program needs from the game: its scenes, its first scene, its icon, the bot and the numbers of a run.</summary>
public static class GameSetup
{
    /// <summary>Registers every scene on the world and returns the name of the one to open first.</summary>
    public static string Install(World world)
    {
        world.Scenes.Register(GameplayScene.Name, GameplayScene.Build);
        world.Scenes.Register(UpgradeScene.Name, UpgradeScene.Build);
        world.Scenes.Register(CharacterScene.Name, CharacterScene.Build);
        world.Scenes.Register(ShowcaseScene.Name, ShowcaseScene.Build);
        world.ClassState<RunCounter>().Attach();
        return GameplayScene.Name;
    }

    /// <summary>
    /// Paints the art and synthesises the sounds now rather than when the first scene is built,
    /// so that the program can have it done on worker threads while its window opens.
    /// </summary>
    public static void Prepare() => Parallel.Invoke(() => _ = ArtLibrary.Get, SoundLibrary.Prepare);

    /// <summary>The game's icon, painted at this many pixels square, for the window and the launchers.</summary>
    public static Texture AppIcon(int size) => AppIconArt.Create(size);

    /// <summary>An automatic player that presses the screen's buttons and drags the shooter.</summary>
    public static IInputScript CreateBot(World world) => new Bot(world);

    /// <summary>An automatic player that holds a virtual gamepad: it moves the focus, presses south and steers with the stick.</summary>
    public static IInputScript CreatePadBot(World world) => new PadBot();

    /// <summary>The numbers the run summary reports.</summary>
    public static RunStats ReadStats(World world)
    {
        ScoreManager? scores = OneInstance.Of<ScoreManager>(world);
        return new RunStats(
            world.ClassState<RunCounter>().Runs,
            scores?.Score ?? 0,
            scores?.BestScore ?? 0,
            OneInstance.Of<CoinManager>(world)?.Coins ?? world.Store.GetInt(CoinManager.PPK_COINS))
        {
            DailyRewards = OneInstance.Of<DailyRewardManager>(world)?.Claims ?? 0,
            Revives = world.ClassState<RunCounter>().Revives,
            Interstitials = OneInstance.Of<AdmobController>(world)?.InterstitialsShown ?? 0,
            RewardedVideos = OneInstance.Of<AdmobController>(world)?.RewardedVideosShown ?? 0,
        };
    }

    /// <summary>
    /// Records every run of the world into replays/ in its data folder (the last 20 and the best),
    /// hearing the ad network's answers. In the window the files are written off the game's thread.
    /// </summary>
    public static ReplayShelf RecordRuns(World world, string gameVersion, DesktopAdNetwork ads, bool background)
    {
        var shelf = new ReplayShelf(world.DataFolder, world.Log, background);
        world.ClassState<KeptRuns>().Shelf = shelf;
        RunRecorder.Attach(world, new RunRecorderOptions { GameVersion = gameVersion, Ads = ads, Finished = shelf.Keep });
        return shelf;
    }

    /// <summary>Where the world's runs are kept, when they are (WATCH plays the best from there).</summary>
    public static ReplayShelf? ShelfOf(World world) => world.ClassState<KeptRuns>().Shelf;

    private sealed class KeptRuns
    {
        public ReplayShelf? Shelf { get; set; }
    }

    /// <summary>The window posts and reads the leaderboard off the game's thread; headless runs keep it on, for repeatable runs.</summary>
    public static void RunServicesInBackground(World world) => GameServicesPlatform.RunInBackground(world);

    /// <summary>--leaderboard: this run's scores go to the online service at that address.</summary>
    public static void UseLeaderboardService(World world, Uri address) => GameServicesPlatform.UseService(world, address);

    /// <summary>At the end of a run: a post still on its way to the online service gets its few seconds to land.</summary>
    public static void FinishServices(World world)
    {
        if (GameServicesPlatform.MadeIn(world) is OnlineGameServices online)
        {
            online.WaitIdle(OnlineGameServices.RequestTimeout + OnlineGameServices.RequestTimeout);
            online.Callbacks.Drain();
            online.Dispose();
        }
    }

    /// <summary>
    /// For the run summary: the leaderboard posts the service took, and the local player's score
    /// on the board as its database holds it now (-1 when nothing was posted or it cannot be read).
    /// Online, the score is the best the service answered to the last post it took.
    /// </summary>
    public static (int Posts, long Score) ReadLeaderboardStats(World world)
    {
        long score = -1;
        if (GameServicesPlatform.MadeIn(world) is OnlineGameServices online)
        {
            return (GoogleHandler.PostsAccepted(world), online.LastBest ?? -1);
        }

        if (GoogleHandler.PostedBoard(world) is { } board && GameServicesPlatform.LocalProfileName(world) is { } name)
        {
            try
            {
                LeaderboardDatabase database = new(GameServicesPlatform.DatabasePath(world.DataFolder));
                LeaderboardPage mine = database.Around(board, name, 0);
                if (mine.Rows.Count == 1)
                {
                    score = mine.Rows[0].Score;
                }
            }
            catch (Exception e) when (LeaderboardDatabase.IsDatabaseFailure(e))
            {
                world.Log.Warning("Summary: the leaderboard database could not be read: " + e.Message);
            }
        }

        return (GoogleHandler.PostsAccepted(world), score);
    }

    /// <summary>Counts game overs, and runs continued after a revive, for the run summary.</summary>
    private sealed class RunCounter
    {
        private bool attached;
        private GameState last;

        public int Runs { get; private set; }

        public int Revives { get; private set; }

        public void Attach()
        {
            if (!attached)
            {
                attached = true;
                GameManager.GameStateChanged += state =>
                {
                    if (state == GameState.GameOver)
                    {
                        Runs++;
                    }

                    if (state == GameState.Playing && last == GameState.Revive)
                    {
                        Revives++;
                    }

                    last = state;
                };
            }
        }
    }
}

/// <summary>
/// Game overs so far, the last run's score, the best score, the coin balance and the daily rewards
/// claimed; runs continued after a revive, and the interstitials and rewarded videos put on the screen.
/// </summary>
public readonly record struct RunStats(int Runs, int Score, int BestScore, int Coins)
{
    /// <summary>Daily rewards claimed in this process.</summary>
    public int DailyRewards { get; init; }

    public int Revives { get; init; }

    public int Interstitials { get; init; }

    public int RewardedVideos { get; init; }
}
