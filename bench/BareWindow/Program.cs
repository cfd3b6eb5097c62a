using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Countfall.Bench.BareWindow;

/// <summary>
/// Opens a window as the game does (540 x 960, resizable, no multisampling), presents one cleared
/// frame, and prints how many seconds that took from the launch: from the moment in
/// COUNTFALL_LAUNCHED_AT (the launcher's monotonic clock, in its ticks), else from the process's start.
/// </summary>
internal static class Program
{
    private static int Main()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "bare window");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("no window could be opened");
            return 3;
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(4, 5, 12, 255));
        Raylib.EndDrawing();
        double seconds = SecondsSinceLaunch();
        Raylib.CloseWindow();
        Console.WriteLine(seconds.ToString("0.0000", CultureInfo.InvariantCulture));
        return 0;
    }

    private static double SecondsSinceLaunch()
    {
        if (long.TryParse(Environment.GetEnvironmentVariable("COUNTFALL_LAUNCHED_AT"), NumberStyles.None, CultureInfo.InvariantCulture, out long launched))
        {
            return Stopwatch.GetElapsedTime(launched).TotalSeconds;
        }

        using Process self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }
}
