namespace Countfall.Platform.Ads;

/// <summary>
/// The full-window ad that is up, as whoever draws it reads it: what it is, for how long it has
/// been up, and whether it may be closed. The network keeps it and moves it on; the reader only
/// looks, and reports the close through <see cref="IAdScreen.Close"/>.
/// </summary>
public interface IShownAd
{
    AdKind Kind { get; }

    string UnitId { get; }

    /// <summary>How many full-window ads this network had shown before this one; lets the drawing vary.</summary>
    int Serial { get; }

    /// <summary>Seconds up before the close button works.</summary>
    float ClosableAfter { get; }

    /// <summary>A video's running time in seconds; 0 for an interstitial.</summary>
    float Length { get; }

    /// <summary>Real seconds it has been up.</summary>
    float Seconds { get; }

    bool CanClose { get; }

    /// <summary>How much of a video has played, 0 to 1; 1 for an interstitial.</summary>
    float Progress { get; }

    /// <summary>A video that has played to its end has earned its reward.</summary>
    bool Finished { get; }
}
