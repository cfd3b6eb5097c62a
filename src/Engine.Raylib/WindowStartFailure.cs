using System.Globalization;

namespace Countfall.Engine.Raylib;

/// <summary>
/// Tells, from raylib's log lines, when its window library has failed in a way that leaves no
/// window. raylib 5.5 does not stop there: it goes on to use the missing window and crashes
/// (a display that refuses the connection, or one without OpenGL 3.3, ends in a segmentation
/// fault). While the window opens, such a line must end the process with a clear message before
/// control returns to raylib.
/// </summary>
internal static class WindowStartFailure
{
    private const string ErrorPrefix = "GLFW: Error: ";
    private const string DescriptionMark = " Description: ";

    // The window library's codes for "this cannot be had here": no such API, no such version
    // of it, no pixel format that fits, no platform to run on. Other codes do not stop the start.
    private const int ApiUnavailable = 0x10006;
    private const int VersionUnavailable = 0x10007;
    private const int FormatUnavailable = 0x10009;
    private const int PlatformUnavailable = 0x1000E;

    /// <summary>True for a line that means no window will come; <paramref name="reason"/> is its description.</summary>
    public static bool LeavesNoWindow(string line, out string reason)
    {
        reason = "";
        if (!line.StartsWith(ErrorPrefix, StringComparison.Ordinal))
        {
            return false;
        }

        int mark = line.IndexOf(DescriptionMark, StringComparison.Ordinal);
        if (mark < 0 || !int.TryParse(line.AsSpan(ErrorPrefix.Length, mark - ErrorPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int code))
        {
            return false;
        }

        if (code is not (ApiUnavailable or VersionUnavailable or FormatUnavailable or PlatformUnavailable))
        {
            return false;
        }

        reason = line[(mark + DescriptionMark.Length)..].Trim();
        return true;
    }
}
