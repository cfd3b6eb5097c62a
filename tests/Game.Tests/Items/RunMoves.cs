using System.Numerics;
using Countfall.Engine.Input;
using Countfall.Engine.Physics;

namespace Countfall.Game.Tests.Items;

/// <summary>Moves of a run that the screen and pick-up stories share.</summary>
internal static class RunMoves
{
    /// <summary>
    /// Puts a falling ball just past the floor line, so that the run ends the way a missed ball
    /// ends it: by the ball's own step, then a revive offer or a game over.
    /// </summary>
    public static void DropABallPastTheFloor(this GameFixture g)
    {
        // A ball still waiting on the spawn line for room has not begun to fall; skip those.
        BallController ball = g.Match.Balls.First(b => b.gameObject.activeSelf && b.GetComponent<CircleCollider2D>()!.enabled);
        Vector3 p = ball.transform.Position;
        ball.transform.Position = new Vector3(p.X, PlayerController.FloorLine - 3f, 0);
    }

    /// <summary>Ends the run through the floor and waits for the state it leads to.</summary>
    public static void EndRunThroughTheFloor(this GameFixture g, GameState expected)
    {
        g.DropABallPastTheFloor();
        Assert.True(g.StepUntil(() => g.Match.GameState != GameState.Playing, 10));
        Assert.Equal(expected, g.Match.GameState);
    }

    /// <summary>A key held for one frame, then let go for one.</summary>
    public static void PressKey(this GameFixture g, Key key)
    {
        g.Host.SetKey(key, true);
        g.Step();
        g.Host.SetKey(key, false);
        g.Step();
    }

    /// <summary>The object is shown: it and all its parents are active.</summary>
    public static bool Shown(this GameFixture g, string name) => g.World.Find(name) is not null;

    public static Vector2 ShooterPosition(this GameFixture _) => PlayerController.Instance!.transform.Position2D;

    /// <summary>Only the named weapon is out, and only its stock went down by one from the first stock of one each.</summary>
    public static void AssertOnlyLaunched(this GameFixture g, string stock)
    {
        var weapons = new Dictionary<string, BoostUpController>
        {
            ["MISSILE"] = g.Match.MissileControl!,
            ["BOMB"] = g.Match.BombControl!,
            ["LASER"] = g.Match.LaserControl!,
        };
        foreach ((string name, BoostUpController weapon) in weapons)
        {
            bool launched = name == stock;
            Assert.Equal(launched, weapon.gameObject.activeSelf);
            Assert.Equal(launched ? 0 : 1, g.World.Store.GetInt(name));
        }
    }
}
