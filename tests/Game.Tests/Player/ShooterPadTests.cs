using System.Numerics;
using Countfall.Engine.Input;
using static Countfall.Game.Tests.Player.ShooterPlay;

namespace Countfall.Game.Tests.Player;

/// <summary>
/// The shooter on a gamepad: the stick's lean past the dead zone sets the speed, up to the keys'
/// speed; the d-pad moves at the keys' speed; both stop at the shooter's limits.
/// </summary>
public sealed class ShooterPadTests
{
    private const float Tolerance = 1e-3f;

    // The stick is read in 127ths of full tilt: a lean of 0.6 is 76/127, which past the dead zone
    // of 0.2 is a share of 0.498 of the keys' speed.
    [Theory]
    [InlineData(0.15f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.498f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(-1f, 0f, -1f)]
    [InlineData(0f, 0.6f, 0.498f)]
    public void TheStickLeansTheShooterFromRestToTheKeysSpeed(float x, float y, float shareOfKeySpeed)
    {
        using var g = new GameFixture();
        g.Host.SetPadConnected(true);
        g.Press("PlayBtn");
        Vector3 start = ShooterAt;

        g.Host.SetStick(new Vector2(x, y));
        g.Step(10);

        float expected = shareOfKeySpeed * Shooter.keyboardSpeed * 10f / 60f;
        Vector3 moved = ShooterAt - start;
        Assert.Equal(x != 0f ? expected : 0f, moved.X, Tolerance);
        Assert.Equal(y != 0f ? expected : 0f, moved.Y, Tolerance);
    }

    [Fact]
    public void TheDpadMovesAtTheKeysSpeedAndNeitherItNorTheStickPassesTheLimits()
    {
        using var g = new GameFixture();
        g.Host.SetPadConnected(true);
        g.Press("PlayBtn");
        float startX = ShooterAt.X;

        g.Host.SetPadButton(PadButton.DpadLeft, true);
        g.Step(6);
        Assert.Equal(startX - (Shooter.keyboardSpeed * 6f / 60f), ShooterAt.X, Tolerance);

        g.Step(120);
        g.Host.SetPadButton(PadButton.DpadLeft, false);
        (float left, float right) = Shooter.HorizontalLimits;
        Assert.Equal(left, ShooterAt.X, Tolerance);

        g.Host.SetStick(new Vector2(1f, 1f));
        g.Step(240);
        Assert.Equal(right, ShooterAt.X, Tolerance);
        Assert.Equal(Shooter.limitTop, ShooterAt.Y, Tolerance);
    }
}
