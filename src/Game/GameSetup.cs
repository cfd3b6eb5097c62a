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

/// <summary>What the program needs from the game: its scenes, its first scene, its icon, the bot, the numbers of a run, and the screens its services show through.</summary>
public static class GameSetup
{
    /// <summary>The game's scenes by name, the first one first: what <see cref="Install"/> registers.</summary>
    private static readonly (string Name, Action<World> Build)[] Scenes =
    [
        (SceneNames.Gameplay, GameplayScene.Build),
        (SceneNames.Upgrade, UpgradeScene.Build),
        (SceneNames.Character, CharacterScene.Build),
        (SceneNames.Showcase, ShowcaseScene.Build),
    ];

    /// <summary>
    /// Hands the game the outside services its starter chose, registers every scene on the world
    /// and returns the name of the one to open first.
    /// </summary>
    public static string Install(World world, OutsideServices services)
    {
        OutsideServices.Install(world, services);
        foreach ((string name, Action<World> build) in Scenes)
        {
            world.Scenes.Register(name, build);
        }

        world.ClassState<RunCounter>().Attach();
        DailyMode.Attach(world);
        return Scenes[0].Name;
    }

    /// <summary>The names of the scenes <see cref="Install"/> registers, known before any world is made (a bad --scene is refused first).</summary>
    public static IReadOnlyList<string> SceneList { get; } = Array.ConvertAll(Scenes, static s => s.Name);

    /// <summary>
    /// Every texture the game's scenes draw. Each paints itself when its pixels are first wanted,
    /// so a window shows its first frame with only that frame's pictures painted and hands these
    /// to its workers afterwards; headless, nothing is ever painted.
    /// </summary>
    public static IEnumerable<Texture> Textures => ArtLibrary.Get.All.Select(static s => s.Texture).Distinct();

    /// <summary>
    /// Paints what the title screen shows (its icons, its balls, the first character and the glow
    /// under it) and synthesises the sound effects now, so that a window can have it done on a
    /// worker while it opens; anything else is made when it is first wanted.
    /// </summary>
    public static void Prepare()
    {
        GameArt art = ArtLibrary.Get;
        Sprite[] title = [.. art.Icons.All, ArtLibrary.Ball, art.SoftParticle, art.Characters[0].Sprite];
        Parallel.Invoke(
            () => Parallel.ForEach(title, static s => s.Texture.EnsurePainted()),
            SoundLibrary.PrepareEffects);
    }

    /// <summary>Synthesises every sound now, for a window with a sound device to have it done on workers once its first frame is shown.</summary>
    public static void PrepareSounds() => SoundLibrary.Prepare();

    /// <summary>The game's icon, painted at this many pixels square, for the window and the launchers.</summary>
    public static Texture AppIcon(int size) => AppIconArt.Create(size);

    /// <summary>An automatic player that presses the screen's buttons and drags the shooter; <paramref name="daily"/> plays the daily challenge.</summary>
    public static IInputScript CreateBot(World world, bool daily = false) => new Bot(world) { PlaysDaily = daily };

    /// <summary>An automatic player that holds a virtual gamepad: it moves the focus, presses south and steers with the stick.</summary>
    public static IInputScript CreatePadBot(World world) => new PadBot();

    /// <summary>The numbers the run summary reports.</summary>
    public static RunStats ReadStats(World world)
    {
        ScoreManager? scores = OneInstance.Of<ScoreManager>(world);

        // A daily run's best is the day's; the player's own stays as the store keeps it.
        int best = DailyMode.InForceIn(world) ? world.Store.GetKeptInt(ScoreManager.BESTSCORE) : scores?.BestScore ?? 0;
        return new RunStats(
            world.ClassState<RunCounter>().Runs,
            scores?.Score ?? 0,
            best,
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
    /// hearing the ad network's answers, and hands a daily run's record to the day's board. In the
    /// window the files are written off the game's thread.
    /// </summary>
    public static ReplayShelf RecordRuns(World world, string gameVersion, IRecordedAdNetwork ads, bool background)
    {
        var shelf = new ReplayShelf(world.DataFolder, world.Log, background);
        world.ClassState<KeptRuns>().Shelf = shelf;
        RunRecorder.Attach(world, new RunRecorderOptions
        {
            GameVersion = gameVersion,
            Ads = ads,
            Finished = record =>
            {
                ReadOnlySpan<byte> file = shelf.Keep(record);
                DailyChallengeHandler.Instance?.RunRecorded(record, file);
            },
        });
        return shelf;
    }

    /// <summary>Where the world's runs are kept, when they are (WATCH plays the best from there).</summary>
    public static ReplayShelf? ShelfOf(World world) => world.ClassState<KeptRuns>().Shelf;

    private sealed class KeptRuns
    {
        public ReplayShelf? Shelf { get; set; }
    }

    /// <summary>The game's display of the boards, for the game services its starter makes: the gameplay screen's overlay.</summary>
    public static ILeaderboardPresenter LeaderboardPresenter { get; } = new LeaderboardOverlayPresenter();

    /// <summary>How a share tells the player what it did, for the activity its starter publishes: the gameplay screen's toast.</summary>
    public static void TellPlayer(string headline, string detail) => ShareToast.Instance?.Show(headline, detail);

    /// <summary>The name the player goes by on the boards: the leaderboard.playerName setting, else the name the system knows the user by.</summary>
    public static string WantedPlayerName()
    {
        string named = ServiceSettings.Get("leaderboard.playerName");
        return named.Trim().Length > 0 ? named : Environment.UserName;
    }

    /// <summary>The day a daily run played now belongs to: the UTC date by the world's clock.</summary>
    public static DateOnly DailyDay(World world) => DailyMode.Today(world);

    /// <summary>For the run summary: the leaderboard posts the service took, and the board the last one went to (null before the first).</summary>
    public static (int Posts, string? Board) ReadLeaderboardPosts(World world) => (GoogleHandler.PostsAccepted(world), GoogleHandler.PostedBoard(world));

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
