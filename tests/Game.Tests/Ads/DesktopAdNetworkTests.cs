/*
 * Drives a DesktopAdNetwork by hand, with no game around it: each test sets options, asks for ads
 * and moves time on with Tick. A finished load, an answer or an event takes effect inside a Tick,
 * so checks just before and just after one show which step did the work. Fixing the seed, the load
 * time or the answers keeps outcomes repeatable.
 */
using Countfall.Platform.Ads;

namespace Countfall.Game.Tests.Ads;

/// <summary>The desktop network on its own: its fill rate, its banner, its answers at a step, and playing a record back.</summary>
public sealed class DesktopAdNetworkTests
{
    [Fact]
    public void InTheWindowLoadsRunOnTheirOwnClockButTakeEffectAndAreHeardAtAStepOnTheGamesThreadRewardFirst()
    {
        using var network = new DesktopAdNetwork(new DesktopAdOptions { Threaded = true, MinLoadSeconds = 0.02f, MaxLoadSeconds = 0.05f });
        IRewardBasedVideoAd video = network.RewardBasedVideo;
        var heard = new List<(string What, int Thread)>();
        var answers = new List<AdAnswer>();
        network.Answered += answers.Add;
        video.Rewarded += (_, _) => heard.Add(("rewarded", Environment.CurrentManagedThreadId));
        video.Closed += (_, _) => heard.Add(("closed", Environment.CurrentManagedThreadId));

        video.LoadAd(AdRequest.Empty(), "unit");
        // Four times the longest load of 0.05 s, so the load has run out in real time, yet
        // IsLoaded stays false until a Tick takes it in.
        Thread.Sleep(200);
        Assert.False(video.IsLoaded());
        network.Tick(1f / 60);
        Assert.True(video.IsLoaded());

        video.Show();
        Assert.Equal(AdKind.RewardedVideo, network.Showing?.Kind);
        network.Tick(2.5f);
        network.Tick(2.5f);
        Assert.True(network.Showing!.Finished);
        network.Close();
        // Close has run no handler by itself; both events wait for the next Tick.
        Assert.Empty(heard);
        network.Tick(1f / 60);

        Assert.Equal(["rewarded", "closed"], heard.Select(h => h.What));
        Assert.All(heard, h => Assert.Equal(Environment.CurrentManagedThreadId, h.Thread));
        Assert.Equal([AdAnswer.VideoFilled, AdAnswer.VideoRewarded, AdAnswer.VideoClosed], answers);
        Assert.False(video.IsLoaded());
    }

    [Fact]
    public void ANetworkPlayingARecordBackAnswersOnlyWhatTheRecordSaysAtItsStep()
    {
        var script = new QueuedAnswers();
        using var network = new DesktopAdNetwork(new DesktopAdOptions { Answers = script, MinLoadSeconds = 0f, MaxLoadSeconds = 0f });
        IRewardBasedVideoAd video = network.RewardBasedVideo;
        int closes = 0;
        video.Closed += (_, _) => closes++;
        video.LoadAd(AdRequest.Empty(), "unit");
        // With load times of zero, 120 steps are ample for a load to finish, so it is the empty
        // script that holds the ad back.
        for (int i = 0; i < 120; i++)
        {
            network.Tick(1f / 60);
        }

        Assert.False(video.IsLoaded());
        script.Due.Enqueue(AdAnswer.VideoFilled);
        network.Tick(1f / 60);
        Assert.True(video.IsLoaded());

        video.Show();
        network.Tick(10f);
        network.Close();
        network.Tick(1f / 60);
        Assert.Equal(0, closes);
        script.Due.Enqueue(AdAnswer.VideoClosed);
        network.Tick(1f / 60);
        Assert.Equal(1, closes);
    }

    private sealed class QueuedAnswers : IAdAnswerScript
    {
        public Queue<AdAnswer> Due { get; } = new();

        /// <summary>
        /// False on an empty queue; the answer is then just the default value, so the caller has to
        /// go by the result.
        /// </summary>
        public bool TryTake(out AdAnswer answer) => Due.TryDequeue(out answer);
    }

    [Theory]
    [InlineData(0f, 0, 0)]
    [InlineData(0.5f, 70, 130)]
    [InlineData(1f, 200, 200)]
    public void AShareOfLoadsAsTheFillRateSaysFindsAnAd(float fillRate, int least, int most)
    {
        // The fixed seed repeats the same draws on every run. At a rate of 0.5 about 100 of the
        // 200 loads should fill, and 70 to 130 leaves room for chance; 0 and 1 must be exact.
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
        // Equal bounds fix the load at 0.5 s, or 30 steps of 1/60 s: after 29 the banner is still
        // absent, and the 30th brings it up.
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
