namespace Countfall.Platform.Ads;

/// <summary>The full-window ad that is up now, as the desktop network keeps it and moves it on.</summary>
public sealed class ShownAd(AdKind kind, string unitId, int serial, float closableAfter, float length) : IShownAd
{
    public AdKind Kind { get; } = kind;

    public string UnitId { get; } = unitId;

    /// <summary>How many full-window ads this network had shown before this one; lets the drawing vary.</summary>
    public int Serial { get; } = serial;

    /// <summary>Seconds up before the close button works.</summary>
    public float ClosableAfter { get; } = closableAfter;

    /// <summary>A video's running time in seconds; 0 for an interstitial.</summary>
    public float Length { get; } = length;

    /// <summary>Real seconds it has been up.</summary>
    public float Seconds { get; internal set; }

    public bool CanClose => Seconds >= ClosableAfter;

    /// <summary>How much of a video has played, 0 to 1; 1 for an interstitial.</summary>
    public float Progress => Length > 0f ? Math.Clamp(Seconds / Length, 0f, 1f) : 1f;

    /// <summary>A video that has played to its end has earned its reward.</summary>
    public bool Finished { get; internal set; }
}
