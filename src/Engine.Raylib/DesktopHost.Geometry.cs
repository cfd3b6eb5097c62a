using System.Numerics;
using Countfall.Engine.Diagnostics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Countfall.Engine.Raylib;

/// <summary>The desktop host's memory of its window: restored at the start, kept at the end.</summary>
public sealed partial class DesktopHost
{
    private WindowRect windowed;

    /// <summary>
    /// Puts the window back where the player left it, on the monitors there are now, and returns
    /// its windowed place; null when there is nothing to restore (the first start).
    /// </summary>
    private static WindowRect? RestoreGeometry(DesktopHostOptions options, Log log)
    {
        if (options.GeometryFile is not { } path || WindowGeometry.Load(path, log) is not { } saved)
        {
            return null;
        }

        // Each monitor's work area: the desktop's, where the window manager says, cut to the monitor.
        WindowRect? desk = X11WorkArea.Read();
        var workAreas = new WindowRect[Math.Max(0, Rl.GetMonitorCount())];
        for (int i = 0; i < workAreas.Length; i++)
        {
            Vector2 at = Rl.GetMonitorPosition(i);
            var monitor = new WindowRect((int)at.X, (int)at.Y, Rl.GetMonitorWidth(i), Rl.GetMonitorHeight(i));
            WindowRect free = desk is { } d ? monitor.Intersect(d) : default;
            workAreas[i] = free.Width > 0 && free.Height > 0 ? free : monitor;
        }

        WindowRect placed = WindowPlacement.Place(saved.Windowed, workAreas, MinimumSize(options), out string? outOfRange);
        if (outOfRange is not null)
        {
            log.Info($"The window's stored size and place ({saved.Windowed.Width} x {saved.Windowed.Height} at {saved.Windowed.X}, {saved.Windowed.Y}) were out of range ({outOfRange}); it opens at {placed.Width} x {placed.Height} at {placed.X}, {placed.Y}");
        }

        Rl.SetWindowSize(placed.Width, placed.Height);

        Rl.SetWindowPosition(placed.X, placed.Y);
        if (saved.FullScreen)
        {
            Rl.ToggleBorderlessWindowed();
        }

        return placed;
    }

    private static bool IsFullScreen() => Rl.IsWindowState(ConfigFlags.BorderlessWindowMode) || Rl.IsWindowFullscreen();

    /// <summary>Notes the windowed size and place each frame; full screen and minimised frames say nothing about them.</summary>
    private void TrackGeometry()
    {
        if (IsFullScreen() || Rl.IsWindowMinimized())
        {
            return;
        }

        Vector2 at = Rl.GetWindowPosition();
        windowed = new WindowRect((int)at.X, (int)at.Y, Rl.GetScreenWidth(), Rl.GetScreenHeight());
    }

    private void SaveGeometry()
    {
        if (options.GeometryFile is { } path && windowed.Width > 0 && windowed.Height > 0)
        {
            new WindowGeometry(windowed, IsFullScreen()).Save(path, log);
        }
    }
}
