/*
 * Passes itself to the shared network for every operation and asks it whether the ad is loaded, so
 * no loaded flag is kept here.
 */
namespace Countfall.Platform.Ads;

/// <summary>The desktop network's interstitial: one load, one show.</summary>
internal sealed class DesktopInterstitial(DesktopAdNetwork network, string unitId) : DesktopAd(network, unitId), IInterstitialAd
{
    public event EventHandler<EventArgs>? Closed;

    public void LoadAd(AdRequest request) => Network.StartLoad(this);

    public bool IsLoaded() => Network.IsLoaded(this);

    public void Show() => Network.Show(this, AdKind.Interstitial);

    public void Destroy() => Network.Destroy(this);

    /// <summary>
    /// Does nothing when Closed has no subscriber.
    /// </summary>
    public override void RaiseClosed() => Closed?.Invoke(this, EventArgs.Empty);
}
