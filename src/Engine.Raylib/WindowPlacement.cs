namespace Countfall.Engine.Raylib;

/// <summary>
/// Where a remembered window goes on the monitors there are now. A window stays where it was
/// while a player can still take hold of it: its top edge (where the title bar is) lies on a
/// monitor with enough of it showing to grab. Otherwise (the monitor it was on is unplugged, the
/// desktop shrank) it comes back centred on the first monitor, shrunk to fit at its own shape.
/// </summary>
internal static class WindowPlacement
{
    /// <summary>How much of a window must show, in screen units, to count as within reach.</summary>
    public const int MinGrab = 64;

    /// <summary>A window brought back fills at most this share of its monitor's height or width.</summary>
    public const float FitShare = 0.9f;

    public static WindowRect Place(in WindowRect saved, IReadOnlyList<WindowRect> monitors)
    {
        if (monitors.Count == 0)
        {
            return saved;
        }

        for (int i = 0; i < monitors.Count; i++)
        {
            WindowRect m = monitors[i];
            WindowRect showing = saved.Intersect(m);
            bool topOnMonitor = saved.Y >= m.Y && saved.Y < m.Bottom - MinGrab;
            if (topOnMonitor && showing.Width >= MinGrab && showing.Height >= MinGrab)
            {
                return saved;
            }
        }

        WindowRect home = monitors[0];
        float shrink = MathF.Min(1f, MathF.Min(home.Width * FitShare / saved.Width, home.Height * FitShare / saved.Height));
        int w = Math.Max(1, (int)(saved.Width * shrink));
        int h = Math.Max(1, (int)(saved.Height * shrink));
        return new WindowRect(home.X + ((home.Width - w) / 2), home.Y + ((home.Height - h) / 2), w, h);
    }
}
