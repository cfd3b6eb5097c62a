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

    public static LeaderboardOverlay Build(World w, GameArt art, Action click, Vector2 screen)
    {
        GameObject root = UiKit.Group(w, "LeaderboardOverlay", null, Vector2.Zero);
        LeaderboardOverlay overlay = root.AddComponent<LeaderboardOverlay>();
        overlay.rowColor = Color.FromHex(0x3A4C9A, 90);
        overlay.myRowColor = Color.FromHex(0xFFB020, 90);
        overlay.nameColor = Color.White;
        overlay.myNameColor = UiKit.Gold;

        Image dim = UiKit.Group(w, "LeaderboardUI", root, screen / 2).AddComponent<Image>();
        dim.size = screen;
        dim.color = new Color(4, 8, 24, 190);
        dim.blocksPointer = true;
        dim.order = Order;
        overlay.panelUI = dim.gameObject;

        Image panel = UiKit.SolidPanel(w, "Panel", dim.gameObject, Vector2.Zero, new Vector2(480, 720));
        panel.order = Order;
        GameObject p = panel.gameObject;
        UiKit.Picture(w, "Trophy", p, new Vector2(0, 300), new Vector2(64, 64), art.Icons.Trophy).order = Order;
        UiKit.Text(w, "Title", p, new Vector2(0, 245), new Vector2(440, 50), "LEADERBOARD", 40).order = Order;
        UiKit.Text(w, "Board", p, new Vector2(-110, 202), new Vector2(200, 30), "TOTAL SCORE", 20, UiKit.Gold, TextAlign.Left).order = Order;
        overlay.playersTxt = UiKit.Text(w, "PlayersTxt", p, new Vector2(110, 202), new Vector2(200, 30), "", 20, UiKit.TextSoft, TextAlign.Right);
        overlay.playersTxt.order = Order;
        UiKit.Text(w, "RankHeader", p, new Vector2(-182, 166), new Vector2(60, 26), "#", 18, UiKit.TextSoft, TextAlign.Right).order = Order;
        UiKit.Text(w, "NameHeader", p, new Vector2(-18, 166), new Vector2(220, 26), "PLAYER", 18, UiKit.TextSoft, TextAlign.Left).order = Order;
        UiKit.Text(w, "ScoreHeader", p, new Vector2(140, 166), new Vector2(160, 26), "SCORE", 18, UiKit.TextSoft, TextAlign.Right).order = Order;

        int count = LeaderboardOverlay.TopRows + 1 + (2 * LeaderboardOverlay.AroundRows) + 1;
        overlay.rows = new LeaderboardRowView[count];
        for (int i = 0; i < count; i++)
        {
            overlay.rows[i] = Row(w, p, i);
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

    private static LeaderboardRowView Row(World w, GameObject panel, int index)
    {
        GameObject row = UiKit.Group(w, "Row" + index, panel, new Vector2(0, RowTop - (index * RowStep)));
        var view = new LeaderboardRowView { root = row };
        view.backdrop = row.AddComponent<Image>();
        view.backdrop.size = new Vector2(440, 34);
        view.backdrop.cornerRadius = 10f;
        view.backdrop.order = Order;
        view.rank = UiKit.Text(w, "Rank", row, new Vector2(-182, 0), new Vector2(60, 30), "", 22, UiKit.TextSoft, TextAlign.Right);
        view.name = UiKit.Text(w, "Name", row, new Vector2(-18, 0), new Vector2(220, 30), "", 22, Color.White, TextAlign.Left);
        view.score = UiKit.Text(w, "Score", row, new Vector2(140, 0), new Vector2(160, 30), "", 22, Color.White, TextAlign.Right);
        view.rank.order = Order;
        view.name.order = Order;
        view.score.order = Order;
        row.SetActive(false);
        return view;
    }
}
