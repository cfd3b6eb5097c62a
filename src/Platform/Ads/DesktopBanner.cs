namespace Countfall.Platform.Ads;

/// <summary>The desktop network's banner: up at its position from its load until it is hidden or destroyed.</summary>
internal sealed class DesktopBanner(DesktopAdNetwork network, string unitId, AdSize size, AdPosition position) : DesktopAd(network, unitId), IBannerView
{
    public AdSize Size { get; } = size;

    public AdPosition Position { get; } = position;

    /// <summary>Read and written under the network's lock only.</summary>
    public bool Hidden { get; set; }

    public void LoadAd(AdRequest request) => Network.StartLoad(this);

    public void Hide() => Network.Hide(this);

    public void Destroy() => Network.Destroy(this);

    public override void RaiseClosed()
    {
    }
}
