/*
 * Follows a rewarded video from the question whether one is ready, through the show 0.2 s later,
 * to the close and the game's reaction in a later frame. Two helpers bring the game to the revive
 * offer or to the game-over panel, the latter with a RecordingRewardPanel in place of the real
 * one. Most tests play the video on the desktop network; others call the adapter's handlers
 * directly, partly from another thread. Many checks count frames, at 60 to the second, so a
 * changed delay or an extra frame of waiting breaks them.
 */
using BrimsolGames;
using Countfall.Game.Tests.Items;
using Countfall.Platform.Ads;

namespace Countfall.Game.Tests.Ads;

/// <summary>Rewarded videos: the revive offer, the coin offer, the real-time wait and the close report.</summary>
public sealed class RewardedVideoTests
{
    private static GameFixture AtTheReviveOffer(out DesktopAdNetwork network)
    {
        GameFixture g = AdPlay.WithAds(out network);
        g.Press("PlayBtn");
        g.Step(30);
        // The run stops at Revive only while a rewarded video is ready; when the answer is no it
        // goes straight to GameOver.
        g.EndRunThroughTheFloor(GameState.Revive);
        return g;
    }

    private static GameFixture AtTheGameOverPanel(out DesktopAdNetwork network, out RecordingRewardPanel panel)
    {
        GameFixture g = AdPlay.WithAds(out network, configure: m => m.listShowInterstitialAdConfig = []);
        // The recording panel only notes amounts and adds no coins, so tests using it can expect
        // an unchanged balance.
        panel = RecordingRewardPanel.Install();
        g.EnterGameOver();
        Assert.True(g.StepUntil(() => g.Shown("WatchAdForCoinsBtn"), 40));
        return g;
    }

    [Theory]
    [InlineData(true, GameState.Playing)]
    [InlineData(false, GameState.GameOver)]
    public void InReviveAWatchedVideoContinuesTheRunAndAnEarlyCloseEndsIt(bool toTheEnd, GameState after)
    {
        using GameFixture g = AtTheReviveOffer(out DesktopAdNetwork network);
        g.Press("ReviveBtn");
        g.WatchVideo(network, toTheEnd);
        // The press on close does not change the state by itself; the reaction waits for the
        // frames below.
        Assert.Equal(GameState.Revive, g.Match.GameState);

        // The close is heard in the next frame, and the frame after that reacts.
        g.Step(2);
        Assert.Equal(after, g.Match.GameState);
        Assert.Equal(toTheEnd, g.Match.IsRevive);
        Assert.False(g.World.Paused);
    }

    [Fact]
    public void AVideoWatchedAtGameOverHandsTheRewardPanelAMultipleOfFiveAFifthOfASecondLater()
    {
        var amounts = new List<int>();
        for (int run = 0; run < 12; run++)
        {
            using GameFixture g = AtTheGameOverPanel(out DesktopAdNetwork network, out RecordingRewardPanel panel);
            // Each run gets its own seed from 0 to 11, so the amounts vary between runs but are
            // the same each time the test runs.
            g.World.Random.Reseed((ulong)run);
            int coins = CoinManager.Instance!.Coins;
            g.Press("WatchAdForCoinsBtn");
            Assert.False(g.Shown("WatchAdForCoinsBtn"));
            g.WatchVideo(network, toTheEnd: true);
            g.Step(2);
            Assert.False(g.Shown("RewardPanel"));

            // The frame after the close reacts; 0.2 s of game time after that, the panel opens.
            g.Step(10);
            // 0.2 s is 12 frames: after 2 + 10 steps nothing is paid, and the 13th opens the
            // panel.
            Assert.Empty(panel.Amounts);
            g.Step(1);
            Assert.True(g.Shown("RewardPanel"));
            int amount = Assert.Single(panel.Amounts);
            Assert.Equal(coins, CoinManager.Instance!.Coins);
            amounts.Add(amount);
        }

        // Allows 40, 45 and so on up to 75, eight amounts in all; the check below rules out a
        // payment that hardly varies.
        Assert.All(amounts, a => Assert.True(a % 5 == 0 && a >= 40 && a < 80, $"{a}"));
        Assert.True(amounts.Distinct().Count() > 2);
    }

    [Fact]
    public void TheRewardPanelCountsAWatchedVideosCoinsIntoTheBalance()
    {
        using GameFixture g = AdPlay.WithAds(out DesktopAdNetwork network, configure: m => m.listShowInterstitialAdConfig = []);
        // The real reward panel stays in place here, because the test is about coins reaching the
        // balance.
        g.EnterGameOver();
        Assert.True(g.StepUntil(() => g.Shown("WatchAdForCoinsBtn"), 40));
        int coins = CoinManager.Instance!.Coins;
        g.Press("WatchAdForCoinsBtn");
        g.WatchVideo(network, toTheEnd: true);

        Assert.True(g.StepUntil(() => g.Shown("RewardPanel"), 30));
        Assert.True(g.StepUntil(() => !g.Shown("RewardPanel"), 60 * 30));
        int paid = CoinManager.Instance.Coins - coins;
        Assert.True(paid % 5 == 0 && paid >= 40 && paid < 80, $"{paid}");
        // The stored balance must have grown by the same sum, not just the one in memory.
        Assert.Equal(paid, g.World.Store.GetInt(CoinManager.PPK_COINS) - coins);
    }

    [Fact]
    public void AVideoClosedEarlyAtGameOverPaysNothing()
    {
        using GameFixture g = AtTheGameOverPanel(out DesktopAdNetwork network, out RecordingRewardPanel panel);
        g.Press("WatchAdForCoinsBtn");
        g.WatchVideo(network, toTheEnd: false);
        // A reward would arrive by the 13th frame, so 60 frames without one settle it.
        g.Step(60);
        Assert.Empty(panel.Amounts);
        Assert.Equal(GameState.GameOver, g.Match.GameState);
    }

    [Fact]
    public void AShowWithoutAnEarlierYesDoesNothing()
    {
        using GameFixture g = AdPlay.WithAds(out DesktopAdNetwork network);
        // Asking the adapter does not count as the earlier yes. AdManager shows a video only after
        // its own readiness question, asked below, was answered with yes.
        Assert.True(AdmobController.Instance!.IsRewardedVideoReady());
        AdManager.Instance!.ShowRewardedVideoAd();
        g.Step(60);
        Assert.Null(network.Showing);

        Assert.True(AdManager.Instance.IsRewardedVideoAdReady());
        AdManager.Instance.ShowRewardedVideoAd();
        g.Step(13);
        Assert.True(network.Up(AdKind.RewardedVideo));
    }

    [Fact]
    public void TheVideoWaitsInRealTimeWhileGameTimeStandsStillAndTheInterstitialWaitsInGameTime()
    {
        using GameFixture g = AdPlay.WithAds(out DesktopAdNetwork network);
        g.World.Time.TimeScale = 0f;
        Assert.True(AdManager.Instance!.IsRewardedVideoAdReady());
        AdManager.Instance.ShowRewardedVideoAd();
        // With TimeScale at 0 the 0.2 s still run out in real time: nothing after 11 frames, the
        // video on the 12th.
        g.Step(11);
        Assert.Null(network.Showing);
        g.Step(1);
        Assert.True(network.Up(AdKind.RewardedVideo));
        g.Step(5 * 60);
        g.Press("AdCloseBtn");
        g.Step(AdPlay.LoadFrames);

        Assert.True(AdmobController.Instance!.IsInterstitialReady());
        AdmobController.Instance.ShowInterstitial(0.2f);
        // Ten times the delay passes in frames, but game time stands still, so the interstitial
        // stays away until TimeScale is 1 again.
        g.Step(120);
        Assert.Null(network.Showing);
        g.World.Time.TimeScale = 1f;
        g.Step(13);
        Assert.True(network.Up(AdKind.Interstitial));
    }

    [Fact]
    public void ReadinessQuestionsWithNothingLoadedEachAskForALoad()
    {
        using GameFixture g = AdPlay.WithAds(out DesktopAdNetwork network, fillRate: 0f);
        AdmobController adapter = AdmobController.Instance!;
        // Counted after start-up, so that its loads are left out of the sums below.
        int interstitials = network.InterstitialsCreated;
        int videos = network.VideoLoads;

        // A no also starts a new load, and a fill rate of 0 makes every answer a no. Code that
        // polls readiness each frame would therefore ask for an ad each frame.
        Assert.False(adapter.IsInterstitialReady());
        Assert.False(adapter.IsInterstitialReady());
        Assert.False(AdManager.Instance!.IsRewardedVideoAdReady());
        Assert.False(AdManager.Instance.IsRewardedVideoAdReady());

        Assert.Equal(interstitials + 2, network.InterstitialsCreated);
        Assert.Equal(videos + 2, network.VideoLoads);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AClosedVideoIsAskedForAgainInTheNextFrame(bool toTheEnd)
    {
        using GameFixture g = AtTheGameOverPanel(out DesktopAdNetwork network, out _);
        g.Press("WatchAdForCoinsBtn");
        int loads = network.VideoLoads;
        g.WatchVideo(network, toTheEnd);

        // The close is heard in the frame of the press; the next video is asked for in the frame after.
        Assert.Equal(loads, network.VideoLoads);
        g.Step();
        Assert.Equal(loads + 1, network.VideoLoads);
        // The new load has only begun; it needs LoadFrames more steps before the video is ready.
        Assert.False(network.RewardBasedVideo.IsLoaded());
        g.Step(AdPlay.LoadFrames);
        Assert.True(network.RewardBasedVideo.IsLoaded());
    }

    /// <summary>Reports come from the network's thread; two before a frame give one reaction, with the later one's reward.</summary>
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 1)]
    [InlineData(true, false, 0)]
    public void TwoCloseReportsFromAnotherThreadBeforeAFrameGiveOneReaction(bool first, bool second, int payments)
    {
        using GameFixture g = AtTheGameOverPanel(out _, out RecordingRewardPanel panel);
        AdmobController adapter = AdmobController.Instance!;
        bool noWorldThere = false;
        AdPlay.OnAnotherThread(() =>
        {
            // Noted in a variable and asserted back on the test's own thread. With no current
            // world on the reporting thread, the handlers cannot reach the game through
            // World.Current.
            noWorldThere = Countfall.Engine.Core.World.Current is null;
            Report(adapter, first);
            Report(adapter, second);
        });
        Assert.True(noWorldThere);

        g.Step(30);
        // For true then false, the second close has no reward before it and replaces the first
        // report, so nothing is paid.
        Assert.Equal(payments, panel.Amounts.Count);
    }

    [Fact]
    public void AReportFromAnotherThreadContinuesTheRevive()
    {
        using GameFixture g = AtTheReviveOffer(out _);
        AdmobController adapter = AdmobController.Instance!;
        // No video was shown: the report alone is enough to continue the run, within one frame.
        AdPlay.OnAnotherThread(() => Report(adapter, rewarded: true));
        g.Step();
        Assert.Equal(GameState.Playing, g.Match.GameState);
    }

    [Fact]
    public void AShowThatFindsNothingLoadedEndsTheRevive()
    {
        using GameFixture g = AtTheReviveOffer(out DesktopAdNetwork network);
        g.Press("ReviveBtn");

        // The video goes before its show: a new load has begun and nothing is loaded.
        AdmobController.Instance!.RequestRewardedVideo();
        g.Step(14);
        // The show comes due after 0.2 s and finds nothing, which ends the revive just as a video
        // closed early does.
        Assert.Null(network.Showing);
        Assert.Equal(GameState.GameOver, g.Match.GameState);
    }

    [Fact]
    public void AnAltnetEntryEndsTheWalkWithANo()
    {
        using GameFixture g = AdPlay.WithAds(out _, configure: m => m.listRewardedAdType = [RewardedAdType.ALTNET, RewardedAdType.ADMOB]);
        // ALTNET stands first and its no ends the walk, so ADMOB behind it is not asked. The
        // revive offer depends on the same answer, and the run below ends in GameOver.
        Assert.False(AdManager.Instance!.IsRewardedVideoAdReady());
        g.Press("PlayBtn");
        g.Step(30);
        g.EndRunThroughTheFloor(GameState.GameOver);
    }

    /// <summary>
    /// Reports a video the way the network does: the reward first, then the close that completes
    /// the report. Reversed, the close would go out without its reward.
    /// </summary>
    private static void Report(AdmobController adapter, bool rewarded)
    {
        if (rewarded)
        {
            adapter.HandleRewardBasedVideoRewarded(null, new AdReward("coins", 1));
        }

        adapter.HandleRewardBasedVideoClosed(null, EventArgs.Empty);
    }
}
