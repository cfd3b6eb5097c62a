using Countfall.Engine.Core;
using Countfall.Game;
using Countfall.Platform.Ads;

namespace BrimsolGames;

/// <summary>
/// The one bridge between the game and the ad network: it starts the network, loads and shows
/// the banner, the interstitial and the rewarded video, and turns the network's notifications
/// about a rewarded video into the two flags <see cref="AdManager"/> acts on. A readiness
/// question that finds nothing loaded asks for a new load, so one ad of each kind is always on
/// its way. The first adapter becomes Instance; a later one lives on beside it.
///
/// The notification handlers are written as a phone's SDK would have them, which calls them on a
/// thread of its own where no world is current: they reach the ad manager through the reference
/// taken at start and only set flags. (The desktop network brings its answers at a step, on the
/// game's thread, so a run's record can say at which.) Every call into the network happens in the
/// frame, so the reload a close asks for is made at the next frame: made from the handler, it could
/// destroy and replace the interstitial while the frame's own readiness question was doing the same.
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

    // Set by the close notifications, taken by the next frame, which reloads what was closed.
    private int interstitialClosed;
    private int rewardedVideoClosed;

    public static AdmobController? Instance => OneInstance.Of<AdmobController>();

    /// <summary>Interstitials this adapter has put on the screen, for the run summary.</summary>
    internal int InterstitialsShown { get; private set; }

    /// <summary>Rewarded videos this adapter has put on the screen, for the run summary.</summary>
    internal int RewardedVideosShown { get; private set; }

    protected override void Awake()
    {
        // A close heard under a card is reloaded at once; the card pauses the game.
        updateWhilePaused = true;
        OneInstance.FirstBecomesInstance(this);
        network = OutsideServices.Of(World).Ads;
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

    protected override void Update()
    {
        if (Interlocked.Exchange(ref interstitialClosed, 0) != 0)
        {
            RequestInterstitial();
        }

        if (Interlocked.Exchange(ref rewardedVideoClosed, 0) != 0)
        {
            RequestRewardedVideo();
        }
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

    /// <summary>The next interstitial starts loading as soon as one is closed: at the next frame.</summary>
    public void HandleInterstitialClosed(object? sender, EventArgs args) => Interlocked.Exchange(ref interstitialClosed, 1);

    public void HandleRewardBasedVideoRewarded(object? sender, AdReward args) => isCompletedRewardedVideo = true;

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        if (adManager is { } manager)
        {
            manager.isRewarded = isCompletedRewardedVideo;
            manager.isCalledback = true;
        }

        isCompletedRewardedVideo = false;
        Interlocked.Exchange(ref rewardedVideoClosed, 1);
    }
}
