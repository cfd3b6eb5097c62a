using BrimsolGames;
using Countfall.Engine.UI;
using Countfall.Game.Tests.Items;

namespace Countfall.Game.Tests.Screens;

/// <summary>The revive offer: its draining cover, and the three ways it closes (Revive, Skip, time running out).</summary>
public sealed class ReviveCountdownTests
{
    /// <summary>A run that has just reached the offer, in the frame the offer opened.</summary>
    private static GameFixture AtTheOffer(out ReadyAds ads)
    {
        var g = new GameFixture();
        ads = ReadyAds.Install(g.World);
        g.Press("PlayBtn");
        ScoreManager.Instance!.AddScore(25);
        g.EndRunThroughTheFloor(GameState.Revive);
        return g;
    }

    [Fact]
    public void TheCoverDrainsOverFourSecondsAndTheRunEndsOnTheFirstFrameAfter()
    {
        using GameFixture g = AtTheOffer(out _);
        Image cover = UIManager.Instance!.reviveCoverImg!;
        Assert.True(g.Shown("ReviveUI"));

        // The countdown takes its first step in the frame the offer opens, so 119 frames more make two seconds.
        g.Step(119);
        Assert.Equal(0.5, cover.fillAmount, 0.002);

        g.Step(120);
        Assert.Equal(GameState.Revive, g.Match.GameState);
        Assert.Equal(0.0, cover.fillAmount, 0.002);

        g.Step(1);
        Assert.Equal(GameState.GameOver, g.Match.GameState);
        Assert.False(g.Shown("ReviveUI"));
    }

    /// <summary>
    /// Revive closes the offer and stops the countdown; only once the countdown has run out does
    /// its next step end the run even though the panel is already closed.
    /// </summary>
    [Theory]
    [InlineData(60, false)]
    [InlineData(239, false)]
    [InlineData(240, true)]
    public void ReviveStopsTheCountdownUnlessItHasAlreadyRunOut(int clickFrame, bool runEnds)
    {
        using GameFixture g = AtTheOffer(out ReadyAds ads);
        g.Step(clickFrame - 2);
        g.Press("ReviveBtn");

        Assert.False(g.Shown("ReviveUI"));
        Assert.Equal(1, ads.Shown);
        g.Step(5 * 60);
        Assert.Equal(runEnds ? GameState.GameOver : GameState.Revive, g.Match.GameState);
    }

    [Fact]
    public void SkipThenACountdownRunningOutEndsTheRunOnce()
    {
        using GameFixture g = AtTheOffer(out _);
        var changes = new List<GameState>();
        GameManager.GameStateChanged += changes.Add;

        // Skip leaves the offer up until the game-over panel replaces it; the countdown runs out first.
        g.Step(218);
        g.Press("SkipBtn");
        int score = ScoreManager.Instance!.Score;
        Assert.Equal([GameState.GameOver], changes);
        Assert.True(g.Shown("ReviveUI"));

        g.Step(60);
        Assert.Equal([GameState.GameOver], changes);
        Assert.Equal((float)score, g.World.Store.GetFloat("TotalScore"));
        Assert.Single(g.Lines, l => l.StartsWith("CS : ", StringComparison.Ordinal) || l.StartsWith("CT : ", StringComparison.Ordinal));
        Assert.True(g.Shown("GameOverUI"));
        Assert.False(g.Shown("ReviveUI"));
    }
}
