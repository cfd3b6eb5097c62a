using BrimsolGames;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.Hosting;
using Countfall.Game.Art;
using Countfall.Game.Scenes;

namespace Countfall.Game;

/// <summary>What the program needs from the game: its scenes, its first scene, its icon, the bot and the numbers of a run.</summary>
public static class GameSetup
{
    /// <summary>Registers every scene on the world and returns the name of the one to open first.</summary>
    public static string Install(World world)
    {
        World.Current = world;
        world.Scenes.Register(GameplayScene.Name, GameplayScene.Build);
        world.Scenes.Register(UpgradeScene.Name, UpgradeScene.Build);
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
    public static IInputScript CreateBot(World world) => new Bot();

    /// <summary>The numbers the run summary reports.</summary>
    public static RunStats ReadStats(World world)
    {
        World.Current = world;
        return new RunStats(
            world.ClassState<RunCounter>().Runs,
            ScoreManager.Instance?.Score ?? 0,
            ScoreManager.Instance?.BestScore ?? 0,
            CoinManager.Instance?.Coins ?? world.Store.GetInt(CoinManager.PPK_COINS));
    }

    /// <summary>Counts game overs for the run summary.</summary>
    private sealed class RunCounter
    {
        private bool attached;

        public int Runs { get; private set; }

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
                };
            }
        }
    }
}

/// <summary>Game overs so far, the last run's score, the best score and the coin balance.</summary>
public readonly record struct RunStats(int Runs, int Score, int BestScore, int Coins);
