/*
 * Follows dropped coins and items frame by frame to each way a fall can end. Every test gets a
 * running game from Playing, drops its pick-ups at chosen places with DropItem, finds them again
 * with Shown, and steps until the outcome. Balances are noted before the drop and compared
 * afterwards, so a payment that is missing, doubled or undue shows up.
 */
using System.Numerics;
using BrimsolGames;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;

namespace Countfall.Game.Tests.Items;

/// <summary>A pick-up's fall: collected by the shooter, missed past the floor line, or swept away by a revive offer.</summary>
public sealed class PickupFallTests
{
    /// <summary>
    /// Returns a game already in play; the caller owns the fixture and must dispose it.
    /// </summary>
    private static GameFixture Playing()
    {
        var g = new GameFixture();
        // Only the coins and items the story drops itself.
        g.Match.coinFequency = 0f;
        g.Press("PlayBtn");
        return g;
    }

    /// <summary>
    /// Expects exactly one active item of the kind, and throws when there is none or more than one.
    /// </summary>
    private static ItemController Shown(GameFixture g, ItemType kind) =>
        g.World.Objects.Select(o => o.GetComponent<ItemController>()).OfType<ItemController>()
            .Single(i => i.itemType == kind && i.gameObject.activeSelf);

    [Fact]
    public void ACollectedCoinIsPaidAtTheTouchThenFliesToTheCoinIconForASecond()
    {
        using GameFixture g = Playing();
        CoinManager coins = CoinManager.Instance!;
        int before = coins.Coins;
        g.Match.DropItem(ItemType.COIN, g.ShooterPosition() + new Vector2(0, 1.5f));
        ItemController coin = Shown(g, ItemType.COIN);

        // Stops on the very frame the balance changes, which the frame counts below are measured
        // from.
        Assert.True(g.StepUntil(() => coins.Coins != before, 120));
        Assert.Equal(before + 1, coins.Coins);
        Assert.True(coin.gameObject.activeSelf);
        Vector2 icon = UIManager.Instance!.GetCoinImgWorldPos();
        // Still far from the icon, so the payment came from the touch and not from the arrival.
        Assert.True(Vector2.Distance(coin.transform.Position2D, icon) > 5f);

        // After 59 frames the coin has reached the icon but is still shown; the sixtieth,
        // completing the second, hides it.
        g.Step(59);
        Assert.True(coin.gameObject.activeSelf);
        Assert.True(Vector2.Distance(coin.transform.Position2D, icon) < 0.01f);

        g.Step(1);
        Assert.False(coin.gameObject.activeSelf);
        // No turn from the flight may stay on the hidden object.
        Assert.Equal(Vector3.Zero, coin.transform.LocalEulerAngles);
        Assert.Equal(before + 1, coins.Coins);
    }

    [Fact]
    public void AFlyingCoinThatTheShooterTouchesAgainIsNotPaidAgain()
    {
        using GameFixture g = Playing();
        CoinManager coins = CoinManager.Instance!;
        int before = coins.Coins;
        g.Match.DropItem(ItemType.COIN, g.ShooterPosition() + new Vector2(0, 1.5f));
        ItemController coin = Shown(g, ItemType.COIN);
        Assert.True(g.StepUntil(() => coins.Coins != before, 120));
        // Drops the sound of the first, paid touch, so any item sound found later would mean a
        // second pick-up.
        g.Audio.OneShots.Clear();

        // The shooter steps aside, then catches up with the coin on its way to the icon.
        Transform shooter = PlayerController.Instance!.transform;
        // Moving three units away first ends the contact, so placing the shooter on the coin
        // afterwards is a new touch.
        shooter.Position += new Vector3(3f, 0, 0);
        g.Step();
        shooter.Position = new Vector3(coin.transform.Position2D, 0);
        g.Step(2);
        Vector2 flyingAt = coin.transform.Position2D;
        g.Step();

        Assert.Equal(before + 1, coins.Coins);
        Assert.DoesNotContain(g.Audio.OneShots, s => s.Clip == "item");
        // The second touch must not stop the flight either: the coin still moves from one frame to
        // the next.
        Assert.NotEqual(flyingAt, coin.transform.Position2D);
        // With the four frames stepped above this makes 64 since the payment, past the 60 the
        // flight lasts.
        g.Step(60);
        Assert.False(coin.gameObject.activeSelf);
        Assert.Equal(before + 1, coins.Coins);
    }

    [Fact]
    public void ACoinThatMissesTheShooterIsGoneOnceItsTopPassesTheFloorLineAndIsNotPaid()
    {
        using GameFixture g = Playing();
        CoinManager coins = CoinManager.Instance!;
        int before = coins.Coins;
        // Starts 3.5 units to the side of the shooter, who stays put, so the coin falls past
        // without a touch.
        g.Match.DropItem(ItemType.COIN, new Vector2(g.ShooterPosition().X + 3.5f, -3f));
        ItemController coin = Shown(g, ItemType.COIN);
        float height = coin.GetComponent<SpriteRenderer>()!.bounds.Size.Y;

        // The removal step tests where the previous step left the coin.
        var tops = new List<float>();
        Assert.True(g.StepUntil(() =>
        {
            if (!coin.gameObject.activeSelf)
            {
                return true;
            }

            // Notes the coin's height for each frame it is still shown, so the last entry is its
            // final visible place.
            tops.Add(coin.transform.Position.Y + height);
            return false;
        }, 600));
        Assert.True(tops[^1] < PlayerController.FloorLine);
        // Together with the check above this pins the removal to a single frame: the coin is seen
        // below the line once, and the frame before it was not yet below.
        Assert.True(tops[^2] >= PlayerController.FloorLine);
        Assert.Equal(before, coins.Coins);
    }

    [Fact]
    public void ItemsStillFallingWhenARunIsOfferedARevivePassAtTheNextFrameUncollected()
    {
        using GameFixture g = Playing();
        ReadyAds.Install(g.World);
        int coinsBefore = CoinManager.Instance!.Coins;
        int lasersBefore = ItemsManager.Instance!.Lasers;
        // Both pick-ups hang just over the shooter, 0.3 to either side, where they would soon be
        // caught if they kept falling.
        Vector2 above = g.ShooterPosition() + new Vector2(0, 1.2f);
        g.Match.DropItem(ItemType.COIN, above + new Vector2(-0.3f, 0));
        g.Match.DropItem(ItemType.LASER, above + new Vector2(0.3f, 0));
        ItemController coin = Shown(g, ItemType.COIN);
        ItemController laser = Shown(g, ItemType.LASER);

        // The call itself leaves both items shown; it is the next step that takes them away.
        g.Match.Revive();
        Assert.True(coin.gameObject.activeSelf);
        Assert.True(laser.gameObject.activeSelf);

        g.Step();
        Assert.False(coin.gameObject.activeSelf);
        Assert.False(laser.gameObject.activeSelf);
        // A coin dropped from higher up, at 1.5, is caught within 120 frames in the tests above,
        // so a late pick-up would have happened by now.
        g.Step(120);
        Assert.Equal(coinsBefore, CoinManager.Instance.Coins);
        Assert.Equal(lasersBefore, ItemsManager.Instance.Lasers);
    }
}
