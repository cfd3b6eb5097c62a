namespace Countfall.Platform.Ads;

/// <summary>The two kinds of ad that take the whole window.</summary>
public enum AdKind
{
    Interstitial = 0,
    RewardedVideo = 1,
}
