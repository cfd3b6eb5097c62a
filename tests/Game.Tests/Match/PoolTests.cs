using System.Numerics;
using Countfall.Engine.Graphics;

namespace Countfall.Game.Tests.Match;

public sealed class PoolTests
{
    [Fact]
    public void APoolHandsOutItsLowestFreeElementAndGrowsByOneOnAMiss()
    {
        using var g = new GameFixture();
        IReadOnlyList<ParticleEffect> effects = g.Match.BallExplosions;
        g.Match.PlayBallExplode(new Vector2(1, 2));
        g.Match.PlayBallExplode(new Vector2(3, 4));
        g.Match.PlayBallExplode(new Vector2(5, 6));
        Assert.Equal(3, effects.Count);
        Assert.Equal(new Vector3(1, 2, 0), effects[0].transform.Position);

        // Elements 0 and 2 free, 1 in use: the next request takes 0 and the pool stays at 3.
        effects[0].gameObject.SetActive(false);
        effects[2].gameObject.SetActive(false);
        g.Match.PlayBallExplode(new Vector2(7, 8));
        Assert.Equal(3, effects.Count);
        Assert.Equal(new Vector3(7, 8, 0), effects[0].transform.Position);
        Assert.True(effects[0].gameObject.activeSelf);
        Assert.False(effects[2].gameObject.activeSelf);
    }

    [Fact]
    public void AnExplosionGoesBackToItsPoolAfterItsParticlesLifetime()
    {
        using var g = new GameFixture();
        g.Match.PlayBallExplode(new Vector2(0, 0));
        ParticleEffect effect = g.Match.BallExplosions[0];
        int frames = (int)MathF.Ceiling(effect.startLifetime * 60f);
        g.Step(frames - 1);
        Assert.True(effect.gameObject.activeSelf);
        g.Step(1);
        Assert.False(effect.gameObject.activeSelf);
    }

    /// <summary>
    /// Each load makes a new match controller with empty pools (the last one's lists, emptied),
    /// and its first misses clone the templates; the clones are the last match's objects, handed
    /// out by the world as new ones.
    /// </summary>
    [Fact]
    public void AReloadedMatchStartsWithEmptyPoolsWhoseClonesAreTheLastMatchsObjectsAsNew()
    {
        using var g = new GameFixture();
        g.Press("PlayBtn");
        Assert.True(g.StepUntil(() => g.Match.Balls.Count >= 3, 60 * 20));
        GameManager first = g.Match;
        first.PlayBallExplode(Vector2.Zero);
        HashSet<BallController> lastBalls = [.. first.Balls];
        first.GameOver();
        g.Step(31);
        g.Press("RestartBtn");
        Assert.True(g.StepUntil(() => GameManager.Instance != first, 120));

        GameManager second = g.Match;
        Assert.Empty(second.Balls);
        Assert.Empty(second.Bullets);
        Assert.Empty(second.BallExplosions);
        Assert.Empty(second.Coins);
        Assert.True(g.StepUntil(() => second.Balls.Count > 0, 120));
        BallController ball = second.Balls[0];
        Assert.Contains(ball, lastBalls);
        Assert.Same(second, GameManager.Instance);
        Assert.Equal(second.ballTemplate!.Name, ball.gameObject.name);
        Assert.Equal(GameState.Playing, second.GameState);
    }
}
