/*
 * Follows a single ball from the spawner through hits, the screen's top edge and the end of play.
 * FirstBall presses play and returns the first pooled ball once it is active, so number bands and
 * falling speeds have to be set before it is called. Most tests then switch the shooter off,
 * leaving the bullets they fire themselves as the ones that count, and step frame by frame to read
 * the label, scale and score.
 */
using System.Numerics;
using BrimsolGames;

namespace Countfall.Game.Tests.Match;

public sealed class BallTests
{
    /// <summary>Plays until the spawner has released its first ball and returns it.</summary>
    private static BallController FirstBall(GameFixture g)
    {
        g.Match.coinFequency = 0f;
        g.Press("PlayBtn");
        // The count is tested before the index because the pool is empty until the spawner's first
        // request.
        Assert.True(g.StepUntil(() => g.Match.Balls.Count > 0 && g.Match.Balls[0].gameObject.activeSelf, 120));
        return g.Match.Balls[0];
    }

    [Fact]
    public void ABallOfThreeShrinksHalfwayThenToTheMinimumAndScoresTwo()
    {
        using var g = new GameFixture();
        // The band covers scales from 0 to 2, and the number range 3 to 4 yields 3, its upper end
        // being left out.
        g.Match.ballNumberConfig = [new BallNumberConfig(0f, 2f, 3, 4)];
        BallController ball = FirstBall(g);
        PlayerController.Instance!.gameObject.SetActive(false);
        Assert.True(g.StepUntil(() => ball.IsVisible, 600));

        float min = g.Match.minBallScale;
        float s = ball.transform.LocalScale.X;
        int score = ScoreManager.Instance!.Score;
        var labels = new List<string> { ball.numberText!.text };
        var scales = new List<float>();
        for (int hit = 0; hit < 3; hit++)
        {
            // From just below: the bullet's first step carries it into the ball.
            Vector3 p = ball.transform.Position;
            g.Match.FireBullet(new Vector2(p.X, p.Y - 0.5f), new Vector2(0, 1));
            g.Step();
            scales.Add(ball.transform.LocalScale.X);
            labels.Add(ball.numberText.text);
        }

        // Three hits take the label from 3 to 2 to 1; the last hides the ball and leaves the label
        // at 1.
        Assert.Equal(["3", "2", "1", "1"], labels);
        // With a scale of 1 and a minimum of 0.5, for example, the first hit gives 0.75 and the
        // second 0.5.
        Assert.Equal(s - ((s - min) / 2), scales[0], 5);
        Assert.Equal(min, scales[1], 5);
        Assert.False(ball.gameObject.activeSelf);
        Assert.Equal(score + 2, ScoreManager.Instance.Score);
    }

    [Fact]
    public void AfterGameOverABulletStillInFlightScoresNothing()
    {
        using var g = new GameFixture();
        g.Match.ballNumberConfig = [new BallNumberConfig(0f, 2f, 5, 6)];
        BallController ball = FirstBall(g);
        PlayerController.Instance!.gameObject.SetActive(false);
        Assert.True(g.StepUntil(() => ball.IsVisible, 600));
        g.Match.GameOver();
        int score = ScoreManager.Instance!.Score;

        Vector3 p = ball.transform.Position;
        g.Match.FireBullet(new Vector2(p.X, p.Y - 0.5f), new Vector2(0, 1));
        g.Step();

        Assert.Equal(score, ScoreManager.Instance.Score);
        // The fixture's total holds this one run, so it equals the run's score and would differ if
        // the late bullet had been added.
        Assert.Equal(score, (int)g.World.Store.GetFloat("TotalScore"));
    }

    [Fact]
    public void ABallStillAboveTheScreenIgnoresBulletsAndTheBulletFliesOn()
    {
        using var g = new GameFixture();
        g.Match.ballNumberConfig = [new BallNumberConfig(0f, 2f, 5, 6)];
        // At this speed the ball stays above the top edge for the whole test; both values are set
        // before the ball is released.
        g.Match.originalBallFallingSpeed = 0.01f;
        g.Match.currentBallFallingSpeed = 0.01f;
        BallController ball = FirstBall(g);
        PlayerController.Instance!.gameObject.SetActive(false);
        Assert.False(ball.IsVisible);

        // A bullet crawling through the waiting ball's middle.
        Vector3 p = ball.transform.Position;
        g.Match.FireBullet(new Vector2(p.X, p.Y), new Vector2(0.005f, 0));
        BulletController bullet = g.Match.Bullets[^1];
        g.Step(3);
        Assert.Equal("5", ball.numberText!.text);
        Assert.True(bullet.gameObject.activeSelf);
    }

    [Fact]
    public void WhenPlayEndsEveryFallingBallExplodesWithoutDrops()
    {
        using var g = new GameFixture();
        // A drop chance of 1 means that an explosion allowed to drop items would show up in the
        // count below.
        g.Match.hiddenGunsFrequency = 1f;
        g.Press("PlayBtn");
        g.Step(240);
        int falling = g.Match.Balls.Count(b => b.gameObject.activeSelf && b.IsVisible);
        Assert.True(falling > 1);
        int drops = g.World.Objects.Count(o => o.name == "HiddenGunsItem" && o.activeSelf);
        g.Audio.OneShots.Clear();
        g.Match.GameOver();
        g.Step();
        Assert.DoesNotContain(g.Match.Balls, b => b.gameObject.activeSelf && b.IsVisible);
        // At least, not exactly: explosions from balls shot earlier may still be showing.
        Assert.True(g.Match.BallExplosions.Count(e => e.gameObject.activeSelf) >= falling);
        Assert.Contains(g.Audio.OneShots, s => s.Clip == "ballExplore");
        Assert.True(g.World.Objects.Count(o => o.name == "HiddenGunsItem" && o.activeSelf) <= drops);
    }
}
