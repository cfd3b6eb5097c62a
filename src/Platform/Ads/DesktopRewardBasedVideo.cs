/*
 * Forwards loading and showing to the network, and turns calls to its raise methods into events.
 */
namespace Countfall.Platform.Ads;

/// <summary>The desktop network's shared rewarded-video object.</summary>
internal sealed class DesktopRewardBasedVideo(DesktopAdNetwork network) : DesktopAd(network, ""), IRewardBasedVideoAd
{
    public event EventHandler<AdReward>? Rewarded;

    public event EventHandler<EventArgs>? Closed;

    public void LoadAd(AdRequest request, string unitId)
    {
        // Stored before StartLoad, which is handed only this object and not the unit.
        UnitId = unitId;
        Network.StartLoad(this);
    }

    public bool IsLoaded() => Network.IsLoaded(this);

    public void Show() => Network.Show(this, AdKind.RewardedVideo);

    /// <summary>
    /// The reward is 1 of "coins" whichever unit was loaded.
    /// </summary>
    public void RaiseRewarded() => Rewarded?.Invoke(this, new AdReward("coins", 1));

    public override void RaiseClosed() => Closed?.Invoke(this, EventArgs.Empty);
}
