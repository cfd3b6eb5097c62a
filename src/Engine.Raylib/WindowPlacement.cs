namespace Countfall.Engine.Raylib;

/// <summary>
/// Where a remembered window goes on the monitors there are now, given each monitor's work area
/// (the part the desktop's own panels leave free). A window stays where it was while a player can
/// still take hold of it: enough of it shows on a work area to grab, and its top edge (where the
/// title bar is) lies in that work area. A top edge above the work area (under a panel, off the
/// top of the screen) comes down into it. A window that no work area shows enough of (its monitor
/// is unplugged, the desktop shrank) comes back centred on the first one, shrunk to fit at its
/// own shape.
/// <para>
/// Its size is never taken beyond what a window can be: at least the window's own minimum, at
/// most its work area (a file holding 2147483647 × 2147483647 would otherwise ask the graphics
/// driver for a surface it cannot make, and 1 × 1 would leave nothing to see or grab). A window
/// that had to change size is moved, as little as it takes, to lie within its work area.
/// </para>
/// </summary>
internal static class WindowPlacement
{
    /// <summary>How much of a window must show, in screen units, to count as within reach.</summary>
    public const int MinGrab = 64;

    /// <summary>A window brought back fills at most this share of its monitor's height or width.</summary>
    public const float FitShare = 0.9f;

    /// <summary>The largest side a window gets when no monitor is known to measure it by.</summary>
    public const int MaxSideWithoutMonitor = 8192;

    /// <summary>
    /// The place and size to open the window at. <paramref name="outOfRange"/> says, for the log,
    /// which stored values could not be taken as they were; null when all were.
    /// </summary>
    /// <param name="minimum">The window's smallest size.</param>
    public static WindowRect Place(in WindowRect saved, IReadOnlyList<WindowRect> workAreas, (int Width, int Height) minimum, out string? outOfRange)
    {
        WindowRect placed;
        if (workAreas.Count == 0)
        {
            placed = saved with { Width = Fit(saved.Width, minimum.Width, MaxSideWithoutMonitor), Height = Fit(saved.Height, minimum.Height, MaxSideWithoutMonitor) };
            outOfRange = placed == saved ? null : $"its size is not between the smallest window ({minimum.Width} x {minimum.Height}) and {MaxSideWithoutMonitor} x {MaxSideWithoutMonitor}";
            return placed;
        }

        if (Holder(saved, workAreas, minimum) is not { } area)
        {
            WindowRect home = workAreas[0];
            float shrink = MathF.Min(1f, MathF.Min(home.Width * FitShare / saved.Width, home.Height * FitShare / saved.Height));
            int fitW = Fit((int)(saved.Width * shrink), minimum.Width, home.Width);
            int fitH = Fit((int)(saved.Height * shrink), minimum.Height, home.Height);
            outOfRange = "its place is off every monitor's work area";
            return new WindowRect(home.X + ((home.Width - fitW) / 2), home.Y + ((home.Height - fitH) / 2), fitW, fitH);
        }

        int w = Fit(saved.Width, minimum.Width, area.Width), h = Fit(saved.Height, minimum.Height, area.Height);
        bool resized = w != saved.Width || h != saved.Height;
        placed = resized
            ? new WindowRect(Within(saved.X, w, area.X, area.Right), Within(saved.Y, h, area.Y, area.Bottom), w, h)
            : saved with { Y = Math.Max(saved.Y, area.Y) };
        outOfRange = resized
            ? $"its size does not fit between the smallest window ({minimum.Width} x {minimum.Height}) and its monitor's work area ({area.Width} x {area.Height})"
            : placed != saved ? $"its top edge is above its monitor's work area (which starts at {area.Y})" : null;
        return placed;
    }

    /// <summary>
    /// The work area a window is within reach on: the one its top-left corner is on, else the first
    /// one that shows enough of it, with its top edge above that area's bottom. Reach is judged at
    /// a size a window can have: a 1 x 1 window in plain sight is too small, not lost.
    /// </summary>
    private static WindowRect? Holder(in WindowRect saved, IReadOnlyList<WindowRect> workAreas, (int Width, int Height) minimum)
    {
        WindowRect atLeastMinimum = saved with { Width = Math.Max(saved.Width, minimum.Width), Height = Math.Max(saved.Height, minimum.Height) };
        WindowRect? reachable = null;
        for (int i = 0; i < workAreas.Count; i++)
        {
            WindowRect area = workAreas[i];
            WindowRect showing = atLeastMinimum.Intersect(area);
            if (showing.Width < MinGrab || showing.Height < MinGrab || saved.Y >= area.Bottom - MinGrab)
            {
                continue;
            }

            if (saved.X >= area.X && saved.X < area.Right)
            {
                return area;
            }

            reachable ??= area;
        }

        return reachable;
    }

    /// <summary>A side between the smallest and the largest; the largest wins when a screen is smaller than the minimum.</summary>
    private static int Fit(int side, int smallest, int largest) => Math.Max(1, Math.Min(Math.Max(side, smallest), largest));

    /// <summary>The nearest start to <paramref name="start"/> that keeps a span of <paramref name="size"/> between the two edges.</summary>
    private static int Within(int start, int size, int low, long high) => (int)Math.Max(low, Math.Min(start, high - size));
}
