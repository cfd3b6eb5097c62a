using System.Numerics;
using static Countfall.Game.Tests.Player.ShooterPlay;

namespace Countfall.Game.Tests.Player;

/// <summary>Volleys from the guns and the flight of each bullet.</summary>
public sealed class GunFiringTests
{
    [Fact]
    public void The_first_volley_leaves_in_the_frame_the_match_starts_playing()
    {
        using var g = new GameFixture();
        g.World.Store.SetInt("BP_LEVEL_KEY", 25);
        Vector2 play = g.Button("PlayBtn").Centre;

        g.Host.PointerDown(play);
        g.Step();
        Assert.Equal(GameState.Prepare, g.Match.GameState);
        Assert.Empty(g.InFlight());

        g.Host.PointerUp();
        g.Step();
        Assert.Equal(GameState.Playing, g.Match.GameState);
        BulletController bullet = Assert.Single(g.InFlight());
        Assert.Equal(ShooterAt.X, bullet.transform.Position.X, 1e-4f);
        Assert.True(bullet.transform.Position.Y > ShooterAt.Y);
        Assert.Equal(0f, bullet.movingDirection.X, 1e-5f);
        Assert.Equal(1f, bullet.movingDirection.Y, 1e-5f);
        Assert.Equal(59.99998f, bullet.movingSpeed);
    }

    [Theory]
    [InlineData(1, "C")]
    [InlineData(2, "LR")]
    [InlineData(3, "CLR")]
    public void Each_gun_count_fires_its_guns_in_order(int guns, string volley)
    {
        using var g = new GameFixture();
        g.ArmWith(guns);

        Assert.Equal(volley, g.NextVolley());
        Assert.Equal(volley, g.NextVolley());
        Assert.Equal(volley.Contains('C'), Shooter.centerGun!.activeSelf);
        Assert.Equal(guns > 1, Shooter.leftGun!.activeSelf);
        Assert.Equal(guns > 1, Shooter.rightGun!.activeSelf);
    }

    /// <summary>
    /// A ball of scale 1 (radius 1.1) held still on one side of the field, and a bullet fired up
    /// at it from three units below. Above the top edge (y 8) the ball has not come into view,
    /// and the bullet flies on through it; on screen it strikes.
    /// </summary>
    [Theory]
    [InlineData(9.3f, false)]
    [InlineData(2f, true)]
    public void A_bullet_strikes_only_a_ball_that_has_come_into_view(float ballY, bool strikes)
    {
        using var g = new GameFixture();
        g.Press("PlayBtn");
        const float X = 3f;
        BallController ball = g.World.Instantiate(g.Match.ballTemplate!, new Vector3(X, ballY, 0), 0f).GetComponent<BallController>()!;
        ball.number = 5;
        ball.fallingSpeed = 0f;
        ball.MoveBall();
        g.Step(2);
        Assert.Equal(strikes, ball.IsVisible);

        g.Match.FireBullet(new Vector2(X, ballY - 3f), Vector2.UnitY);
        BulletController bullet = Assert.Single(g.InFlight(), b => MathF.Abs(b.transform.Position.X - X) < 0.01f);

        // Until it is past the ball's centre, or gone (hidden, or handed out again to a gun).
        bool Gone() => !bullet.gameObject.activeSelf || MathF.Abs(bullet.transform.Position.X - X) > 0.01f;
        Assert.True(g.StepUntil(() => Gone() || bullet.transform.Position.Y > ballY, 20));

        Assert.Equal(strikes, Gone());
        Assert.Equal(strikes ? "4" : "5", ball.numberText!.text);
    }

    /// <summary>
    /// Bullets held a little way beyond each edge, flying along it: a twentieth of the screen out
    /// they fly on, past a tenth they are back in the pool at their next step.
    /// </summary>
    [Theory]
    [InlineData(1.05f, 0.5f, true)]
    [InlineData(1.11f, 0.5f, false)]
    [InlineData(-0.05f, 0.5f, true)]
    [InlineData(-0.11f, 0.5f, false)]
    [InlineData(0.5f, 1.05f, true)]
    [InlineData(0.5f, 1.11f, false)]
    [InlineData(0.5f, -0.05f, true)]
    [InlineData(0.5f, -0.11f, false)]
    public void A_bullet_returns_to_the_pool_a_tenth_of_the_screen_beyond_an_edge(float vx, float vy, bool fliesOn)
    {
        using var g = new GameFixture();
        Vector3 at = g.World.MainCamera.ViewportToWorldPoint(new Vector3(vx, vy, 0));
        Vector2 along = vx is > 0f and < 1f ? Vector2.UnitX : Vector2.UnitY;

        g.Match.FireBullet(new Vector2(at.X, at.Y), along);
        BulletController bullet = Assert.Single(g.InFlight());
        g.Step();

        Assert.Equal(fliesOn, bullet.gameObject.activeSelf);
        if (fliesOn)
        {
            Vector3 before = bullet.transform.Position;
            g.Step(2);
            Assert.True(bullet.gameObject.activeSelf);
            Assert.True(Vector2.Dot(along, new Vector2(bullet.transform.Position.X - before.X, bullet.transform.Position.Y - before.Y)) > 1f);
        }
        else
        {
            Assert.Contains(bullet, g.Match.Bullets);
        }
    }
}
