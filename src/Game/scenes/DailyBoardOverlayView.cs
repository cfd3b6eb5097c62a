/*
 * Lays out the daily board in two stages. Build makes only the root object, gives its
 * DailyBoardOverlay the colours and the replay watcher, and leaves it a callback. When the overlay
 * invokes that callback, BuildPanel creates the widgets and stores those that change in the
 * overlay's fields, with Tab and Row making the repeated pieces. Texts that depend on data start
 * empty and rows start hidden, so filling and showing them is left to the overlay.
 */
using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.UI;
using Countfall.Game.Art;

namespace Countfall.Game.Scenes;

/// <summary>
/// The daily board overlay's layout, built when it first opens: a dimmed screen and a tall solid
/// panel in the daily's colour scheme: the calendar and title, the TODAY / YESTERDAY tabs, the day and how many players, a
/// header, the reused rows (each with a small watch button on the right), a status line for an
/// empty or unreadable board, a line on what ranks, this session's runs with how each stands,
/// and the close button. It sits above every other panel.
/// </summary>
internal static class DailyBoardOverlayView
{
    private const int Order = 20;
    /// <summary>
    /// Row centres lie at 176 - 34 * index, and a row 30 high leaves a gap of 4. Row 10 is centred
    /// at -164 and ends at -179, just above the foot line's top edge at -183, so eleven rows are
    /// the most that fit.
    /// </summary>
    private const float RowTop = 176f;
    private const float RowStep = 34f;
    /// <summary>
    /// The run lines sit at -262, -288 and -314. The last ends at -327 and the close button starts
    /// at -342, so a fourth would run into the button.
    /// </summary>
    private const float RunsTop = -262f;
    private const float RunStep = 26f;
    private const int RunLines = 3;
    /// <summary>
    /// The score cell, 160 wide around 105, ends at 185, which leaves the watch button its place
    /// from 190 to 218, inside the row's right edge at 226.
    /// </summary>
    private static readonly BoardWidgets.Columns Columns = new(-190, -40, 105, new Vector2(452, 30), 20);

    public static DailyBoardOverlay Build(World w, GameArt art, Action click, Vector2 screen, ReplayWatch watch)
    {
        GameObject root = UiKit.Group(w, "DailyBoardOverlay", null, Vector2.Zero);
        DailyBoardOverlay overlay = root.AddComponent<DailyBoardOverlay>();
        overlay.watch = watch;
        overlay.rowColor = Color.FromHex(0x3A4C9A, 90);
        overlay.myRowColor = Color.FromHex(0xB15CFF, 110);
        overlay.nameColor = Color.White;
        overlay.myNameColor = UiKit.Gold;
        overlay.tabOn = UiKit.Daily;
        overlay.tabOnDark = UiKit.DailyDark;
        overlay.tabOff = UiKit.Muted;
        overlay.tabOffDark = UiKit.MutedDark;
        overlay.runVerifiedColor = UiKit.Verified;
        overlay.runRefusedColor = UiKit.Refused;
        overlay.runWaitingColor = UiKit.TextSoft;
        overlay.build = built => BuildPanel(w, art, click, screen, root, built);
        return overlay;
    }

    private static void BuildPanel(World w, GameArt art, Action click, Vector2 screen, GameObject root, DailyBoardOverlay overlay)
    {
        Image dim = BoardWidgets.Dim(w, "DailyBoardUI", root, screen, Order);
        overlay.panelUI = dim.gameObject;

        Image panel = UiKit.SolidPanel(w, "Panel", dim.gameObject, Vector2.Zero, new Vector2(500, 860));
        panel.outlineColor = UiKit.Daily.WithAlpha(200);
        panel.order = Order;
        GameObject p = panel.gameObject;
        UiKit.Picture(w, "Calendar", p, new Vector2(0, 378), new Vector2(56, 56), art.Icons.Calendar, UiKit.Daily).order = Order;
        UiKit.Text(w, "Title", p, new Vector2(0, 326), new Vector2(460, 48), "DAILY CHALLENGE", 36).order = Order;

        overlay.todayBtn = Tab(w, p, "DailyTodayBtn", -84, "TODAY", overlay.TodayBtn, click);
        overlay.yesterdayBtn = Tab(w, p, "DailyYesterdayBtn", 84, "YESTERDAY", overlay.YesterdayBtn, click);

        overlay.dayTxt = UiKit.Text(w, "DayTxt", p, new Vector2(-90, 236), new Vector2(270, 28), "", 18, UiKit.Gold, TextAlign.Left);
        overlay.dayTxt.order = Order;
        overlay.playersTxt = UiKit.Text(w, "PlayersTxt", p, new Vector2(130, 236), new Vector2(180, 28), "", 18, UiKit.TextSoft, TextAlign.Right);
        overlay.playersTxt.order = Order;
        BoardWidgets.Header(w, p, 206, Columns, Order);

        // One more in TopRows adds one row, one more in AroundRows adds two, and each pushes the
        // list 34 lower, towards the foot line.
        int count = DailyBoardOverlay.TopRows + 1 + (2 * DailyBoardOverlay.AroundRows) + 1;
        overlay.rows = new LeaderboardRowView[count];
        for (int i = 0; i < count; i++)
        {
            overlay.rows[i] = Row(w, p, i, art, overlay, click);
        }

        // The two status lines, at 40 and 2, lie over rows 4 and 5 (centred at 40 and 6), so they
        // read clearly only while those rows are hidden.
        overlay.statusTxt = UiKit.Text(w, "StatusTxt", p, new Vector2(0, 40), new Vector2(460, 36), "", 24);
        overlay.statusTxt.order = Order;
        overlay.statusHintTxt = UiKit.Text(w, "StatusHintTxt", p, new Vector2(0, 2), new Vector2(460, 28), "", 18, UiKit.TextSoft);
        overlay.statusHintTxt.order = Order;
        overlay.footTxt = UiKit.Text(w, "FootTxt", p, new Vector2(0, -196), new Vector2(460, 26), "", 17, UiKit.TextSoft);
        overlay.footTxt.order = Order;

        Image divider = UiKit.Group(w, "Divider", p, new Vector2(0, -216)).AddComponent<Image>();
        divider.size = new Vector2(440, 2);
        divider.color = UiKit.Daily.WithAlpha(120);
        divider.order = Order;
        UiKit.Text(w, "RunsHeader", p, new Vector2(0, -236), new Vector2(460, 24), "YOUR DAILY RUNS", 16, UiKit.TextSoft).order = Order;
        overlay.runTxts = new Label[RunLines];
        for (int i = 0; i < RunLines; i++)
        {
            Label line = UiKit.Text(w, "RunTxt" + i, p, new Vector2(0, RunsTop - (i * RunStep)), new Vector2(460, 26), "", 18, UiKit.TextSoft);
            line.order = Order;
            line.gameObject.SetActive(false);
            overlay.runTxts[i] = line;
        }

        Button close = UiKit.Button(w, "DailyBoardCloseBtn", p, new Vector2(0, -372), new Vector2(220, 60), "CLOSE", UiKit.Secondary, UiKit.SecondaryDark, overlay.CloseBtn, null, click);
        close.order = Order;
        close.isBack = true;
        // Only the dim and its children are switched off. The overlay component sits on the root,
        // which stays active, and reaches the panel through panelUI.
        dim.gameObject.SetActive(false);
    }

    private static Button Tab(World w, GameObject panel, string name, float x, string caption, Action select, Action click)
    {
        Button tab = UiKit.Button(w, name, panel, new Vector2(x, 272), new Vector2(160, 44), caption, UiKit.Muted, UiKit.MutedDark, select, null, click);
        tab.captionSize = 19;
        tab.order = Order;
        return tab;
    }

    private static LeaderboardRowView Row(World w, GameObject panel, int index, GameArt art, DailyBoardOverlay overlay, Action click)
    {
        LeaderboardRowView view = BoardWidgets.Row(w, panel, index, RowTop - (index * RowStep), Columns, Order);
        // The handler keeps the row's slot, counted from 0 at the top, and not a rank; rows are
        // reused, so WatchRow must work out which entry the slot holds when pressed.
        int at = index;
        view.watchBtn = UiKit.IconButton(w, "WatchRunBtn", view.root, new Vector2(204, 0), 28, art.Icons.Play, UiKit.Daily, UiKit.DailyDark, () => overlay.WatchRow(at), click);
        view.watchBtn.order = Order;
        view.watchBtn.gameObject.SetActive(false);
        return view;
    }
}
