using Countfall.Engine.Core;
using Countfall.Platform.Ads;

namespace BrimsolGames;

/// <summary>
/// The one bridge between the game and the ad network: it starts the network, loads and shows
/// the banner, the interstitial and the rewarded video, and turns the network's notifications
/// about a rewarded video into the two flags <see cref="AdManager"/> acts on. A readiness
/// question that finds nothing loaded asks for a new load, so one ad of each kind is always on
/// its way. The first adapter becomes Instance; a later one lives on beside it.
///
/// The notification handlers run at a step, on the game's thread, where the network's answers
/// take effect; they reach the ad manager through the reference taken at start, set flags and
/// ask for loads, and touch nothing else, as a phone's SDK, which calls them on a thread of its
/// own, would have them.
/// </summary>
public sealed class AdmobController : Behaviour
{
    // ---- Admob Id
    public string androidAdmobAppId = "";

    // ---- Banner Id
    public string androidBannerId = "";
    public AdPosition bannerPosition = AdPosition.Bottom;

    // ---- Interstitial Ad Id
    public string androidInterstitialId = "";

    // ---- Rewarded Base Video Id
    public string androidRewardedBaseVideoId = "";

    private IBannerView? bannerView;
    private volatile IInterstitialAd? interstitial;
    private IRewardBasedVideoAd? rewardBasedVideo;
    private volatile bool isCompletedRewardedVideo;

    private IAdNetwork? network;
    private volatile AdManager? adManager;

    public static AdmobController? Instance => OneInstance.Of<AdmobController>();

    /// <summary>Interstitials this adapter has put on the screen, for the run summary.</summary>
    internal int InterstitialsShown { get; private set; }

    /// <summary>Rewarded videos this adapter has put on the screen, for the run summary.</summary>
    internal int RewardedVideosShown { get; private set; }

    protected override void Awake()
    {
        OneInstance.FirstBecomesInstance(this);
        network = AdNetworks.For(World);
        network.Initialize(androidAdmobAppId);
        rewardBasedVideo = network.RewardBasedVideo;
        rewardBasedVideo.Closed += HandleRewardBasedVideoClosed;
        rewardBasedVideo.Rewarded += HandleRewardBasedVideoRewarded;
    }

    // The ad manager's start-up comes first and may already ask for loads; it is there for good by now.
    protected override void Start() => adManager = AdManager.Instance;

    /// <summary>
    /// A destroyed adapter stops listening: the video object is shared, and a gone adapter that
    /// still reported closes would report each video twice.
    /// </summary>
    protected override void OnDestroy()
    {
        if (rewardBasedVideo is not null)
        {
            rewardBasedVideo.Closed -= HandleRewardBasedVideoClosed;
            rewardBasedVideo.Rewarded -= HandleRewardBasedVideoRewarded;
        }

        OneInstance.Release(this);
    }

    public void LoadAndShowBanner(float delay) => StartCoroutine(CRLoadAndShowBanner(delay));

    private IEnumerator<Wait> CRLoadAndShowBanner(float delay)
    {
        yield return Wait.Seconds(delay);
        bannerView?.Destroy();
        bannerView = network!.CreateBanner(androidBannerId, AdSize.SmartBanner, bannerPosition);
        bannerView.LoadAd(AdRequest.Empty());
    }

    public void HideBanner() => bannerView?.Hide();

    public void DestroyBanner()
    {
        bannerView?.Hide();
        bannerView?.Destroy();
    }

    public void RequestInterstitial()
    {
        interstitial?.Destroy();
        IInterstitialAd made = network!.CreateInterstitial(androidInterstitialId);
        interstitial = made;
        made.Closed += HandleInterstitialClosed;
        made.LoadAd(AdRequest.Empty());
    }

    public bool IsInterstitialReady()
    {
        if (interstitial is { } ad && ad.IsLoaded())
        {
            return true;
        }

        RequestInterstitial();
        return false;
    }

    public void ShowInterstitial(float delay) => StartCoroutine(CRShowInterstitial(delay));

    private IEnumerator<Wait> CRShowInterstitial(float delay)
    {
        yield return Wait.Seconds(delay);
        if (interstitial is { } ad && ad.IsLoaded())
        {
            ad.Show();
            InterstitialsShown++;
        }
        else
        {
            RequestInterstitial();
        }
    }

    public void RequestRewardedVideo() => rewardBasedVideo!.LoadAd(AdRequest.Empty(), androidRewardedBaseVideoId);

    public bool IsRewardedVideoReady()
    {
        if (rewardBasedVideo!.IsLoaded())
        {
            return true;
        }

        RequestRewardedVideo();
        return false;
    }

    public void ShowRewardedVideo(float delay)
    {
        adManager ??= AdManager.Instance;
        StartCoroutine(CRShowRewardedVideoAd(delay));
    }

    /// <summary>
    /// Waits in real time. A video that is gone by then (it was shown elsewhere, or the network
    /// dropped it) is reported closed without reward, so the revive offer that asked for it ends
    /// the run instead of waiting for a close that will never come.
    /// </summary>
    private IEnumerator<Wait> CRShowRewardedVideoAd(float delay)
    {
        yield return Wait.RealSeconds(delay);
        if (rewardBasedVideo!.IsLoaded())
        {
            rewardBasedVideo.Show();
            RewardedVideosShown++;
        }
        else
        {
            RequestRewardedVideo();
            adManager?.OnRewardedVideoClosed(false);
        }
    }

    public void HandleInterstitialClosed(object? sender, EventArgs args) => RequestInterstitial();

    public void HandleRewardBasedVideoRewarded(object? sender, AdReward args) => isCompletedRewardedVideo = true;

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        if (adManager is { } manager)
        {
            manager.isRewarded = isCompletedRewardedVideo;
            manager.isCalledback = true;
        }

        isCompletedRewardedVideo = false;
        RequestRewardedVideo();
    }
}
