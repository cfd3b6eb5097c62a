using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Countfall.Engine.Diagnostics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Countfall.Engine.Raylib;

/// <summary>
/// Sends raylib's own warnings and errors to the game's log. Left alone, raylib prints every
/// line on standard output, where it would mix with the one-line run summary.
/// </summary>
internal static unsafe class RaylibLogBridge
{
    private static Log? target;
    private static Action<string>? windowFailed;

    public static void Install(Log log)
    {
        target = log;
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetTraceLogCallback(&OnTraceLog);
    }

    /// <summary>
    /// Runs raylib's window start; a line that means no window (<see cref="WindowStartFailure"/>)
    /// goes to <paramref name="noWindow"/>, which must end the process: raylib would crash next.
    /// </summary>
    public static void OpeningWindow(Action<string> noWindow, Action open)
    {
        windowFailed = noWindow;
        try
        {
            open();
        }
        finally
        {
            windowFailed = null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTraceLog(int level, sbyte* format, sbyte* args)
    {
        Log? log = target;
        if (log is null || level < (int)TraceLogLevel.Warning)
        {
            return;
        }

        try
        {
            string text = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            log.Write(level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning, "raylib: " + text);
            if (windowFailed is { } noWindow && WindowStartFailure.LeavesNoWindow(text, out string reason))
            {
                noWindow(reason);
            }
        }
        catch (Exception e) when (e is FormatException or MarshalDirectiveException or EntryPointNotFoundException or DllNotFoundException)
        {
            // A line we cannot format is not worth stopping the game for.
        }
    }
}
