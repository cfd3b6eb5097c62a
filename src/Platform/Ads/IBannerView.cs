namespace Countfall.Platform.Ads;

/// <summary>One banner for one unit. The network puts it up by itself once it has loaded.</summary>
public interface IBannerView
{
    void LoadAd(AdRequest request);

    void Hide();

    void Destroy();
}
