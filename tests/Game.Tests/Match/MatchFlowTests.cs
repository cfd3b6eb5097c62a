/*
 * Drives the match through its states: prepare, playing, revive, game over and the reload after a
 * restart. State changes are collected from a static event, so a handler must be attached before
 * the load it is meant to observe. Reloading replaces the match controller, which is why the tests
 * look up the current instance again after pressing restart. Runs are ended either by a direct
 * call or by making the balls fall fast enough to reach the shooter.
 */
using BrimsolGames;

namespace Countfall.Game.Tests.Match;

public sealed class MatchFlowTests
{
    [Fact]
    public void AFreshSceneRaisesPrepareOnceAndWaitsForThePlayButton()
    {
        // Loading is held back so that the handler is already attached when the scene raises its
        // first state.
        using var g = new GameFixture(load: false);
        var events = new List<GameState>();
        GameManager.GameStateChanged += events.Add;
        g.World.LoadSceneNow("Gameplay");
        g.Step(30);
        Assert.Equal([GameState.Prepare], events);
        Assert.Equal(GameState.Prepare, g.Match.GameState);

        g.Press("PlayBtn");
        Assert.Equal([GameState.Prepare, GameState.Playing], events);
    }

    [Fact]
    public void AfterAGameOverEveryLoadGoesStraightToPlaying()
    {
        using var g = new GameFixture();
        g.Press("PlayBtn");
        g.Match.GameOver();
        Assert.True(GameManager.isRestart);

        var events = new List<GameState>();
        GameManager.GameStateChanged += events.Add;
        g.Step(31);
        g.Press("RestartBtn");
        Assert.True(g.StepUntil(() => events.Count == 2, 120));
        Assert.Equal([GameState.Prepare, GameState.Playing], events);
        Assert.True(g.World.Find("GameplayUI")!.activeSelf);
    }

    [Fact]
    public void ARunIsRevivedAtMostOnce()
    {
        using var g = new GameFixture();
        // With an ad ready the first end of a run offers a revive; without this call it is a game
        // over, as the next test shows.
        ReadyAds.Install(g.World);
        g.Press("PlayBtn");
        g.Match.currentBallFallingSpeed = 30f;

        Assert.True(g.StepUntil(() => g.Match.GameState != GameState.Playing, 60 * 60));
        Assert.Equal(GameState.Revive, g.Match.GameState);
        Assert.False(g.Match.IsRevive);

        g.Match.SetContinueGame();
        // The flag is set by continuing, not by entering the revive state, and it makes the next
        // end final.
        Assert.True(g.Match.IsRevive);
        Assert.Equal(GameState.Playing, g.Match.GameState);
        Assert.True(g.StepUntil(() => g.Match.GameState != GameState.Playing, 60 * 60));
        Assert.Equal(GameState.GameOver, g.Match.GameState);
    }

    [Fact]
    public void WithNoVideoReadyTheFirstEndOfARunIsAGameOver()
    {
        using var g = new GameFixture();
        g.Press("PlayBtn");
        g.Match.currentBallFallingSpeed = 30f;
        Assert.True(g.StepUntil(() => g.Match.GameState != GameState.Playing, 60 * 60));
        Assert.Equal(GameState.GameOver, g.Match.GameState);
    }

    [Fact]
    public void TheTotalScoreStartsWithTheFirstRunAndGrowsOncePerRun()
    {
        using var g = new GameFixture();
        g.Press("PlayBtn");
        ScoreManager.Instance!.AddScore(42);
        g.Match.GameOver();
        // The repeated call must not add the 42 again.
        g.Match.GameOver();
        Assert.Equal(42f, g.World.Store.GetFloat("TotalScore"));
        Assert.Contains("CS : 42", g.Lines);

        g.Step(31);
        g.Press("RestartBtn");
        // The instance is read afresh on each step because the reload swaps the controller and may
        // leave none for a moment.
        g.StepUntil(() => GameManager.Instance?.GameState == GameState.Playing, 120);
        ScoreManager.Instance!.AddScore(8);
        GameManager.Instance!.GameOver();
        // 42 from the first run plus 8 from the second.
        Assert.Equal(50f, g.World.Store.GetFloat("TotalScore"));
        Assert.Contains("CT : 50", g.Lines);
        Assert.Single(g.Lines, l => l.StartsWith("CS", StringComparison.Ordinal));
    }

    [Fact]
    public void RevivingAndEndingBothPlayTheGameOverSound()
    {
        using var g = new GameFixture();
        ReadyAds.Install(g.World);
        g.Press("PlayBtn");
        g.Audio.OneShots.Clear();
        g.Match.Revive();
        g.Match.GameOver();
        Assert.Equal(2, g.Audio.OneShots.Count(s => s.Clip == "gameOver"));
    }

    [Fact]
    public void LoadSceneWaitsItsDelayInGameTime()
    {
        using var g = new GameFixture();
        g.Match.LoadScene("Upgrade", 0.5f);
        // Half a second is 30 frames at 60 a second, so the scene is unchanged after 29 and
        // switches on the next.
        g.Step(29);
        Assert.Equal("Gameplay", g.World.Scenes.ActiveSceneName);
        g.Step(1);
        Assert.Equal("Upgrade", g.World.Scenes.ActiveSceneName);
    }
}
