namespace Countfall.Platform.Ads;

/// <summary>
/// The network's one shared rewarded-video object: load it with a unit, show it once loaded. A
/// video watched to its end raises <see cref="Rewarded"/> before <see cref="Closed"/>; one closed
/// early raises only <see cref="Closed"/>. Both may be raised on the network's own thread.
/// </summary>
public interface IRewardBasedVideoAd
{
    event EventHandler<AdReward>? Rewarded;

    event EventHandler<EventArgs>? Closed;

    void LoadAd(AdRequest request, string unitId);

    bool IsLoaded();

    void Show();
}
