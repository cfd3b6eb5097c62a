/*
 * Checks particle bursts and slide animations by stepping a world frame by frame and comparing
 * velocities, ages and positions. Many comparisons are exact rather than approximate, because the
 * same steps from the same start must give the same floats.
 */
using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.Timing;
using Countfall.Engine.UI;

namespace Countfall.Engine.Tests.Graphics;

public sealed class AnimationTests : IDisposable
{
    /// <summary>
    /// The length of one world step in seconds; the expected velocities and ages are worked out
    /// from it.
    /// </summary>
    private const float Step = 1f / 60f;

    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void ABurstFliesWithItsDragUntilItsParticlesAndRingAreOverThenRestsUntilPlayedAgain()
    {
        ParticleEffect fx = t.World.CreateObject("fx").AddComponent<ParticleEffect>();
        fx.burstCount = 8;
        fx.startLifetime = 0.5f;
        fx.ringRadius = 1f;
        fx.drag = 0.2f;
        fx.Play();
        Vector2 v0 = fx.Alive[0].Velocity;
        t.Step();
        // Drag is the share of speed left after one second, so a step multiplies velocity by drag
        // to the power of the step's length: 0.2 leaves a fifth after 60 frames.
        Assert.Equal(v0 * MathF.Pow(0.2f, Step), fx.Alive[0].Velocity);
        Assert.Equal(Step, fx.Age);

        // A drag changed in flight takes effect at the next step.
        fx.drag = 0.5f;
        Vector2 v1 = fx.Alive[0].Velocity;
        t.Step();
        Assert.Equal(v1 * MathF.Pow(0.5f, Step), fx.Alive[0].Velocity);

        // Every particle lives at most the start lifetime, and so does the ring.
        t.Step(30);
        Assert.Equal(0, fx.AliveCount);
        // A burst at rest reads as the largest float, and further steps leave it there until Play
        // starts the age again.
        Assert.Equal(float.MaxValue, fx.Age);
        t.Step(5);
        Assert.Equal(float.MaxValue, fx.Age);

        fx.Play();
        t.Step();
        Assert.Equal(8, fx.AliveCount);
        Assert.Equal(Step, fx.Age);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABurstNeverDrawsFromTheRulesRandomSourceAndIsNotMadeWhereNobodyLooks(bool drawn)
    {
        using var world = new TestWorld(seed: 5, drawn);
        ParticleEffect fx = world.World.CreateObject("fx").AddComponent<ParticleEffect>();
        fx.burstCount = 12;
        // Taken before the first burst and compared after the second, so one number drawn from
        // this source by either would show.
        RandomState rules = world.World.Random.State;
        fx.Play();
        world.Step(40);
        fx.Play();
        Assert.Equal(rules, world.World.Random.State);
        Assert.Equal(drawn ? 12 : 0, fx.AliveCount);

        // The looks' source is seeded from the world's seed: the same seed, the same burst.
        using var again = new TestWorld(seed: 5, drawn);
        ParticleEffect twin = again.World.CreateObject("fx").AddComponent<ParticleEffect>();
        twin.burstCount = 12;
        twin.Play();
        // The twin must repeat the same calls in the same order, as the second burst depends on
        // what the first drew.
        again.Step(40);
        twin.Play();
        Assert.Equal(fx.Alive.ToArray(), twin.Alive.ToArray());
    }

    [Fact]
    public void ASlideRunsToItsEndHoldsWhileItsPanelIsHiddenAndPlaysAgainFromTheStart()
    {
        GameObject panel = t.World.CreateObject("panel");
        Animator animator = panel.AddComponent<Animator>();
        animator.AddState(new SlideClip("in", new Vector2(0, 0), new Vector2(100, 0), 0.5f));
        animator.Play("in");
        t.Step(15);
        float halfway = panel.transform.LocalPosition.X;
        // The range is wide on purpose: the test needs the panel to be under way after 15 of 30
        // frames, not at an exact middle.
        Assert.InRange(halfway, 1f, 99f);

        panel.SetActive(false);
        t.Step(60);
        Assert.Equal(halfway, panel.transform.LocalPosition.X);
        Assert.True(animator.IsPlaying);

        panel.SetActive(true);
        // Hidden frames do not count, so this makes 35 played frames, past the 30 of the clip, and
        // the panel must stop exactly on its end.
        t.Step(20);
        Assert.Equal(100f, panel.transform.LocalPosition.X);
        Assert.False(animator.IsPlaying);

        animator.Play("in");
        // Play puts the panel at the start at once, before any frame is stepped.
        Assert.Equal(0f, panel.transform.LocalPosition.X);
        t.Step(15);
        Assert.Equal(halfway, panel.transform.LocalPosition.X);
    }
}
