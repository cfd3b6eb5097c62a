using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.UI;

namespace Countfall.Game.Scenes;

/// <summary>
/// What the board overlays (the leaderboard, the daily board) are built of: the dimmed screen
/// they open on, the columns' header, and the reused rows, all drawn above the other panels.
/// </summary>
internal static class BoardWidgets
{
    /// <summary>Where a board's columns sit in its panel (their centres), and a row's size and text.</summary>
    public readonly record struct Columns(float RankX, float NameX, float ScoreX, Vector2 Row, float FontSize);

    /// <summary>The screen dimmed under the panel; it takes every press.</summary>
    public static Image Dim(World w, string name, GameObject parent, Vector2 screen, int order)
    {
        Image dim = UiKit.Group(w, name, parent, screen / 2).AddComponent<Image>();
        dim.size = screen;
        dim.color = new Color(4, 8, 24, 190);
        dim.blocksPointer = true;
        dim.order = order;
        return dim;
    }

    public static void Header(World w, GameObject panel, float y, Columns c, int order)
    {
        float size = c.FontSize - 4;
        UiKit.Text(w, "RankHeader", panel, new Vector2(c.RankX, y), new Vector2(60, size + 8), "#", size, UiKit.TextSoft, TextAlign.Right).order = order;
        UiKit.Text(w, "NameHeader", panel, new Vector2(c.NameX, y), new Vector2(220, size + 8), "PLAYER", size, UiKit.TextSoft, TextAlign.Left).order = order;
        UiKit.Text(w, "ScoreHeader", panel, new Vector2(c.ScoreX, y), new Vector2(160, size + 8), "SCORE", size, UiKit.TextSoft, TextAlign.Right).order = order;
    }

    /// <summary>One row, hidden until a board fills it.</summary>
    public static LeaderboardRowView Row(World w, GameObject panel, int index, float y, Columns c, int order)
    {
        GameObject row = UiKit.Group(w, "Row" + index, panel, new Vector2(0, y));
        var view = new LeaderboardRowView { root = row };
        view.backdrop = row.AddComponent<Image>();
        view.backdrop.size = c.Row;
        view.backdrop.cornerRadius = 10f;
        view.backdrop.order = order;
        Vector2 cell = new(0, c.Row.Y - 4);
        view.rank = UiKit.Text(w, "Rank", row, new Vector2(c.RankX, 0), cell with { X = 60 }, "", c.FontSize, UiKit.TextSoft, TextAlign.Right);
        view.name = UiKit.Text(w, "Name", row, new Vector2(c.NameX, 0), cell with { X = 220 }, "", c.FontSize, Color.White, TextAlign.Left);
        view.score = UiKit.Text(w, "Score", row, new Vector2(c.ScoreX, 0), cell with { X = 160 }, "", c.FontSize, Color.White, TextAlign.Right);
        view.rank.order = order;
        view.name.order = order;
        view.score.order = order;
        row.SetActive(false);
        return view;
    }
}
