namespace Countfall.Platform.Ads;

/// <summary>The size of a banner.</summary>
public enum AdSize
{
    /// <summary>A strip across the whole width of the screen, as tall as the network finds fitting.</summary>
    SmartBanner = 0,
}
