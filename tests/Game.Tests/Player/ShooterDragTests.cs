using System.Numerics;
using static Countfall.Game.Tests.Player.ShooterPlay;

namespace Countfall.Game.Tests.Player;

/// <summary>
/// The shooter follows the displacement of a touch on open ground while the match is played.
/// The logical screen is 540 x 960 over 9 x 16 world units: 60 screen pixels are one world unit.
/// </summary>
public sealed class ShooterDragTests
{
    private const float Unit = 60f;
    private const float Tolerance = 1e-4f;
    private static readonly Vector2 OpenGround = new(270, 500);

    [Fact]
    public void A_touch_that_begins_on_a_button_does_not_drive_the_shooter_until_it_is_lifted()
    {
        using var g = new GameFixture();
        g.Press("PlayBtn");
        Vector3 start = ShooterAt;

        Vector2 pause = g.Button("PauseBtn").Centre;
        g.Host.PointerDown(pause);
        g.Step();
        Assert.True(g.World.Ui.IsUiSelected);
        g.Host.PointerMove(pause + new Vector2(-2 * Unit, -5 * Unit));
        g.Step();
        g.Host.PointerMove(pause + new Vector2(-3 * Unit, -6 * Unit));
        g.Step();
        Assert.Equal(start, ShooterAt);

        // Let go away from the button: no click, and the next touch on open ground drives again.
        g.Host.PointerUp();
        g.Step();
        Assert.False(g.World.Paused);
        Assert.Equal(start, ShooterAt);
        g.Host.Drag(OpenGround, OpenGround + new Vector2(Unit, 0), 3);
        Assert.Equal(start.X + 1f, ShooterAt.X, Tolerance);
    }

    [Fact]
    public void The_frame_a_touch_begins_never_moves_the_shooter()
    {
        using var g = new GameFixture();
        g.Press("PlayBtn");
        Vector3 start = ShooterAt;

        g.Host.PointerDown(OpenGround);
        g.Step();
        Assert.Equal(start, ShooterAt);
        g.Host.PointerMove(OpenGround + new Vector2(Unit, 0));
        g.Step();
        Assert.Equal(start.X + 1f, ShooterAt.X, Tolerance);
        g.Host.PointerUp();
        g.Step();

        // A new touch far from where the last one ended: no jump, only what it moves from here on.
        Vector2 elsewhere = OpenGround + new Vector2(-2 * Unit, -Unit);
        g.Host.PointerDown(elsewhere);
        g.Step();
        Assert.Equal(start.X + 1f, ShooterAt.X, Tolerance);
        Assert.Equal(start.Y, ShooterAt.Y, Tolerance);
        g.Host.PointerMove(elsewhere + new Vector2(Unit / 2, Unit / 2));
        g.Step();
        Assert.Equal(start.X + 1.5f, ShooterAt.X, Tolerance);
        Assert.Equal(start.Y + 0.5f, ShooterAt.Y, Tolerance);
        Assert.Equal(start.Z, ShooterAt.Z);
    }

    [Fact]
    public void A_drag_on_the_title_screen_does_nothing()
    {
        using var g = new GameFixture();
        Assert.Equal(GameState.Prepare, g.Match.GameState);
        Vector3 start = ShooterAt;

        // Between the title's buttons, so the touch belongs to nothing on the screen.
        var ground = new Vector2(270, 250);
        g.Host.Drag(ground, ground + new Vector2(2 * Unit, Unit), 5);

        Assert.Equal(start, ShooterAt);
    }

    [Fact]
    public void One_step_may_carry_the_shooter_past_its_right_limit_and_from_there_only_steps_back_are_taken()
    {
        using var g = new GameFixture();
        g.Press("PlayBtn");
        float right = Shooter.HorizontalLimits.Right;
        Assert.True(right > 0f);
        float y = ShooterAt.Y;
        Shooter.transform.Position = new Vector3(right - 0.01f, y, 0);

        g.Host.PointerDown(OpenGround);
        g.Step();
        g.Host.PointerMove(OpenGround + new Vector2(Unit, 0));
        g.Step();
        Assert.Equal(right + 0.99f, ShooterAt.X, Tolerance);

        g.Host.PointerMove(OpenGround + new Vector2(2 * Unit, 0));
        g.Step();
        Assert.Equal(right + 0.99f, ShooterAt.X, Tolerance);

        g.Host.PointerMove(OpenGround + new Vector2(1.5f * Unit, 0));
        g.Step();
        Assert.Equal(right + 0.49f, ShooterAt.X, Tolerance);
        Assert.Equal(y, ShooterAt.Y, Tolerance);
        g.Host.PointerUp();
        g.Step();
    }
}
