using System.Diagnostics;
using Countfall.Engine.Diagnostics;

namespace Countfall.Engine.Raylib;

/// <summary>
/// Finds a face to draw text with: <c>COUNTFALL_FONT</c> when it names a readable file, then the
/// system's bold sans-serif (fontconfig on Linux, then the usual places on each system), then a
/// regular sans, then the best of any TrueType or OpenType file the system has. Null means
/// raylib's own bitmap font, which is the last resort because it is 10 pixels high.
/// </summary>
internal static class FontLocator
{
    private static readonly string[] LinuxPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
    ];

    private static readonly string[] LinuxRegularPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
    ];

    /// <summary>macOS keeps Helvetica only as a collection (.ttc), which raylib cannot read; Arial stands in.</summary>
    private static readonly string[] MacPaths =
    [
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Verdana Bold.ttf",
        "/System/Library/Fonts/Supplemental/Tahoma Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Verdana.ttf",
        "/System/Library/Fonts/Supplemental/Tahoma.ttf",
    ];

    public static string? Find(Log log)
    {
        string? chosen = Environment.GetEnvironmentVariable("COUNTFALL_FONT");
        if (!string.IsNullOrEmpty(chosen))
        {
            if (IsUsable(chosen))
            {
                return chosen;
            }

            log.Warning($"COUNTFALL_FONT={chosen} is not a readable .ttf or .otf file; looking for the system font");
        }

        string? known = FindKnown();
        if (known is not null)
        {
            return known;
        }

        string? any = FirstUsable(FontChoice.Ranked(SystemFontFiles()));
        if (any is not null)
        {
            log.Info($"No bold sans face found; drawing text with {any}");
        }

        return any;
    }

    /// <summary>The system's bold sans, or a regular weight of the same families.</summary>
    private static string? FindKnown()
    {
        if (OperatingSystem.IsWindows())
        {
            string fonts = WindowsFonts();
            return FirstUsable(
            [
                Path.Combine(fonts, "segoeuib.ttf"), Path.Combine(fonts, "arialbd.ttf"), Path.Combine(fonts, "verdanab.ttf"),
                Path.Combine(fonts, "segoeui.ttf"), Path.Combine(fonts, "arial.ttf"), Path.Combine(fonts, "verdana.ttf"), Path.Combine(fonts, "tahoma.ttf"),
            ]);
        }

        if (OperatingSystem.IsMacOS())
        {
            return FirstUsable(MacPaths);
        }

        string? matched = AskFontconfig("fc-match", "%{file}", "sans:bold");
        if (matched is not null && IsUsable(matched.Trim()))
        {
            return matched.Trim();
        }

        return FirstUsable(LinuxPaths) ?? FirstUsable(LinuxRegularPaths);
    }

    /// <summary>Every font file the system offers: what fontconfig lists, and the usual folders for when it is absent.</summary>
    private static List<string> SystemFontFiles()
    {
        var files = new List<string>();
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] folders;
        if (OperatingSystem.IsWindows())
        {
            folders = [WindowsFonts()];
        }
        else if (OperatingSystem.IsMacOS())
        {
            folders = ["/System/Library/Fonts", "/Library/Fonts", Path.Combine(home, "Library", "Fonts")];
        }
        else
        {
            string? listed = AskFontconfig("fc-list", "%{file}\n");
            if (listed is not null)
            {
                files.AddRange(listed.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            }

            folders = ["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local", "share", "fonts"), Path.Combine(home, ".fonts")];
        }

        var walk = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 };
        foreach (string folder in folders)
        {
            if (folder.Length == 0 || !Directory.Exists(folder))
            {
                continue;
            }

            try
            {
                files.AddRange(Directory.EnumerateFiles(folder, "*", walk));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A folder that cannot be walked has nothing for us; the others may.
            }
        }

        return files;
    }

    private static string WindowsFonts() => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");

    /// <summary>Runs one of fontconfig's tools with an output format (and a pattern) and returns what it printed, or null.</summary>
    private static string? AskFontconfig(string tool, string format, string? pattern = null)
    {
        var start = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add(format);
        if (pattern is not null)
        {
            start.ArgumentList.Add(pattern);
        }

        try
        {
            using Process? p = Process.Start(start);
            if (p is null)
            {
                return null;
            }

            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }

            return p.ExitCode == 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig on this machine: the known paths and folders are next.
            return null;
        }
    }

    private static string? FirstUsable(IEnumerable<string> paths)
    {
        foreach (string p in paths)
        {
            if (IsUsable(p))
            {
                return p;
            }
        }

        return null;
    }

    private static bool IsUsable(string path)
    {
        if (!FontChoice.IsOutlineFile(path))
        {
            return false;
        }

        try
        {
            using FileStream f = File.OpenRead(path);
            return f.Length > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}
