/*
 * Drives the gameplay screen from the title through a run to game over and checks, by object name,
 * what is visible at each point. Each test builds its own GameFixture, moves it on by pressing
 * buttons and stepping frames, then reads the match state and what is shown. Step counts are part
 * of what is tested, so an added step can change a result.
 */
using BrimsolGames;
using Countfall.Engine.UI;
using Countfall.Game.Tests.Items;

namespace Countfall.Game.Tests.Screens;

/// <summary>Which panels the gameplay screen shows from the title through a run to the game-over panel and back.</summary>
public sealed class ScreenFlowTests
{
    private static readonly string[] TitleShows = ["GameOverUI", "GameName", "PlayBtn"];

    private static readonly string[] TitleHides =
        ["GameplayUI", "ReviveUI", "RewardPanel", "BestScoreTxt", "RestartBtn", "WatchAdForCoinsBtn", "DailyRewardBtn"];

    [Fact]
    public void TheFirstStartInAProcessShowsTheTitle()
    {
        using var g = new GameFixture();
        g.Step(30);

        Assert.Equal(GameState.Prepare, g.Match.GameState);
        Assert.All(TitleShows, name => Assert.True(g.Shown(name), name));
        Assert.All(TitleHides, name => Assert.False(g.Shown(name), name));
    }

    [Fact]
    public void PlayShowsTheInPlayDisplayInPlaceOfTheTitle()
    {
        using var g = new GameFixture();
        g.Press("PlayBtn");

        Assert.Equal(GameState.Playing, g.Match.GameState);
        Assert.True(g.Shown("GameplayUI"));
        Assert.True(g.Shown("MissileBtn"));
        Assert.False(g.Shown("GameOverUI"));
        Assert.False(g.Shown("PlayBtn"));
    }

    [Fact]
    public void ALaterStartAfterAGameOverGoesStraightToPlayWithTheInPlayDisplay()
    {
        using var g = new GameFixture();
        g.Press("PlayBtn");
        g.EndRunThroughTheFloor(GameState.GameOver);
        g.Step(30);
        // Kept so the wait below can tell when a restart has put a new GameManager in Instance.
        GameManager ended = g.Match;

        g.Press("RestartBtn");
        Assert.True(g.StepUntil(() => GameManager.Instance != ended, 60));

        // The first frame of the new scene is already a run: no title in between.
        g.Step();
        Assert.Equal(GameState.Playing, g.Match.GameState);
        Assert.True(g.Shown("GameplayUI"));
        Assert.All(["GameOverUI", "PlayBtn", "RestartBtn", "ReviveUI"], name => Assert.False(g.Shown(name), name));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheGameOverPanelFollowsHalfASecondAfterTheRunEnds(bool videoReadyThen)
    {
        using var g = new GameFixture();
        ReadyAds ads = ReadyAds.Install(g.World);
        // Not ready while the run ends, so in the true case the button can appear only if
        // readiness is read after that point.
        ads.Ready = false;
        g.Press("PlayBtn");
        ScoreManager.Instance!.AddScore(37);
        g.EndRunThroughTheFloor(GameState.GameOver);

        // Whether a video can be watched for coins is asked when the panel opens, not when the run ends.
        ads.Ready = videoReadyThen;
        // Half a second is 30 steps here: after 29 the in-play display is still up, and the 30th
        // swaps in the panel.
        g.Step(29);
        Assert.False(g.Shown("GameOverUI"));
        Assert.True(g.Shown("GameplayUI"));

        g.Step(1);
        Assert.All(["GameOverUI", "BestScoreTxt", "RestartBtn", "RunSummary", "DailyRewardBtn"], name => Assert.True(g.Shown(name), name));
        Assert.All(["GameplayUI", "ReviveUI", "GameName", "PlayBtn"], name => Assert.False(g.Shown(name), name));
        Assert.Equal(videoReadyThen, g.Shown("WatchAdForCoinsBtn"));

        int best = ScoreManager.Instance.BestScore;
        // AddScore adds 37 to whatever the run scored, so the best has a lower bound, not an exact
        // value, and the labels are compared with the live numbers.
        Assert.True(best >= 37);
        Assert.Equal($"Best: {best}", g.World.Find("BestScoreTxt")!.GetComponent<Label>()!.text);
        Assert.Equal(ScoreManager.Instance.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), g.World.Find("RunScoreTxt")!.GetComponent<Label>()!.text);
    }
}
