using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.UI;
using Countfall.Game.Art;

namespace Countfall.Game.Scenes;

/// <summary>
/// The coin-reward panel of the gameplay screen: a screen of its own, with the sunburst behind a
/// coin and the running count. Its backdrop is solid, so the game-over title beneath never shows
/// through its caption, and it takes every press while the panel shows, so nothing on the panels
/// beneath (a restart, which would leave the scene and stop the count) can cut a reward short.
/// </summary>
internal static class RewardPanelScreen
{
    private const float W = UiKit.ScreenWidth;
    private const float H = UiKit.ScreenHeight;

    /// <summary>Layered above the game-over panel and below the pause panel.</summary>
    private const int Order = 5;

    public static void Build(World w, GameArt art, UIManager ui)
    {
        Image dim = UiKit.Group(w, ObjectNames.RewardPanel, null, new Vector2(W / 2, H / 2)).AddComponent<Image>();
        dim.size = new Vector2(W, H);
        dim.color = Color.FromHex(0x101C4A);
        dim.gradientBottom = Color.FromHex(0x04081A);
        dim.blocksPointer = true;
        dim.order = Order;
        GameObject panel = dim.gameObject;

        UiKit.Picture(w, "Glow", panel, new Vector2(0, 60), new Vector2(380, 380), art.SoftParticle, Color.FromHex(0xFFC83A, 110)).order = Order;
        Image sunburst = UiKit.Picture(w, "Sunburst", panel, new Vector2(0, 60), new Vector2(520, 520), art.Sunburst);
        sunburst.order = Order;
        UiKit.Picture(w, "Coin", panel, new Vector2(0, 60), new Vector2(150, 150), art.Coin).order = Order;
        UiKit.Text(w, "Caption", panel, new Vector2(0, 250), new Vector2(460, 64), "COINS!", 54, Color.FromHex(0xFFF3D6)).order = Order;
        Label count = UiKit.Text(w, "CoinTxt", panel, new Vector2(0, -110), new Vector2(300, 90), "0", 80, UiKit.Gold);
        count.order = Order;

        RewardedCoinsController reward = panel.AddComponent<RewardedCoinsController>();
        reward.sunbrust = sunburst.gameObject;
        reward.coinTxt = count;
        ui.rewardPanel = panel;
        ui.rewardCoinsControl = reward;
        panel.SetActive(false);
    }
}
