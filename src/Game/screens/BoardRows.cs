using System.Globalization;
using Countfall.Engine.Graphics;
using Countfall.Engine.UI;
using Countfall.Platform.GameServices;

/// <summary>
/// What a board overlay lists and how: the best rows and, when the player is further down, a gap
/// and the rows around them; each in one of the reused row widgets, the player's row marked.
/// </summary>
internal static class BoardRows
{
    /// <summary>The rows to show, in order, the gap as null.</summary>
    public static List<LeaderboardRow?> Shown(LeaderboardPage best, LeaderboardPage? around)
    {
        var shown = new List<LeaderboardRow?>(best.Rows.Select(r => (LeaderboardRow?)r));
        if (around is not null && around.Rows.Count > 0)
        {
            long lastTopRank = best.Rows.Count > 0 ? best.Rows[^1].Rank : 0;
            List<LeaderboardRow> below = [.. around.Rows.Where(r => !best.Rows.Any(t => t.Name == r.Name && t.Rank == r.Rank))];
            if (below.Count > 0 && below[0].Rank > lastTopRank + 1)
            {
                shown.Add(null);
            }

            shown.AddRange(below.Select(r => (LeaderboardRow?)r));
        }

        return shown;
    }

    /// <summary>
    /// The line under a board that counts its players. An empty board says so in its status;
    /// "0 players" under it would only repeat that.
    /// </summary>
    public static string PlayersLine(long players) => players switch
    {
        0 => "",
        1 => "1 player",
        _ => players.ToString(CultureInfo.InvariantCulture) + " players",
    };

    /// <summary>A status line of a board: shown with <paramref name="text"/>, hidden while it is empty.</summary>
    public static void ShowLine(Label? line, string text)
    {
        if (line is not null)
        {
            line.text = text;
            line.gameObject.SetActive(text.Length > 0);
        }
    }

    /// <summary>Fills the row widgets with <paramref name="shown"/> and hides the rest.</summary>
    public static void Show(LeaderboardRowView[] views, List<LeaderboardRow?> shown, (Color Row, Color MyRow, Color Name, Color MyName) colors)
    {
        for (int i = 0; i < views.Length; i++)
        {
            LeaderboardRowView view = views[i];
            bool used = i < shown.Count;
            view.root?.SetActive(used);
            if (!used)
            {
                continue;
            }

            if (shown[i] is { } row)
            {
                view.Set(row.Rank.ToString(CultureInfo.InvariantCulture), row.Name, row.Score.ToString(CultureInfo.InvariantCulture), row.IsMe,
                    row.IsMe ? colors.MyRow : colors.Row, row.IsMe ? colors.MyName : colors.Name, row.Run);
            }
            else
            {
                view.Set("", "...", "", false, Color.Clear, colors.Name);
            }
        }
    }
}
