using System.Diagnostics;

namespace Countfall.Engine.Files;

/// <summary>The operating system's opener, started with one link or folder as its one argument, never through a shell.</summary>
public static class SystemOpener
{
    public static void Start(string target)
    {
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = "explorer.exe";
        }
        else if (OperatingSystem.IsMacOS())
        {
            start.FileName = "open";
        }
        else
        {
            start.FileName = "xdg-open";
        }

        start.ArgumentList.Add(target);
        using Process? p = Process.Start(start);
    }
}
