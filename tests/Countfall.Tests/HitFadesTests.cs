/*
 * Checks that HitFades works out a fading flash and pop from the value set and the game time
 * since, leaving the component's own fields alone. The constructor builds a headless world with
 * one object carrying both components, and the tests set a value, step the host and ask for the
 * drawn strength at Now.
 */
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.Hosting;
using Countfall.Engine.Raylib;

namespace Countfall.Tests;

/// <summary>A hit's flash and a number's pop fade in the drawing, by game time, and never in the world.</summary>
public sealed class HitFadesTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host;
    private readonly SpriteRenderer sprite;
    private readonly WorldText number;

    public HitFadesTests()
    {
        host = new HeadlessHost(new World(new WorldOptions { DataFolder = folder.Path, Seed = 1 }));
        GameObject ball = host.World.CreateObject("ball");
        sprite = ball.AddComponent<SpriteRenderer>();
        number = ball.AddComponent<WorldText>();
        host.Step();
    }

    public void Dispose()
    {
        // The host goes first because its world uses the folder as its data folder.
        host.Dispose();
        folder.Dispose();
    }

    private double Now => host.World.Time.TimeAsDouble;

    /// <summary>
    /// The fall is linear: a flash of 0.8 loses 0.35 in every three frames, and a pop of 1 loses
    /// 0.1 a frame. By frame 12 both would be below zero, so the last row checks that they stop at
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0.8f, 1.0f)]
    [InlineData(3, 0.45f, 0.7f)]
    [InlineData(6, 0.1f, 0.4f)]
    [InlineData(12, 0f, 0f)]
    public void TheDrawnLookFadesWithTheGameTimeSinceTheHitWhileTheWorldKeepsWhatWasSet(int frames, float flashDrawn, float popDrawn)
    {
        sprite.flash = 0.8f;
        number.pop = 1f;
        host.Step(frames);

        Assert.Equal(flashDrawn, HitFades.Flash(sprite, Now), 3);
        Assert.Equal(popDrawn, HitFades.Pop(number, Now), 3);
        Assert.Equal(0.8f, sprite.flash);
        Assert.Equal(1f, number.pop);
    }

    [Fact]
    public void APausedGameHoldsTheFadeWhereItWasAndANewHitStartsItAgain()
    {
        sprite.flash = 1f;
        host.Step(3);
        float held = HitFades.Flash(sprite, Now);
        host.World.Paused = true;
        host.Step(30);
        // Compared without tolerance: thirty paused steps must not move game time at all.
        Assert.Equal(held, HitFades.Flash(sprite, Now));

        host.World.Paused = false;
        host.Step(30);
        Assert.Equal(0f, HitFades.Flash(sprite, Now));
        // The field still holds 1 from the first hit, so this assigns an equal value. The
        // assignment itself has to restart the fade; skipping it when nothing changed would leave
        // the second hit unseen.
        sprite.flash = 1f;
        Assert.Equal(1f, HitFades.Flash(sprite, Now));
    }

    [Fact]
    public void WithReducedMotionAFlashAndAPopShowAtAFractionOfTheirStrength()
    {
        sprite.flash = 1f;
        number.pop = 1f;
        host.Step(2);

        // The lower bound shows that the effect is softened and not switched off; the upper one
        // allows at most half the normal strength.
        Assert.InRange(HitFades.Flash(sprite, Now, gentle: true), 0.01f, 0.5f * HitFades.Flash(sprite, Now));
        Assert.InRange(HitFades.Pop(number, Now, gentle: true), 0.01f, 0.5f * HitFades.Pop(number, Now));
    }
}
