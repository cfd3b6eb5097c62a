using Countfall.Engine.Core;

namespace BrimsolGames;

/// <summary>
/// Decides when advertising shows: the banner at start, interstitials by counting entries into
/// game states, whether a rewarded video is ready, and what a watched one earns (the dead run's
/// continuation in Revive, coins otherwise). It knows the networks only by name and leaves every
/// network operation to <see cref="AdmobController"/>. The first instance stays for the whole
/// process; a later copy removes its object.
/// </summary>
public sealed class AdManager : Behaviour, IRewardedVideoAds
{
    // ---- Show Banner Ad config
    public BannerAdType bannerAdType = BannerAdType.NONE;
    public float showingBannerAdDelay = 0.5f;

    // ---- Show Interstitial Ad Config
    public List<ShowAdConfig> listShowInterstitialAdConfig = [];

    // ---- Show Rewarded Video Ad Config
    public float showingRewardedVideoAdDelay = 0.2f;
    public List<RewardedAdType> listRewardedAdType = [];

    // ---- Rewarded Coins Config
    public int minRewardedCoins = 40;
    public int maxRewardedCoins = 80;
    public float rewardDelay = 0.2f;

    private readonly List<int> listShowAdCount = [];
    private RewardedAdType readyAdType = RewardedAdType.ALTNET;

    // Written by the ad network's notification thread, read by the frame. Volatile, so that a
    // frame that sees isCalledback also sees the isRewarded written before it.
    internal volatile bool isCalledback;
    internal volatile bool isRewarded;

    public static AdManager? Instance => OneInstance.Of<AdManager>();

    /// <summary>Where a video's coins are counted in: the gameplay screen's reward panel.</summary>
    public IRewardPresenter? RewardPresenter { get; set; }

    private static AdmobController? Adapter => AdmobController.Instance;

    protected override void Awake() => OneInstance.FirstStays(this);

    protected override void OnDestroy() => OneInstance.Release(this);

    protected override void OnEnable() => GameManager.GameStateChanged += GameManager_GameStateChanged;

    protected override void OnDisable() => GameManager.GameStateChanged -= GameManager_GameStateChanged;

    protected override void Start()
    {
        for (int i = 0; i < listShowInterstitialAdConfig.Count; i++)
        {
            listShowAdCount.Add(listShowInterstitialAdConfig[i].GameStateCountForShowingAd);
        }

        if (bannerAdType == BannerAdType.ADMOB)
        {
            Adapter?.LoadAndShowBanner(showingBannerAdDelay);
        }

        for (int i = 0; i < listShowInterstitialAdConfig.Count; i++)
        {
            List<InterstitialAdType> networks = listShowInterstitialAdConfig[i].ListInterstitialAdType;
            for (int j = 0; j < networks.Count; j++)
            {
                if (networks[j] == InterstitialAdType.ADMOB)
                {
                    Adapter?.RequestInterstitial();
                }
            }
        }

        for (int i = 0; i < listRewardedAdType.Count; i++)
        {
            if (listRewardedAdType[i] == RewardedAdType.ADMOB)
            {
                Adapter?.RequestRewardedVideo();
            }
        }
    }

    private void GameManager_GameStateChanged(GameState state)
    {
        for (int i = 0; i < listShowAdCount.Count; i++)
        {
            ShowAdConfig rule = listShowInterstitialAdConfig[i];
            if (rule.GameStateForShowingAd != state)
            {
                continue;
            }

            listShowAdCount[i]--;
            if (listShowAdCount[i] >= 1)
            {
                continue;
            }

            // The turn is used up whether or not an interstitial is there to show.
            listShowAdCount[i] = rule.GameStateCountForShowingAd;
            for (int j = 0; j < rule.ListInterstitialAdType.Count; j++)
            {
                if (rule.ListInterstitialAdType[j] == InterstitialAdType.ADMOB && Adapter is { } adapter && adapter.IsInterstitialReady())
                {
                    adapter.ShowInterstitial(rule.ShowingAdDelay);
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Walks the rewarded networks in order and answers yes at the first that has a video. No
    /// adapter serves ALTNET, so such an entry ends the walk with a no: a yes must lead to a video
    /// whose close is reported, or the revive offer would wait for it forever.
    /// </summary>
    public bool IsRewardedVideoAdReady()
    {
        for (int i = 0; i < listRewardedAdType.Count; i++)
        {
            if (listRewardedAdType[i] == RewardedAdType.ALTNET)
            {
                return false;
            }

            if (Adapter is { } adapter && adapter.IsRewardedVideoReady())
            {
                readyAdType = RewardedAdType.ADMOB;
                return true;
            }
        }

        return false;
    }

    public void ShowRewardedVideoAd()
    {
        if (readyAdType == RewardedAdType.ADMOB)
        {
            Adapter?.ShowRewardedVideo(showingRewardedVideoAdDelay);
        }
    }

    /// <summary>A rewarded video has closed; the frame reacts. Safe from any thread.</summary>
    public void OnRewardedVideoClosed(bool isFinishedVideo)
    {
        isRewarded = isFinishedVideo;
        isCalledback = true;
    }

    protected override void Update()
    {
        if (!isCalledback)
        {
            return;
        }

        isCalledback = false;
        GameManager? gm = GameManager.Instance;
        bool inRevive = gm is not null && gm.GameState == GameState.Revive;
        if (isRewarded)
        {
            if (inRevive)
            {
                gm!.SetContinueGame();
            }
            else
            {
                int amount = World.Random.Range(minRewardedCoins, maxRewardedCoins) / 5 * 5;
                RewardPresenter?.StartReward(rewardDelay, amount);
            }
        }
        else if (inRevive)
        {
            gm!.GameOver();
        }
    }
}
