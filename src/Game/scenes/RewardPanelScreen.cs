using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.UI;
using Countfall.Game.Art;

namespace Countfall.Game.Scenes;

/// <summary>
/// The coin-reward panel of the gameplay screen: a dimmed screen with the sunburst behind a coin
/// and the running count. The dim takes every press while the panel shows, so nothing on the
/// panels beneath (a restart, which would leave the scene and stop the count) can cut a reward short.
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
        dim.color = new Color(4, 8, 24, 226);
        dim.blocksPointer = true;
        dim.order = Order;
        GameObject panel = dim.gameObject;

        Image sunburst = UiKit.Picture(w, "Sunburst", panel, new Vector2(0, 60), new Vector2(520, 520), art.Sunburst);
        sunburst.order = Order;
        UiKit.Picture(w, "Coin", panel, new Vector2(0, 60), new Vector2(150, 150), art.Coin).order = Order;
        UiKit.Text(w, "Caption", panel, new Vector2(0, 300), new Vector2(460, 50), "COINS!", 44, UiKit.TextSoft).order = Order;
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
