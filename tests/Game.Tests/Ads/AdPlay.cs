using BrimsolGames;
using Countfall.Game.Tests.Items;
using Countfall.Platform.Ads;

namespace Countfall.Game.Tests.Ads;

/// <summary>A gameplay scene on a desktop ad network that fills every load half a second after it is asked for.</summary>
internal static class AdPlay
{
    public const int LoadFrames = 30;

    /// <summary>The scene loaded; <paramref name="configure"/> sees the ad manager before its start-up; the first loads have finished.</summary>
    public static GameFixture WithAds(out DesktopAdNetwork network, float fillRate = 1f, Action<AdManager>? configure = null)
    {
        var g = new GameFixture(load: false);
        network = new DesktopAdNetwork(new DesktopAdOptions { FillRate = fillRate, MinLoadSeconds = 0.5f, MaxLoadSeconds = 0.5f });
        g.Services.Ads = network;
        g.World.LoadSceneNow("Gameplay");
        configure?.Invoke(AdManager.Instance!);
        g.Step(LoadFrames + 1);
        return g;
    }

    /// <summary>One more entry into GameOver, from a run in play.</summary>
    public static void EnterGameOver(this GameFixture g)
    {
        g.Match.PlayingGame();
        g.Step();
        g.Match.GameOver();
        g.Step();
    }

    public static bool Up(this DesktopAdNetwork network, AdKind kind) => network.Showing?.Kind == kind;

    /// <summary>Waits until the card may close, closes it with its button, and lets the next ad load.</summary>
    public static void CloseWhenClosable(this GameFixture g, DesktopAdNetwork network)
    {
        Assert.True(g.StepUntil(() => network.Showing is { CanClose: true }, 60 * 6));
        g.Press("AdCloseBtn");
        Assert.Null(network.Showing);
        g.Step(LoadFrames);
    }

    /// <summary>A show of the video for a run's end, up on the screen 0.2 s of real time later.</summary>
    public static void WatchVideo(this GameFixture g, DesktopAdNetwork network, bool toTheEnd)
    {
        Assert.True(g.StepUntil(() => network.Up(AdKind.RewardedVideo), 15));
        if (toTheEnd)
        {
            Assert.True(g.StepUntil(() => network.Showing!.Finished, 5 * 60 + 2));
            Assert.True(g.Shown("VideoDone"));
        }
        else
        {
            g.Step(60);
            Assert.False(g.Shown("VideoDone"));
        }

        g.Press("AdCloseBtn");
    }

    /// <summary>Runs on a thread of its own, as the network's notifications do, and waits for it; the game's thread stays this one.</summary>
    public static void OnAnotherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }
}
