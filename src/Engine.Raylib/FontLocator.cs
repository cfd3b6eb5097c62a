using System.Diagnostics;
using Countfall.Engine.Diagnostics;

namespace Countfall.Engine.Raylib;

/// <summary>
/// Finds the system's bold sans-serif face: <c>COUNTFALL_FONT</c> when it names a readable file,
/// then fontconfig on Linux, then the usual places on each system. Null means raylib's own font.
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

    private static readonly string[] MacPaths =
    [
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Verdana Bold.ttf",
        "/System/Library/Fonts/Supplemental/Tahoma Bold.ttf",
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

        if (OperatingSystem.IsWindows())
        {
            string fonts = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
            return FirstUsable([Path.Combine(fonts, "segoeuib.ttf"), Path.Combine(fonts, "arialbd.ttf"), Path.Combine(fonts, "verdanab.ttf")]);
        }

        if (OperatingSystem.IsMacOS())
        {
            return FirstUsable(MacPaths);
        }

        string? matched = AskFontconfig();
        return matched is not null && IsUsable(matched) ? matched : FirstUsable(LinuxPaths);
    }

    private static string? AskFontconfig()
    {
        var start = new ProcessStartInfo("fc-match")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}");
        start.ArgumentList.Add("sans:bold");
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

            return p.ExitCode == 0 ? output.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig on this machine: the known paths are next.
            return null;
        }
    }

    private static string? FirstUsable(string[] paths)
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

    /// <summary>raylib reads TrueType and OpenType outlines only, by the file's extension.</summary>
    private static bool IsUsable(string path)
    {
        string ext = Path.GetExtension(path);
        if (!ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) && !ext.Equals(".otf", StringComparison.OrdinalIgnoreCase))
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
