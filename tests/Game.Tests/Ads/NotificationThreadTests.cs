using Countfall.Platform.Ads;

namespace Countfall.Game.Tests.Ads;

/// <summary>
/// The network's notifications arrive on its own thread. Their handlers only note what happened;
/// every call into the network, the reloads they lead to included, is made on the game's thread.
/// </summary>
public sealed class NotificationThreadTests
{
    [Fact]
    public void ClosesHeardOnTheNetworksThreadAreReloadedOnTheGamesThreadAtTheNextFrame()
    {
        using var g = new GameFixture(load: false);
        var network = new ThreadRecordingNetwork();
        g.Services.Ads = network;
        g.World.LoadSceneNow("Gameplay");
        g.Step();
        int gameThread = Environment.CurrentManagedThreadId;
        ThreadRecordingNetwork.Interstitial shown = network.Interstitials.Last();
        int interstitials = network.Count(nameof(IAdNetwork.CreateInterstitial));
        int videoLoads = network.Count("video.LoadAd");
        var panel = RecordingRewardPanel.Install();

        AdPlay.OnAnotherThread(() =>
        {
            shown.RaiseClosed();
            network.RaiseVideoWatched();
        });

        Assert.Empty(network.CallsOffThread(gameThread));
        Assert.Equal(interstitials, network.Count(nameof(IAdNetwork.CreateInterstitial)));
        Assert.Equal(videoLoads, network.Count("video.LoadAd"));

        g.Step();
        Assert.True(shown.Destroyed);
        Assert.Equal(interstitials + 1, network.Count(nameof(IAdNetwork.CreateInterstitial)));
        Assert.Equal(videoLoads + 1, network.Count("video.LoadAd"));
        Assert.True(network.Interstitials.Last().IsLoaded());
        Assert.Empty(network.CallsOffThread(gameThread));

        // The watched video still pays, and a second frame reloads nothing more.
        g.Step(30);
        Assert.Single(panel.Amounts);
        Assert.Equal(interstitials + 1, network.Count(nameof(IAdNetwork.CreateInterstitial)));
        Assert.Equal(videoLoads + 1, network.Count("video.LoadAd"));
    }
}
