/*
 * Builds the upgrade screen in one pass and keeps no state of its own. Build sets the camera's
 * background, creates the UpgradeController and then lays out the widgets, handing the controller
 * the labels and buttons it works with. Card makes the part that both upgrades share and returns
 * its level label, price label and buy button, which Build stores in the controller's fields.
 * Clicks go the other way, through the controller methods passed in as button actions.
 */
using System.Numerics;
using Countfall.Game.Art;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.UI;

namespace Countfall.Game.Scenes;

/// <summary>The upgrade screen: the balance at the top, a card for each upgrade, the way back.</summary>
public static class UpgradeScene
{
    private const float W = UiKit.ScreenWidth;
    /// <summary>
    /// Y grows upwards: H minus an offset places things from the top edge, a bare number from the
    /// bottom.
    /// </summary>
    private const float H = UiKit.ScreenHeight;

    public static void Build(World w)
    {
        GameArt art = ArtLibrary.Get;
        w.MainCamera.BackgroundTop = Color.FromHex(0x1A2B66);
        w.MainCamera.BackgroundBottom = Color.FromHex(0x070C22);

        // Created before the widgets because its methods become their click actions. Its widget
        // fields are filled only further down, so they are still unset while AddComponent runs.
        UpgradeController upgrades = w.CreateObject("UpgradeController").AddComponent<UpgradeController>();

        UiKit.Text(w, "Title", null, new Vector2(W / 2, H - 110), new Vector2(460, 70), "UPGRADES", 56);
        Image bank = UiKit.Panel(w, "Balance", null, new Vector2(W / 2, H - 200), new Vector2(260, 70), 35f);
        bank.blocksPointer = false;
        UiKit.Picture(w, "Coin", bank.gameObject, new Vector2(-80, 0), new Vector2(44, 44), art.Coin);
        upgrades.coinTxt = UiKit.Text(w, "CoinTxt", bank.gameObject, new Vector2(20, 0), new Vector2(160, 50), "0", 38, UiKit.Gold);

        (upgrades.SS_LevelTxt, upgrades.SSUpgradePriceTxt, upgrades.SS_UpgradeBtn) =
            Card(w, art, new Vector2(W / 2, 530), "SHOOTING SPEED", "Less wait between volleys", ShootingSpeedIcon(art), upgrades.Upgrade_SS, DataController.Get_SS_Level);
        (upgrades.BP_LevelTxt, upgrades.BPUpgradePriceTxt, upgrades.BP_UpgradeBtn) =
            Card(w, art, new Vector2(W / 2, 300), "BULLET POWER", "Faster bullets", BulletPowerIcon(art), upgrades.Upgrade_BP, DataController.Get_BP_Level);

        UiKit.Button(w, "BackBtn", null, new Vector2(W / 2, 110), new Vector2(240, 80), "BACK", UiKit.Secondary, UiKit.SecondaryDark, upgrades.BackBtn).isBack = true;
        UiKit.Hint(w, "PadHints", null, new Vector2(W / 2, 44), new Vector2(460, 24), "", "A BUYS  •  B GOES BACK", 18);
    }

    /// <summary>The pictures of the two upgrades, here and wherever the game promotes them.</summary>
    internal static Sprite ShootingSpeedIcon(GameArt art) => art.Bullet;

    internal static Sprite BulletPowerIcon(GameArt art) => art.Icons.Upgrade;

    /// <summary>A card for one upgrade; each level bought bursts over its badge and pops its level.</summary>
    private static (Label Level, Label Price, Button Buy) Card(World w, GameArt art, Vector2 at, string title, string about, Sprite icon, Action buy, Func<int> level)
    {
        Image card = UiKit.Panel(w, title, null, at, new Vector2(480, 190));
        card.blocksPointer = false;
        GameObject c = card.gameObject;
        Image badge = UiKit.Group(w, "Badge", c, new Vector2(-170, 20)).AddComponent<Image>();
        badge.size = new Vector2(96, 96);
        // Half of the 96 side, which makes the square badge a circle.
        badge.cornerRadius = 48;
        badge.color = UiKit.MutedDark;
        UiKit.Picture(w, "Icon", c, new Vector2(-170, 20), new Vector2(64, 64), icon);
        // The local position set afterwards moves the name from x 40 to 50, in line with the text
        // below it.
        UiKit.Text(w, "Name", c, new Vector2(40, 55), new Vector2(320, 40), title, 32, align: TextAlign.Left).transform.LocalPosition = new Vector3(50, 55, 0);
        UiKit.Text(w, "About", c, new Vector2(50, 18), new Vector2(320, 30), about, 22, UiKit.TextSoft, TextAlign.Left);
        Label levelTxt = UiKit.Text(w, "LevelTxt", c, new Vector2(-170, -55), new Vector2(150, 34), "LEVEL: 1", 24, UiKit.TextSoft);
        Button button = UiKit.Button(w, "BuyBtn", c, new Vector2(90, -45), new Vector2(240, 70), "", UiKit.Primary, UiKit.PrimaryDark, buy);
        UiKit.Picture(w, "Coin", button.gameObject, new Vector2(-70, 0), new Vector2(38, 38), art.Coin);
        Label price = UiKit.Text(w, "PriceTxt", button.gameObject, new Vector2(20, 0), new Vector2(150, 44), "5", 32);
        // The level goes in as a function, not a number, so it can be read again after a purchase.
        // The position is the badge's own.
        FlourishView.Build(w, art, c, new Vector2(-170, 20), 110, levelTxt, level);
        // Both labels have the same type, so swapping them here would still compile but would put
        // the price in the level's field.
        return (levelTxt, price, button);
    }
}
