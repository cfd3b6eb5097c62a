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

        var monitors = new WindowRect[Math.Max(0, Rl.GetMonitorCount())];
        for (int i = 0; i < monitors.Length; i++)
        {
            Vector2 at = Rl.GetMonitorPosition(i);
            monitors[i] = new WindowRect((int)at.X, (int)at.Y, Rl.GetMonitorWidth(i), Rl.GetMonitorHeight(i));
        }

        WindowRect placed = WindowPlacement.Place(saved.Windowed, monitors);
        if (placed != saved.Windowed)
        {
            log.Info($"The window's last place ({saved.Windowed.X}, {saved.Windowed.Y}) is off every monitor; it opens on the first one");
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
