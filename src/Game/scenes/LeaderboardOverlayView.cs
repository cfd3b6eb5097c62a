using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.UI;
using Countfall.Game.Art;

namespace Countfall.Game.Scenes;

/// <summary>
/// The leaderboard overlay's layout: a dimmed screen, a tall panel with the trophy and title, a
/// header, the reused rows, a status line for an empty or unreadable board, and the close button.
/// Everything sits above the other panels, and the panel is solid: the game-over title it covers
/// must not show through its rows.
/// </summary>
internal static class LeaderboardOverlayView
{
    private const int Order = 20;
    private const float RowTop = 130f;
    private const float RowStep = 38f;
    private static readonly BoardWidgets.Columns Columns = new(-182, -18, 140, new Vector2(440, 34), 22);

    public static LeaderboardOverlay Build(World w, GameArt art, Action click, Vector2 screen)
    {
        GameObject root = UiKit.Group(w, "LeaderboardOverlay", null, Vector2.Zero);
        LeaderboardOverlay overlay = root.AddComponent<LeaderboardOverlay>();
        overlay.rowColor = Color.FromHex(0x3A4C9A, 90);
        overlay.myRowColor = Color.FromHex(0xFFB020, 90);
        overlay.nameColor = Color.White;
        overlay.myNameColor = UiKit.Gold;

        Image dim = BoardWidgets.Dim(w, "LeaderboardUI", root, screen, Order);
        overlay.panelUI = dim.gameObject;

        Image panel = UiKit.SolidPanel(w, "Panel", dim.gameObject, Vector2.Zero, new Vector2(480, 720));
        panel.order = Order;
        GameObject p = panel.gameObject;
        UiKit.Picture(w, "Trophy", p, new Vector2(0, 300), new Vector2(64, 64), art.Icons.Trophy).order = Order;
        UiKit.Text(w, "Title", p, new Vector2(0, 245), new Vector2(440, 50), "LEADERBOARD", 40).order = Order;
        UiKit.Text(w, "Board", p, new Vector2(-110, 202), new Vector2(200, 30), "TOTAL SCORE", 20, UiKit.Gold, TextAlign.Left).order = Order;
        overlay.playersTxt = UiKit.Text(w, "PlayersTxt", p, new Vector2(110, 202), new Vector2(200, 30), "", 20, UiKit.TextSoft, TextAlign.Right);
        overlay.playersTxt.order = Order;
        BoardWidgets.Header(w, p, 166, Columns, Order);

        int count = LeaderboardOverlay.TopRows + 1 + (2 * LeaderboardOverlay.AroundRows) + 1;
        overlay.rows = new LeaderboardRowView[count];
        for (int i = 0; i < count; i++)
        {
            overlay.rows[i] = BoardWidgets.Row(w, p, i, RowTop - (i * RowStep), Columns, Order);
        }

        overlay.statusTxt = UiKit.Text(w, "StatusTxt", p, new Vector2(0, 20), new Vector2(440, 40), "", 26);
        overlay.statusTxt.order = Order;
        overlay.statusHintTxt = UiKit.Text(w, "StatusHintTxt", p, new Vector2(0, -22), new Vector2(440, 30), "", 20, UiKit.TextSoft);
        overlay.statusHintTxt.order = Order;

        Button close = UiKit.Button(w, "LeaderboardCloseBtn", p, new Vector2(0, -315), new Vector2(240, 64), "CLOSE", UiKit.Secondary, UiKit.SecondaryDark, overlay.CloseBtn, null, click);
        close.order = Order;
        close.isBack = true;
        dim.gameObject.SetActive(false);
        return overlay;
    }
}
