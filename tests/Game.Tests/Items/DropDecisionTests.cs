using System.Numerics;

namespace Countfall.Game.Tests.Items;

/// <summary>What a destroyed ball drops: hidden guns, now and then a heavy weapon, mostly nothing.</summary>
public sealed class DropDecisionTests
{
    /// <summary>
    /// The decision with its chance values pinned, at the scene's chances (hidden guns 0.1, a weapon
    /// 0.01). Each chance is met by a value equal to it; the weapon bands are [0, 0.5) missile,
    /// [0.5, 0.8) bomb, the rest laser. A value is drawn only when the decision needs it.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.9f, 0.9f, ItemType.HIDDEN_GUNS, 1)]
    [InlineData(0.100001f, 0.02f, 0.9f, null, 2)]
    [InlineData(0.5f, 0.01f, 0f, ItemType.MISSILE, 3)]
    [InlineData(0.5f, 0f, 0.4999f, ItemType.MISSILE, 3)]
    [InlineData(0.5f, 0f, 0.5f, ItemType.BOMB, 3)]
    [InlineData(0.5f, 0f, 0.7999f, ItemType.BOMB, 3)]
    [InlineData(0.5f, 0f, 0.8f, ItemType.LASER, 3)]
    [InlineData(1f, 0f, 1f, ItemType.LASER, 3)]
    public void TheDecisionAtItsBoundaries(float r1, float r2, float r3, ItemType? expected, int draws)
    {
        using var g = new GameFixture();
        Assert.Equal(0.1f, g.Match.hiddenGunsFrequency);
        Assert.Equal(0.01f, g.Match.boostUpFrequency);
        float[] values = [r1, r2, r3];
        int drawn = 0;

        Assert.Equal(expected, g.Match.ChooseDrop(() => values[drawn++]));
        Assert.Equal(draws, drawn);
    }

    /// <summary>
    /// Two hundred destroyed balls' drops, drawn from the world's seeded random source, with the
    /// chances set so that only one branch of the decision can be taken.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 200, 0)]
    [InlineData(1f, 0f, 200, 0)]
    [InlineData(0f, 1f, 0, 200)]
    [InlineData(0f, 0f, 0, 0)]
    public void TheChancesDecideWhatEveryDestroyedBallDrops(float hiddenGuns, float boostUp, int expectedGuns, int expectedWeapons)
    {
        using var g = new GameFixture();
        g.Match.coinFequency = 0f;
        g.Press("PlayBtn");
        g.Match.hiddenGunsFrequency = hiddenGuns;
        g.Match.boostUpFrequency = boostUp;
        var burst = new Vector2(-3f, 4f);
        for (int i = 0; i < 200; i++)
        {
            g.Match.CreateBoostUp(burst);
        }

        ItemController[] dropped = [.. g.World.Objects.Select(o => o.GetComponent<ItemController>()).OfType<ItemController>().Where(i => i.gameObject.activeSelf)];
        Assert.Equal(expectedGuns, dropped.Count(i => i.itemType == ItemType.HIDDEN_GUNS));
        Assert.Equal(expectedWeapons, dropped.Count(i => i.itemType is ItemType.MISSILE or ItemType.BOMB or ItemType.LASER));
        Assert.DoesNotContain(dropped, i => i.itemType == ItemType.COIN);
        if (expectedWeapons > 0)
        {
            Assert.All([ItemType.MISSILE, ItemType.BOMB, ItemType.LASER], kind => Assert.Contains(dropped, i => i.itemType == kind));
        }

        // Every drop starts at the burst and falls at the balls' speed.
        Assert.All(dropped, i =>
        {
            Assert.Equal(burst.X, i.transform.Position.X);
            Assert.InRange(i.transform.Position.Y, burst.Y - 0.1f, burst.Y);
            Assert.Equal(g.Match.currentBallFallingSpeed, i.fallingSpeed);
        });
    }
}
