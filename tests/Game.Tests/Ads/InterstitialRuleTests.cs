using BrimsolGames;
using Countfall.Game.Tests.Items;
using Countfall.Platform.Ads;

namespace Countfall.Game.Tests.Ads;

/// <summary>Interstitials counted by entries into a game state, as the gameplay scene ships them and in other counts.</summary>
public sealed class InterstitialRuleTests
{
    /// <summary>Enters GameOver as many times as asked; true for each entry that put an interstitial up 0.2 s later.</summary>
    private static List<bool> GameOvers(GameFixture g, DesktopAdNetwork network, int count)
    {
        var shown = new List<bool>();
        for (int i = 0; i < count; i++)
        {
            g.EnterGameOver();
            g.Step(12);
            bool up = network.Up(AdKind.Interstitial);
            shown.Add(up);
            if (up)
            {
                g.CloseWhenClosable(network);
            }

            // The game-over panel, half a second after the run ended.
            Assert.True(g.StepUntil(() => g.Shown("RestartBtn"), 30));
        }

        return shown;
    }

    private static ShowAdConfig Rule(GameState state, int count, float delay = 0.2f) =>
        new() { GameStateForShowingAd = state, GameStateCountForShowingAd = count, ShowingAdDelay = delay, ListInterstitialAdType = [InterstitialAdType.ADMOB] };

    [Fact]
    public void TheThirdGameOverShowsOneAndTheGameStandsStillUnderItUntilItIsClosed()
    {
        using GameFixture g = AdPlay.WithAds(out DesktopAdNetwork network);
        g.Press("PlayBtn");
        Assert.Equal([false, false], GameOvers(g, network, 2));

        g.EnterGameOver();
        g.Step(11);
        Assert.True(network.Up(AdKind.Interstitial));

        // The card is drawn from the next frame on.
        g.Step();
        Assert.True(g.Shown("AdUI"));
        Assert.True(g.World.Paused);

        // The game-over panel is due half a second after the run ends; under the card it waits,
        // and the close button only works after two seconds.
        g.Step(60);
        Assert.False(g.Shown("RestartBtn"));
        Assert.False(g.Button("AdCloseBtn").interactable);
        g.CloseWhenClosable(network);
        Assert.False(g.World.Paused);
        Assert.False(g.Shown("AdUI"));
        Assert.True(g.StepUntil(() => g.Shown("RestartBtn"), 30));

        // The count starts again at three.
        Assert.Equal([false, false, true], GameOvers(g, network, 3));
    }

    [Fact]
    public void TheLoadedInterstitialOutlivesARestart()
    {
        using GameFixture g = AdPlay.WithAds(out DesktopAdNetwork network);
        g.Press("PlayBtn");
        GameOvers(g, network, 2);
        int made = network.InterstitialsCreated;

        Assert.True(g.StepUntil(() => g.Shown("RestartBtn"), 60));
        g.Press("RestartBtn");
        Assert.True(g.StepUntil(() => g.Match.GameState == GameState.Playing, 60));
        g.Match.GameOver();
        g.Step(13);
        Assert.True(network.Up(AdKind.Interstitial));
        Assert.Equal(made, network.InterstitialsCreated);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void CountsOfOneAndZeroMakeEveryEntryDue(int count)
    {
        using GameFixture g = AdPlay.WithAds(out DesktopAdNetwork network, configure: m => m.listShowInterstitialAdConfig = [Rule(GameState.GameOver, count)]);
        Assert.Equal([true, true, true], GameOvers(g, network, 3));
    }

    [Fact]
    public void TwoRulesOnOneStateCountApartAndMayBothFireOnOneEntry()
    {
        using GameFixture g = AdPlay.WithAds(out DesktopAdNetwork network, configure: m =>
            m.listShowInterstitialAdConfig = [Rule(GameState.GameOver, 2), Rule(GameState.GameOver, 3)]);
        Assert.Equal([false, true, true, true, false], GameOvers(g, network, 5));

        // On the sixth both are due and both find the interstitial loaded: the first shows it,
        // the second finds it already up and asks for a new one.
        int made = network.InterstitialsCreated;
        g.EnterGameOver();
        g.Step(12);
        Assert.True(network.Up(AdKind.Interstitial));
        Assert.Equal(made + 1, network.InterstitialsCreated);
    }

    [Fact]
    public void EntriesIntoAStateNoRuleCountsChangeNothing()
    {
        using GameFixture g = AdPlay.WithAds(out DesktopAdNetwork network, configure: m =>
            m.listShowInterstitialAdConfig = [Rule(GameState.GameOver, 2)]);
        for (int i = 0; i < 3; i++)
        {
            g.Match.PlayingGame();
            g.Step();
            g.Match.Revive();
            g.Step(13);
            Assert.Null(network.Showing);
        }

        Assert.Equal([false, true], GameOvers(g, network, 2));
    }

    [Fact]
    public void ADueTurnWithNothingLoadedIsLostAndAsksForANewOne()
    {
        using GameFixture g = AdPlay.WithAds(out DesktopAdNetwork network, fillRate: 0f, configure: m =>
            m.listShowInterstitialAdConfig = [Rule(GameState.GameOver, 1)]);
        int made = network.InterstitialsCreated;
        Assert.Equal([false, false], GameOvers(g, network, 2));
        Assert.Equal(made + 2, network.InterstitialsCreated);
    }
}
