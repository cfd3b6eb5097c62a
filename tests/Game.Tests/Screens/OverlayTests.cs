/*
 * Compares the screen rectangles, opacity and drawing order of widgets to decide whether an
 * overlay covers what lies under it or keeps clear of it. The panel test lists the widgets of the
 * game-over screen, opens an overlay and demands that each widget it touches is wholly hidden. The
 * toast test demands the opposite: that no text or button is touched, on the title and again at
 * game over. Hides, DrawnAfter and Overlaps do the geometry, and IsUnder picks out the widgets
 * that belong to the screen beneath.
 */
using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.UI;
using Countfall.Game.Tests.Items;

namespace Countfall.Game.Tests.Screens;

/// <summary>
/// Overlays read on their own over the screens they open on: a panel that covers the game-over
/// title hides it entirely (drawn above it, opaque, and wider), and a toast leaves it alone.
/// </summary>
public sealed class OverlayTests
{
    /// <summary>
    /// The caller owns the fixture and must dispose of it. RestartBtn showing is the sign that the
    /// game-over panel is up, and the wait for it is limited to 360 frames.
    /// </summary>
    private static GameFixture AtGameOver()
    {
        var g = new GameFixture();
        g.Press("PlayBtn");
        g.EndRunThroughTheFloor(GameState.GameOver);
        Assert.True(g.StepUntil(() => g.Shown("RestartBtn"), 60 * 6));
        return g;
    }

    /// <summary>The widgets of one kind shown on the title and game-over panel.</summary>
    private static T[] GameOver<T>(GameFixture g) where T : UiElement =>
        [.. g.World.Widgets.OfType<T>().Where(l => l.IsShown && IsUnder(l.transform, UIManager.Instance!.gameOverUI!))];

    /// <summary>What the screen beneath says and offers: its texts and its buttons, not the numbers on the title's decorative balls.</summary>
    private static UiElement[] TextsAndButtons(GameFixture g) =>
        [.. GameOver<Label>(g).Where(l => !(l.gameObject.name == "Number" && l.transform.Parent?.GameObject.name == "GameName")), .. GameOver<Button>(g)];

    [Theory]
    [InlineData("LeaderboardUI", "Panel")]
    [InlineData("DailyBoardUI", "Panel")]
    [InlineData("RewardPanel", "RewardPanel")]
    public void APanelOverTheGameOverScreenHidesItsTitleAndEverythingElseItCovers(string overlay, string face)
    {
        using GameFixture g = AtGameOver();
        Label title = g.World.Find("GameOverTitle")!.GetComponent<Label>()!;
        // The list is taken before the overlay opens, so the overlay's own widgets cannot be in
        // it.
        UiElement[] beneath = GameOver<UiElement>(g);
        Open(g, overlay);

        GameObject root = g.World.Find(overlay)!;
        // The search includes the root itself, which the RewardPanel case needs because there the
        // root is also the face.
        Image panel = root.AndBelow().First(o => o.name == face).GetComponent<Image>()!;
        // The title must be hidden outright, while other widgets are checked only where they
        // overlap the panel. One that sticks out at an edge overlaps without being held inside,
        // and so fails as half covered.
        Assert.True(Hides(g, panel, title), $"{overlay} leaves the game-over title showing through");
        foreach (UiElement widget in beneath.Where(t => Overlaps(t, panel)))
        {
            Assert.True(Hides(g, panel, widget), $"{overlay} half covers {widget.gameObject.name}");
        }
    }

    [Fact]
    public void TheShareToastLeavesTheTitlesAndTextsOfTheScreenBeneathItAlone()
    {
        using var g = new GameFixture();
        ShareToast.Instance!.Show("Message and link copied", "Your screenshot's folder is open");
        g.Step();
        Image toast = g.World.Find("ShareToastUI")!.GetComponent<Image>()!;
        Assert.Equal(255, toast.color.A);
        UiElement[] title = TextsAndButtons(g);
        // Finding a known text first proves that the list is not empty; with an empty one the
        // overlap check below would pass without testing anything.
        Assert.Contains(title, t => t is Label { text: "COUNTFALL" });
        Assert.DoesNotContain(title, t => Overlaps(t, toast));

        // The toast is hidden before the run starts, so the second half tests a fresh showing over
        // the game-over screen.
        ShareToast.Instance.Hide();
        g.Press("PlayBtn");
        g.EndRunThroughTheFloor(GameState.GameOver);
        Assert.True(g.StepUntil(() => g.Shown("RestartBtn"), 60 * 6));
        ShareToast.Instance.Show("Message and link copied", "Your screenshot's folder is open");
        g.Step();
        UiElement[] beneath = TextsAndButtons(g);
        Assert.Contains(beneath, t => t is Label { text: "GAME OVER" });
        Assert.DoesNotContain(beneath, t => Overlaps(t, toast));
    }

    private static void Open(GameFixture g, string overlay)
    {
        // The reward panel is opened through the UI manager, the two boards by the buttons a
        // player would press.
        if (overlay == "RewardPanel")
        {
            UIManager.Instance!.StartReward(0f, 20);
        }
        else if (overlay == "DailyBoardUI")
        {
            g.Press("DailyBoardBtn");
        }
        else
        {
            g.Press("LeaderboardBtn");
        }

        g.Step();
        Assert.True(g.Shown(overlay));
    }

    /// <summary>The face is drawn after the widget, is opaque, and its rectangle holds the widget's.</summary>
    private static bool Hides(GameFixture g, Image face, UiElement widget)
    {
        (Vector2 fMin, Vector2 fMax) = face.Rect;
        (Vector2 wMin, Vector2 wMax) = widget.Rect;
        // A face with a sprite is not accepted as opaque, since a picture may have clear parts.
        // Without a gradient the bottom alpha counts as 255, so the plain colour decides.
        bool opaque = face.sprite is null && face.color.A == 255 && (face.gradientBottom?.A ?? 255) == 255;
        // Edges may coincide: a face from 0 to 100 holds a widget from 0 to 100, but not one that
        // reaches 101.
        bool holds = fMin.X <= wMin.X && fMin.Y <= wMin.Y && fMax.X >= wMax.X && fMax.Y >= wMax.Y;
        return opaque && holds && DrawnAfter(g, face, widget);
    }

    private static bool DrawnAfter(GameFixture g, UiElement top, UiElement below)
    {
        IReadOnlyList<UiElement> widgets = g.World.Widgets;
        int topIndex = IndexOf(widgets, top);
        int belowIndex = IndexOf(widgets, below);
        // A higher order is drawn later; between equal orders, the later place in the widget list
        // wins. With both at order 5, a face at index 8 is drawn over a widget at index 3.
        return top.order > below.order || (top.order == below.order && topIndex > belowIndex);
    }

    /// <summary>
    /// Looks for the very same object and gives -1 when it is not in the list, which at equal order
    /// ranks it below every listed widget.
    /// </summary>
    private static int IndexOf(IReadOnlyList<UiElement> widgets, UiElement widget)
    {
        for (int i = 0; i < widgets.Count; i++)
        {
            if (ReferenceEquals(widgets[i], widget))
            {
                return i;
            }
        }

        return -1;
    }

    private static bool Overlaps(UiElement a, UiElement b)
    {
        (Vector2 aMin, Vector2 aMax) = a.Rect;
        (Vector2 bMin, Vector2 bMax) = b.Rect;
        // The comparison is strict, so rectangles that only share an edge do not overlap: 0 to 10
        // and 10 to 20 fail on 10 < 10.
        return aMin.X < bMax.X && bMin.X < aMax.X && aMin.Y < bMax.Y && bMin.Y < aMax.Y;
    }

    private static bool IsUnder(Transform t, GameObject root)
    {
        // The walk starts at the transform itself, so a widget on the root counts as under it, and
        // ends with false once there is no parent left.
        for (Transform? at = t; at is not null; at = at.Parent)
        {
            if (at.GameObject == root)
            {
                return true;
            }
        }

        return false;
    }
}
