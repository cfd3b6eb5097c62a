namespace Countfall.Platform.Ads;

/// <summary>
/// One full-screen ad for one unit. It loads once, shows once, and then a new one must be made.
/// <see cref="Closed"/> may be raised on the network's own thread.
/// </summary>
public interface IInterstitialAd
{
    event EventHandler<EventArgs>? Closed;

    void LoadAd(AdRequest request);

    bool IsLoaded();

    void Show();

    void Destroy();
}
