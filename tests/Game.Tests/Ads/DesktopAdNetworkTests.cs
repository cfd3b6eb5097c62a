using Countfall.Platform.Ads;

namespace Countfall.Game.Tests.Ads;

/// <summary>The desktop network on its own: its fill rate, its banner, and its notification thread in the window.</summary>
public sealed class DesktopAdNetworkTests
{
    [Fact]
    public void InTheWindowLoadsFinishAndNotificationsArriveOnTheNetworksOwnThreadRewardFirst()
    {
        using var network = new DesktopAdNetwork(new DesktopAdOptions { Threaded = true, MinLoadSeconds = 0.02f, MaxLoadSeconds = 0.05f });
        IRewardBasedVideoAd video = network.RewardBasedVideo;
        var heard = new System.Collections.Concurrent.ConcurrentQueue<(string What, int Thread)>();
        using var closed = new ManualResetEventSlim();
        video.Rewarded += (_, _) => heard.Enqueue(("rewarded", Environment.CurrentManagedThreadId));
        video.Closed += (_, _) =>
        {
            heard.Enqueue(("closed", Environment.CurrentManagedThreadId));
            closed.Set();
        };

        video.LoadAd(AdRequest.Empty(), "unit");
        Assert.True(SpinWait.SpinUntil(video.IsLoaded, TimeSpan.FromSeconds(5)));
        video.Show();
        Assert.Equal(AdKind.RewardedVideo, network.Showing?.Kind);
        network.Tick(2.5f);
        network.Tick(2.5f);
        Assert.True(network.Showing!.Finished);
        network.Close();

        Assert.True(closed.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal(["rewarded", "closed"], heard.Select(h => h.What));
        Assert.All(heard, h => Assert.NotEqual(Environment.CurrentManagedThreadId, h.Thread));
        Assert.False(video.IsLoaded());
    }

    [Theory]
    [InlineData(0f, 0, 0)]
    [InlineData(0.5f, 70, 130)]
    [InlineData(1f, 200, 200)]
    public void AShareOfLoadsAsTheFillRateSaysFindsAnAd(float fillRate, int least, int most)
    {
        using var network = new DesktopAdNetwork(new DesktopAdOptions { FillRate = fillRate, Seed = 11 });
        var ads = new List<IInterstitialAd>();
        for (int i = 0; i < 200; i++)
        {
            IInterstitialAd ad = network.CreateInterstitial("unit");
            ad.LoadAd(AdRequest.Empty());
            ads.Add(ad);
        }

        for (int frame = 0; frame < 2 * 60; frame++)
        {
            network.Tick(1f / 60);
        }

        int filled = ads.Count(a => a.IsLoaded());
        Assert.InRange(filled, least, most);
    }

    [Fact]
    public void ABannerIsUpAtItsPlaceOnceLoadedUntilHidden()
    {
        using var network = new DesktopAdNetwork(new DesktopAdOptions { MinLoadSeconds = 0.5f, MaxLoadSeconds = 0.5f });
        IBannerView banner = network.CreateBanner("unit", AdSize.SmartBanner, AdPosition.Top);
        banner.LoadAd(AdRequest.Empty());
        for (int frame = 0; frame < 29; frame++)
        {
            network.Tick(1f / 60);
        }

        Assert.Null(network.Banner);
        network.Tick(1f / 60);
        Assert.Equal(AdPosition.Top, network.Banner);
        banner.Hide();
        Assert.Null(network.Banner);
    }
}
