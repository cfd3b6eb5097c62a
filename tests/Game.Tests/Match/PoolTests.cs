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
}
