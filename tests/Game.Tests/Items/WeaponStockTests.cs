/*
 * Runs the game through a fixture and reads the weapon counts back both from the store and from
 * the on-screen labels. One test starts the game twice on a shared temporary folder, and the first
 * fixture must be disposed before the second opens it. The other drops an item just above the
 * shooter and steps until the stored count moves.
 */
using System.Numerics;

namespace Countfall.Game.Tests.Items;

/// <summary>The stock of heavy weapons in the store: its first values, its survival across starts, pick-ups.</summary>
public sealed class WeaponStockTests
{
    /// <summary>
    /// StockTexts lists its labels in this same order, so index 1 is the bomb in both lists.
    /// </summary>
    private static readonly string[] Keys = ["MISSILE", "BOMB", "LASER"];

    [Fact]
    public void AFirstStartStoresOneOfEachAndALaterStartLeavesAnEmptyStockEmpty()
    {
        string folder = Directory.CreateTempSubdirectory("countfall-stock-").FullName;
        try
        {
            using (var first = new GameFixture(folder: folder))
            {
                // The fallback of -1 keeps a missing key apart from a stored zero, which the
                // second start depends on.
                Assert.All(Keys, key => Assert.Equal(1, first.World.Store.GetInt(key, -1)));
                first.Press("PlayBtn");
                Assert.Equal(["1", "1", "1"], StockTexts());
                first.Press("BombBtn");
                Assert.Equal(0, first.World.Store.GetInt("BOMB", -1));
            }

            using var later = new GameFixture(folder: folder);
            later.Press("PlayBtn");
            Assert.Equal([1, 0, 1], Keys.Select(key => later.World.Store.GetInt(key, -1)));
            Assert.Equal(["1", "0", "1"], StockTexts());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string[] StockTexts()
    {
        UIManager ui = UIManager.Instance!;
        return [ui.missileTxt!.text, ui.bombTxt!.text, ui.laserTxt!.text];
    }

    [Theory]
    [InlineData(ItemType.MISSILE, "MISSILE")]
    [InlineData(ItemType.BOMB, "BOMB")]
    [InlineData(ItemType.LASER, "LASER")]
    public void CollectingAWeaponItemStoresOneMoreAtOnce(ItemType kind, string stock)
    {
        using var g = new GameFixture();
        g.Match.coinFequency = 0f;
        g.Press("PlayBtn");
        // Starting from 2 rather than the initial 1 shows, by ending at 3, that the pick-up adds
        // to the stored value.
        g.World.Store.SetInt(stock, 2);
        g.Match.DropItem(kind, g.ShooterPosition() + new Vector2(0, 1.5f));
        ItemController item = g.World.Objects.Select(o => o.GetComponent<ItemController>()).OfType<ItemController>()
            .Single(i => i.itemType == kind && i.gameObject.activeSelf);

        Assert.True(g.StepUntil(() => g.World.Store.GetInt(stock) != 2, 120));
        Assert.Equal(3, g.World.Store.GetInt(stock));
        Assert.False(item.gameObject.activeSelf);
        Assert.All(Keys.Where(k => k != stock), other => Assert.Equal(1, g.World.Store.GetInt(other)));
    }
}
