/*
 * Checks what pressing a weapon button does to the weapon, its stock and the bullets in play. Each
 * test starts a run in a fresh GameFixture, where every weapon has a first stock of one, and adds
 * to or empties that stock as its case needs. Presses go through the real buttons and advance the
 * game, so positions read after a press already include movement.
 */
using System.Numerics;
using Countfall.Engine.UI;

namespace Countfall.Game.Tests.Items;

/// <summary>Launching the missile, the bomb and the laser from the weapon strip.</summary>
public sealed class HeavyWeaponTests
{
    /// <summary>
    /// Seven directions, with straight down left out. They are not normalised, so a diagonal bullet
    /// covers about 1.41 times the distance of a straight one in a step. The order counts, because
    /// the list is compared with the bomb's own.
    /// </summary>
    private static readonly Vector2[] Ring = [new(0, 1), new(-1, 0), new(1, 0), new(-1, 1), new(1, 1), new(-1, -1), new(1, -1)];

    /// <summary>
    /// Maps a stock's store key to its weapon; any key other than the first two gives the laser.
    /// </summary>
    private static BoostUpController Weapon(GameFixture g, string stock) => stock switch
    {
        "MISSILE" => g.Match.MissileControl!,
        "BOMB" => g.Match.BombControl!,
        _ => g.Match.LaserControl!,
    };

    [Theory]
    [InlineData("MissileBtn", "MISSILE")]
    [InlineData("BombBtn", "BOMB")]
    [InlineData("LaserBtn", "LASER")]
    public void ALaunchWithAnEmptyStockDoesNothing(string button, string stock)
    {
        using var g = new GameFixture();
        g.Press("PlayBtn");
        g.World.Store.SetInt(stock, 0);

        g.Press(button);
        Assert.False(Weapon(g, stock).gameObject.activeSelf);
        Assert.Equal(0, g.World.Store.GetInt(stock));
        // The button must have exactly one label among its direct children, and it must show the
        // emptied stock.
        Assert.Equal("0", g.World.Find(button)!.transform.Children.Select(c => c.GameObject.GetComponent<Label>()).OfType<Label>().Single().text);
    }

    [Fact]
    public void ASecondMissileWhileOneClimbsDoesNothingAndCostsNothingButABombStillLaunches()
    {
        using var g = new GameFixture();
        g.Press("PlayBtn");
        // Makes the stock two, so the second press is refused because a missile is climbing and
        // not because none is left.
        ItemsManager.Instance!.AddMissile(1);
        BoostUpController missile = g.Match.MissileControl!;

        g.Press("MissileBtn");
        Assert.True(missile.gameObject.activeSelf);
        Assert.Equal(1, ItemsManager.Instance.Missiles);
        float climbed = missile.transform.Position.Y;

        g.Press("MissileBtn");
        Assert.Equal(1, ItemsManager.Instance.Missiles);
        // A relaunch would have put the missile back at its start, below the height noted before
        // the press.
        Assert.True(missile.transform.Position.Y > climbed, "the flight goes on from where it was");

        g.Press("BombBtn");
        Assert.True(g.Match.BombControl!.gameObject.activeSelf);
        Assert.Equal(0, ItemsManager.Instance.Bombs);
    }

    [Fact]
    public void EveryBombLaunchFiresOneRingOfSevenInTheLaunchFrame()
    {
        using var g = new GameFixture();
        g.Press("PlayBtn");
        ItemsManager.Instance!.AddBomb(1);
        BoostUpController bomb = g.Match.BombControl!;

        g.Press("BombBtn");
        // Must come straight after the press: another frame would carry the bullets beyond one
        // step.
        AssertOneRingJustLeft(g, bomb);

        Assert.True(g.StepUntil(() => !bomb.gameObject.activeSelf, 10 * 60));
        g.Press("BombBtn");
        AssertOneRingJustLeft(g, bomb);
        // Checked after the second launch, so directions piling up from one launch to the next,
        // fourteen instead of seven, would fail.
        Assert.Equal(Ring, bomb.Directions);
    }

    /// <summary>Bullets one step away from the bomb along a ring direction: the ring fired in this frame.</summary>
    private static void AssertOneRingJustLeft(GameFixture g, BoostUpController bomb)
    {
        float step = DataController.GetBulletSpeed() * g.World.Time.DeltaTime;
        Vector2 at = bomb.transform.Position2D;
        Vector2[] offsets = [.. g.Match.Bullets.Where(b => b.gameObject.activeSelf).Select(b => b.transform.Position2D - at)];
        // One bullet per direction within a small tolerance. A ring fired twice would put two at
        // the same offset and fail, while the shooter's bullets elsewhere are ignored.
        Assert.All(Ring, d => Assert.Single(offsets, o => Vector2.Distance(o, d * step) < 1e-3f));
        Assert.Equal(Ring.Length, offsets.Count(o => Ring.Any(d => Vector2.Distance(o, d * step) < 1e-3f)));
    }

    [Fact]
    public void AMissileClimbingWhenARunIsOfferedAReviveIsGoneAtTheNextFrameAndNotRefunded()
    {
        using var g = new GameFixture();
        ReadyAds.Install(g.World);
        g.Press("PlayBtn");
        BoostUpController missile = g.Match.MissileControl!;
        g.Press("MissileBtn");
        Assert.True(missile.gameObject.activeSelf);

        g.Match.Revive();
        g.Step();
        Assert.False(missile.gameObject.activeSelf);
        // Still in the lower half, so it was the offer that removed it and not the end of its
        // climb.
        Assert.True(missile.transform.Position.Y < 0f, "gone long before the top edge");
        Assert.Equal(0, ItemsManager.Instance!.Missiles);
    }
}
