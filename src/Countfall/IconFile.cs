using Countfall.Engine.Raylib;
using Countfall.Game;

namespace Countfall;

/// <summary>
/// Writes the game's icon as a PNG (the hidden <c>--write-icon</c>): the packages take the
/// launcher's picture from the same painting as the window, not from a file kept in the sources.
/// </summary>
internal static class IconFile
{
    /// <summary>Large enough for a launcher on a dense screen; the desktop scales it down.</summary>
    public const int Size = 256;

    public static int Write(string path)
    {
        try
        {
            byte[] png = RaylibImages.EncodePng(GameSetup.AppIcon(Size));
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            File.WriteAllBytes(path, png);
            return ExitCodes.Done;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Console.Error.WriteLine($"countfall: --write-icon: cannot write {path}: {e.Message}");
            return ExitCodes.BadOption;
        }
    }
}
