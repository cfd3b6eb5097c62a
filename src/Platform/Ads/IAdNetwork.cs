namespace Countfall.Platform.Ads;

/// <summary>
/// An advertising network, as a phone's ad SDK offers it: start it with the application's
/// identifier, then banners and interstitials made per unit, and one shared rewarded-video
/// object. Nothing here says which network it is.
/// </summary>
public interface IAdNetwork
{
    /// <summary>The shared rewarded-video object; the same one for every caller.</summary>
    IRewardBasedVideoAd RewardBasedVideo { get; }

    void Initialize(string appId);

    IBannerView CreateBanner(string unitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string unitId);
}
