using Countfall.Engine.Timing;

namespace Countfall.Platform.Ads;

/// <summary>
/// The desktop's own ad network. A load finishes after a random delay and finds an ad as often
/// as the fill rate says; an ad that is shown takes the whole window through
/// <see cref="IAdScreen"/>: an interstitial may be closed after a moment, a video plays for a
/// few seconds and earns its reward only when it has played to the end. A loaded banner is up
/// until it is hidden or destroyed.
///
/// The ad objects may be asked to load from the network's notification thread as well as from
/// the game's, so their load state is kept under one lock. What is up on the screen belongs to
/// the game's thread alone.
/// </summary>
public sealed class DesktopAdNetwork : IAdNetwork, IAdScreen, IDisposable
{
    private readonly Lock gate = new();
    private readonly DesktopAdOptions options;
    private readonly GameRandom random;
    private readonly IAdDelivery delivery;
    private readonly DesktopRewardBasedVideo video;
    private DesktopBanner? banner;
    private ShownAd? showing;
    private DesktopAd? showingAd;
    private int shownCount;
    private int interstitialsCreated;
    private int videoLoads;

    public DesktopAdNetwork(DesktopAdOptions? options = null)
    {
        this.options = options ?? new DesktopAdOptions();
        random = new GameRandom(this.options.Seed);
        delivery = this.options.Threaded ? new ThreadDelivery(e => NotificationFailed?.Invoke(e)) : new FrameDelivery();
        video = new DesktopRewardBasedVideo(this);
    }

    /// <summary>A notification handler threw on the notification thread.</summary>
    public event Action<Exception>? NotificationFailed;

    public IRewardBasedVideoAd RewardBasedVideo => video;

    /// <summary>The application identifier it was last started with.</summary>
    public string AppId { get; private set; } = "";

    public int InterstitialsCreated => Volatile.Read(ref interstitialsCreated);

    public int VideoLoads => Volatile.Read(ref videoLoads);

    public IShownAd? Showing => showing;

    public AdPosition? Banner
    {
        get
        {
            lock (gate)
            {
                return banner is { State: DesktopAd.LoadState.Loaded, Hidden: false } up ? up.Position : null;
            }
        }
    }

    public void Initialize(string appId) => AppId = appId;

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var made = new DesktopBanner(this, unitId, size, position);
        lock (gate)
        {
            banner = made;
        }

        return made;
    }

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        Interlocked.Increment(ref interstitialsCreated);
        return new DesktopInterstitial(this, unitId);
    }

    public void Tick(float realSeconds)
    {
        delivery.Tick();
        if (showing is not { } ad)
        {
            return;
        }

        ad.Seconds += realSeconds;
        if (ad.Kind == AdKind.RewardedVideo && !ad.Finished && ad.Seconds >= ad.Length)
        {
            ad.Finished = true;
            delivery.Soon(video.RaiseRewarded);
        }
    }

    public void Close()
    {
        if (showing is not { CanClose: true } || showingAd is not { } ad)
        {
            return;
        }

        showing = null;
        showingAd = null;
        lock (gate)
        {
            if (ad.State == DesktopAd.LoadState.Showing)
            {
                ad.State = DesktopAd.LoadState.Idle;
            }
        }

        delivery.Soon(ad.RaiseClosed);
    }

    public void Dispose() => delivery.Dispose();

    internal void StartLoad(DesktopAd ad)
    {
        int generation;
        bool fills;
        float delay;
        lock (gate)
        {
            // A shown ad is busy until it is closed, and a destroyed one is gone.
            if (ad.State is DesktopAd.LoadState.Showing or DesktopAd.LoadState.Destroyed)
            {
                return;
            }

            generation = ++ad.Generation;
            ad.State = DesktopAd.LoadState.Loading;
            fills = options.FillRate >= 1f || random.Value < options.FillRate;
            delay = random.Range(options.MinLoadSeconds, options.MaxLoadSeconds);
        }

        if (ad == video)
        {
            Interlocked.Increment(ref videoLoads);
        }

        delivery.After(delay, () => FinishLoad(ad, generation, fills));
    }

    internal bool IsLoaded(DesktopAd ad)
    {
        lock (gate)
        {
            return ad.State == DesktopAd.LoadState.Loaded;
        }
    }

    internal void Show(DesktopAd ad, AdKind kind)
    {
        lock (gate)
        {
            if (ad.State != DesktopAd.LoadState.Loaded || showing is not null)
            {
                return;
            }

            ad.State = DesktopAd.LoadState.Showing;
        }

        bool isVideo = kind == AdKind.RewardedVideo;
        showing = new ShownAd(kind, ad.UnitId, shownCount++, isVideo ? 0f : options.InterstitialClosableAfter, isVideo ? options.VideoLength : 0f);
        showingAd = ad;
    }

    internal void Hide(DesktopBanner ad)
    {
        lock (gate)
        {
            ad.Hidden = true;
        }
    }

    internal void Destroy(DesktopAd ad)
    {
        lock (gate)
        {
            ad.State = DesktopAd.LoadState.Destroyed;
        }
    }

    private void FinishLoad(DesktopAd ad, int generation, bool fills)
    {
        lock (gate)
        {
            if (ad.Generation == generation && ad.State == DesktopAd.LoadState.Loading)
            {
                ad.State = fills ? DesktopAd.LoadState.Loaded : DesktopAd.LoadState.Idle;
            }
        }
    }
}
