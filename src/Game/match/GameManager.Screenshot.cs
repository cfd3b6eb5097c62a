using BrimsolGames;
using Countfall.Engine.Graphics;

/// <summary>The saved screenshot, back as a picture.</summary>
public sealed partial class GameManager
{
    /// <summary>The last screenshot decoded; null when none has been taken, its file is gone, or this host cannot decode.</summary>
    public Texture? LoadedScrenshot()
    {
        string? path = ShareManager.Instance?.ScreenshotPath;
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            World.Log.Warning("No screenshot to load: " + path);
            return null;
        }

        return World.Platform.Decoder?.Decode(path);
    }
}
