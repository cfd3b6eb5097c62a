/*
 * Checks how the spawner picks a ball's number, where it releases balls and how score raises their
 * falling speed. Settings are written to the match before play is pressed, so that the first ball
 * already uses them. The speed tests instead change score and speed during play and step single
 * frames, because the ramp acts once per frame.
 */
using System.Numerics;
using BrimsolGames;
using Countfall.Engine.Core;

namespace Countfall.Game.Tests.Match;

public sealed class SpawnerTests
{
    [Theory]
    [InlineData(0.5f, 200)] // two bands hold the scale: the later one decides
    [InlineData(1.0f, 1)]   // scale 1.0 falls in no band: a new clone keeps its 1
    public void TheLastMatchingBandGivesTheNumber(float minScale, int expected)
    {
        using var g = new GameFixture();
        g.Match.minBallScale = minScale;
        g.Match.coinFequency = 0f;
        // Each number range holds a single value, 100 or 200, so the result names the band that
        // won. The upper end of a band is excluded, which is why scale 1.0 matches neither.
        g.Match.ballNumberConfig =
        [
            new BallNumberConfig(0f, 1f, 100, 101),
            new BallNumberConfig(0f, 1f, 200, 201),
        ];
        g.Press("PlayBtn");
        Assert.True(g.StepUntil(() => g.Match.Balls.Count > 0 && g.Match.Balls[0].gameObject.activeSelf, 120));
        Assert.Equal(expected, g.Match.Balls[0].number);
    }

    [Fact]
    public void TheSpawnLineSitsJustAboveTheScreenAndAFullLineHoldsItsBallBack()
    {
        using var g = new GameFixture();
        (float left, float right, float y) = g.Match.SpawnLine;
        // The radius of a ball at scale 1. On a field 9 wide with its top at 8, the line runs from
        // -3.4 to 3.4 at height 9.6.
        float r = 1.1f;
        Assert.Equal(-4.5f + r, left, 4);
        Assert.Equal(4.5f - r, right, 4);
        Assert.Equal(8f + r + 0.5f, y, 4);

        // Block the whole line with coins that never move, then play: no ball gets out.
        g.Match.coinFequency = 0f;
        // Circles of radius 0.5 set every 0.5 overlap and leave no gap; the extra 0.01 keeps
        // rounding from dropping the last one.
        for (float x = left; x <= right + 0.01f; x += 0.5f)
        {
            GameObject blocker = g.World.CreateObject("Blocker");
            blocker.layer = "Overlap";
            blocker.transform.Position = new Vector3(x, y, 0);
            blocker.AddComponent<Countfall.Engine.Physics.CircleCollider2D>().radius = 0.5f;
        }

        g.Press("PlayBtn");
        g.Step(60);
        // The held ball stays the only one: the spawner does not request another while it waits.
        Assert.Single(g.Match.Balls);
        BallController waiting = g.Match.Balls[0];
        Assert.True(waiting.gameObject.activeSelf);
        Assert.False(waiting.GetComponent<Countfall.Engine.Physics.CircleCollider2D>()!.enabled);
        Assert.Equal(y, waiting.transform.Position.Y, 4);
    }

    [Fact]
    public void TheRampOvershootsTheCeilingOnceThenSettlesOnIt()
    {
        using var g = new GameFixture();
        g.Press("PlayBtn");
        g.Match.currentBallFallingSpeed = 14.5f;
        // Brings the score to exactly 500, whatever has been scored since play began.
        ScoreManager.Instance!.AddScore(500 - ScoreManager.Instance.Score);
        g.Step();
        // 14.5 is under the ceiling of 15, so a full 1 is added; the next frame finds 15.5 and
        // cuts it to 15.
        Assert.Equal(15.5f, g.Match.currentBallFallingSpeed);
        Assert.All(g.Match.Balls.Where(b => b.gameObject.activeSelf), b => Assert.Equal(15.5f, b.fallingSpeed));
        g.Step();
        Assert.Equal(15.0f, g.Match.currentBallFallingSpeed);
        g.Step(5);
        Assert.Equal(15.0f, g.Match.currentBallFallingSpeed);
    }

    [Fact]
    public void ScoreOnAMultipleRaisesTheSpeedEveryFrameItStaysThere()
    {
        using var g = new GameFixture();
        g.Press("PlayBtn");
        float start = g.Match.currentBallFallingSpeed;
        // Without the shooter no stray hit can move the score off 500.
        PlayerController.Instance!.gameObject.SetActive(false);
        ScoreManager.Instance!.AddScore(500);
        g.Step(6);
        // Six frames at 500 add 1 each; at 501 the speed holds.
        Assert.Equal(start + 6f, g.Match.currentBallFallingSpeed, 4);
        ScoreManager.Instance.AddScore(1);
        g.Step(3);
        Assert.Equal(start + 6f, g.Match.currentBallFallingSpeed, 4);
    }
}
