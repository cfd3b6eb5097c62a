namespace Countfall.Platform.Ads;

/// <summary>
/// A network that draws nothing itself shows its ads through this: it holds what is up, and
/// the game's screen draws it, steps it once a frame and reports when the player closes it.
/// </summary>
public interface IAdScreen
{
    /// <summary>The full-window ad that is up, or null.</summary>
    IShownAd? Showing { get; }

    /// <summary>Where the banner is up, or null when none is.</summary>
    AdPosition? Banner { get; }

    /// <summary>One frame of the screen, paused game or not, with its real seconds; called on the game's thread.</summary>
    void Tick(float realSeconds);

    /// <summary>The player closed the ad that is up; ignored while it may not be closed yet.</summary>
    void Close();
}
