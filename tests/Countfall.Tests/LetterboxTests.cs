/*
 * Checks how Letterbox fits a 540 by 960 game into a window of another shape and converts points
 * between the two. The constructor settles scale, size and offset; ToWindow and ToScreen then map
 * in opposite directions. Window points have y growing downwards from the top-left, while game
 * points have y growing upwards from the bottom-left, so each conversion also flips the vertical
 * axis.
 */
using System.Numerics;
using Countfall.Engine.Raylib;

namespace Countfall.Tests;

public sealed class LetterboxTests
{
    private const int LogicalWidth = 540;
    private const int LogicalHeight = 960;

    /// <summary>
    /// The scale is the smaller of the two side ratios. For 900 by 700 these are 900 / 540 = 1.67
    /// and 700 / 960 = 0.73, so height decides and the game is 393.75 wide, leaving 506.25 for the
    /// two side bars.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1.0f)]
    [InlineData(1080, 1920, 2.0f)]
    [InlineData(900, 700, 700f / 960f)]
    [InlineData(1920, 1080, 1080f / 960f)]
    [InlineData(540, 1200, 1.0f)]
    [InlineData(2000, 960, 1.0f)]
    public void The_game_keeps_9_16_fills_one_side_and_sits_centred(int windowWidth, int windowHeight, float scale)
    {
        var box = new Letterbox(windowWidth, windowHeight, LogicalWidth, LogicalHeight);

        Assert.Equal(scale, box.Scale, 5);
        Assert.Equal(9f / 16f, box.Width / box.Height, 5);
        Assert.True(box.Width <= windowWidth + 0.01f && box.Height <= windowHeight + 0.01f, "the game is bigger than the window");
        Assert.True(MathF.Abs(box.Width - windowWidth) < 0.01f || MathF.Abs(box.Height - windowHeight) < 0.01f, "neither side fills the window");

        // Bars on opposite sides differ by at most the pixel lost to rounding, and offsets are whole pixels.
        float left = box.X, right = windowWidth - box.X - box.Width;
        float top = box.Y, bottom = windowHeight - box.Y - box.Height;
        // In the 900 by 700 case half the spare width is 253.125, floored to 253 on the left,
        // which leaves 253.25 on the right. Flooring can only make the right bar the wider one,
        // hence a range from about 0 to 1.
        Assert.InRange(right - left, -0.01f, 1.01f);
        Assert.InRange(bottom - top, -0.01f, 1.01f);
        Assert.Equal(MathF.Floor(box.X), box.X);
        Assert.Equal(MathF.Floor(box.Y), box.Y);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(900, 700)]
    [InlineData(1920, 1080)]
    public void The_logical_corners_land_on_the_game_area_with_y_up(int windowWidth, int windowHeight)
    {
        var box = new Letterbox(windowWidth, windowHeight, LogicalWidth, LogicalHeight);

        // The game's origin lands at the bottom of its area, where window y is largest, and the
        // opposite corner at the top.
        AssertNear(new Vector2(box.X, box.Y + box.Height), box.ToWindow(Vector2.Zero));
        AssertNear(new Vector2(box.X + box.Width, box.Y), box.ToWindow(new Vector2(LogicalWidth, LogicalHeight)));
        AssertNear(new Vector2(box.X + (box.Width / 2), box.Y + (box.Height / 2)), box.ToWindow(new Vector2(LogicalWidth / 2, LogicalHeight / 2)));

        // The window's top-left is above the game's left edge (or in the bar beside it).
        Vector2 topLeft = box.ToScreen(Vector2.Zero);
        // With bars at the sides x is negative here, and with bars above and below y exceeds 960;
        // points outside the game are not clamped to its edge.
        Assert.True(topLeft.X <= 0.01f && topLeft.Y >= LogicalHeight - 0.01f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(900, 700)]
    [InlineData(1920, 1080)]
    public void Window_and_screen_points_map_back_and_forth(int windowWidth, int windowHeight)
    {
        var box = new Letterbox(windowWidth, windowHeight, LogicalWidth, LogicalHeight);
        // The last point lies outside the game on both axes, so clamping in either direction would
        // break the round trip.
        Vector2[] screen = [new(0, 0), new(540, 960), new(12.5f, 900), new(270, 10), new(-40, 1000)];
        foreach (Vector2 p in screen)
        {
            AssertNear(p, box.ToScreen(box.ToWindow(p)), 1e-3f);
        }

        // In windows with bars, these corners fall inside a bar and must survive the trip as well.
        Vector2[] window = [new(0, 0), new(windowWidth, windowHeight), new(windowWidth / 3f, windowHeight * 0.7f)];
        foreach (Vector2 p in window)
        {
            AssertNear(p, box.ToWindow(box.ToScreen(p)), 1e-2f);
        }
    }

    /// <summary>
    /// With a side of 0 the plain ratio would be 0, and a zero scale cannot be undone when mapping
    /// back to the game. The scale must therefore stay above zero, or ToScreen could return
    /// infinity or NaN.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 960)]
    [InlineData(540, 0)]
    public void A_window_with_no_area_still_maps_to_finite_points(int windowWidth, int windowHeight)
    {
        var box = new Letterbox(windowWidth, windowHeight, LogicalWidth, LogicalHeight);

        Assert.True(box.Scale > 0);
        Vector2 p = box.ToScreen(new Vector2(10, 10));
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
    }

    /// <summary>
    /// The tolerance is a straight-line distance, so it covers the error on both axes together.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
