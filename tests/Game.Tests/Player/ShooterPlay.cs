using System.Numerics;

namespace Countfall.Game.Tests.Player;

/// <summary>Short moves of play shared by the shooter's tests.</summary>
internal static class ShooterPlay
{
    public static PlayerController Shooter => PlayerController.Instance!;

    public static Vector3 ShooterAt => Shooter.transform.Position;

    /// <summary>A hidden-guns pick-up dropped onto the shooter; it is collected in the next frame.</summary>
    public static void PickUpHiddenGuns(this GameFixture g)
    {
        g.World.Instantiate(g.Match.hiddenGunsItemTemplate!, ShooterAt, 0f);
        g.Step();
    }

    /// <summary>
    /// Plays until the shooter fires with <paramref name="guns"/> guns: each attempt opens the
    /// gameplay scene afresh, presses PLAY and (for more than one gun) collects a hidden-guns
    /// item, whose draw decides between two and three guns. <paramref name="tune"/> sets the
    /// designer's values of each new match before play starts.
    /// </summary>
    public static void ArmWith(this GameFixture g, int guns, Action<GameManager>? tune = null)
    {
        for (int attempt = 0; attempt < 60; attempt++)
        {
            if (attempt > 0)
            {
                g.World.LoadSceneNow("Gameplay");
                g.Step();
            }

            tune?.Invoke(g.Match);
            g.Press("PlayBtn");
            Assert.Equal(1, Shooter.GunCount);
            if (guns == 1)
            {
                return;
            }

            g.PickUpHiddenGuns();
            if (Shooter.GunCount == guns)
            {
                return;
            }
        }

        Assert.Fail($"no pick-up gave {guns} guns");
    }

    /// <summary>The bullets in flight, lowest pool slot first.</summary>
    public static List<BulletController> InFlight(this GameFixture g) =>
        [.. g.Match.Bullets.Where(b => b.gameObject.activeSelf)];

    /// <summary>
    /// Steps until a volley leaves and names its bullets in the order the pool handed them out
    /// (the lowest free slot goes first, so slot order is firing order): C for the centre gun,
    /// L and R for the side guns, told apart by where each bullet is beside the shooter. A bullet
    /// is new when it was not flying before the frame or has jumped back down to a muzzle.
    /// </summary>
    public static string NextVolley(this GameFixture g)
    {
        IReadOnlyList<BulletController> pool = g.Match.Bullets;
        for (int frame = 0; frame < 30; frame++)
        {
            (bool activeSelf, float Y)[] before = pool.Select(b => (b.gameObject.activeSelf, b.transform.Position.Y)).ToArray();
            g.Step();
            var volley = new System.Text.StringBuilder();
            float x = ShooterAt.X;
            for (int i = 0; i < pool.Count; i++)
            {
                BulletController b = pool[i];
                bool fresh = i >= before.Length || !before[i].activeSelf || b.transform.Position.Y < before[i].Y;
                if (b.gameObject.activeSelf && fresh)
                {
                    float dx = b.transform.Position.X - x;
                    volley.Append(MathF.Abs(dx) < 0.1f ? 'C' : dx < 0 ? 'L' : 'R');
                }
            }

            if (volley.Length > 0)
            {
                return volley.ToString();
            }
        }

        Assert.Fail("no volley left the guns");
        return "";
    }
}
