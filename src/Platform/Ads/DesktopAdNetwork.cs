using Countfall.Engine.Timing;

namespace Countfall.Platform.Ads;

/// <summary>
/// The desktop's own ad network. A load finishes after a random delay and finds an ad as often
/// as the fill rate says; an ad that is shown takes the whole window through
/// <see cref="IAdScreen"/>: an interstitial may be closed after a moment, a video plays for a
/// few seconds and earns its reward only when it has played to the end. A loaded banner is up
/// until it is hidden or destroyed.
///
/// Whatever the network tells the game (an <see cref="AdAnswer"/>) takes effect inside
/// <see cref="Tick"/>, on the game's thread, at a step of the world: in the window the delays
/// run on timers of their own and what they bring waits for the next step; headless they count
/// in steps. Each answer is raised as <see cref="Answered"/> as it takes effect, for a record
/// of the run; a network made with <see cref="DesktopAdOptions.Answers"/> plays a record back
/// and takes its answers from there instead. The load state is still kept under one lock, as
/// the ad objects may be asked from any thread.
/// </summary>
public sealed class DesktopAdNetwork : IRecordedAdNetwork, IAdScreen, IDisposable
{
    private readonly Lock gate = new();
    private readonly DesktopAdOptions options;
    private readonly GameRandom random;
    private readonly IAdDelivery delivery;
    private readonly DesktopRewardBasedVideo video;
    private readonly IAdAnswerScript? answers;
    private DesktopBanner? banner;
    private DesktopInterstitial? latestInterstitial;
    private DesktopInterstitial? closedInterstitial;
    private ShownAd? showing;
    private DesktopAd? showingAd;
    private int shownCount;
    private int interstitialsCreated;
    private int videoLoads;

    public DesktopAdNetwork(DesktopAdOptions? options = null)
    {
        this.options = options ?? new DesktopAdOptions();
        random = new GameRandom(this.options.Seed);
        answers = this.options.Answers;
        delivery = answers is not null ? new ScriptedDelivery() : this.options.Threaded ? new ThreadDelivery() : new FrameDelivery();
        video = new DesktopRewardBasedVideo(this);
    }

    /// <summary>Raised on the game's thread, inside <see cref="Tick"/>, as each answer takes effect.</summary>
    public event Action<AdAnswer>? Answered;

    /// <summary>Whether the rewarded video, and the newest interstitial, are loaded and ready to show now.</summary>
    public (bool Video, bool Interstitial) Ready
    {
        get
        {
            lock (gate)
            {
                return (video.State == DesktopAd.LoadState.Loaded, latestInterstitial?.State == DesktopAd.LoadState.Loaded);
            }
        }
    }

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
        var made = new DesktopInterstitial(this, unitId);
        lock (gate)
        {
            latestInterstitial = made;
        }

        return made;
    }

    /// <summary>
    /// Puts a recorded run's start back: whether the video and the newest interstitial were
    /// loaded when it began. Only a network that plays a record back takes it.
    /// </summary>
    public void StartReady(bool videoLoaded, bool interstitialLoaded)
    {
        if (answers is null)
        {
            throw new InvalidOperationException("only a network that plays a record back takes a recorded start");
        }

        SetLoadResult(video, videoLoaded);
        if (latestInterstitial is { } ad)
        {
            SetLoadResult(ad, interstitialLoaded);
        }
    }

    public void Tick(float realSeconds)
    {
        delivery.Tick();
        while (answers is not null && answers.TryTake(out AdAnswer answer))
        {
            TakeEffect(answer);
        }

        if (showing is not { } ad)
        {
            return;
        }

        ad.Seconds += realSeconds;
        if (ad.Kind == AdKind.RewardedVideo && !ad.Finished && ad.Seconds >= ad.Length)
        {
            ad.Finished = true;
            delivery.Soon(() => TakeEffect(AdAnswer.VideoRewarded));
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

        if (ad is DesktopInterstitial interstitial)
        {
            closedInterstitial = interstitial;
            delivery.Soon(() => TakeEffect(AdAnswer.InterstitialClosed));
        }
        else if (ad == video)
        {
            delivery.Soon(() => TakeEffect(AdAnswer.VideoClosed));
        }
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

    /// <summary>A load overtaken by a newer one, or of an ad since shown or destroyed, finishes into nothing.</summary>
    private void FinishLoad(DesktopAd ad, int generation, bool fills)
    {
        lock (gate)
        {
            if (ad.Generation != generation || ad.State != DesktopAd.LoadState.Loading)
            {
                return;
            }
        }

        AdAnswer? answer = ad switch
        {
            DesktopRewardBasedVideo => fills ? AdAnswer.VideoFilled : AdAnswer.VideoNotFilled,
            DesktopInterstitial when ad == latestInterstitial => fills ? AdAnswer.InterstitialFilled : AdAnswer.InterstitialNotFilled,
            DesktopBanner when ad == banner => fills ? AdAnswer.BannerFilled : AdAnswer.BannerNotFilled,
            _ => null,
        };
        if (answer is { } a)
        {
            TakeEffect(a);
        }
        else
        {
            // An older interstitial or banner nobody can show any more: its state alone changes.
            SetLoadResult(ad, fills);
        }
    }

    /// <summary>What an answer does, the same live and played back, then the news of it.</summary>
    private void TakeEffect(AdAnswer answer)
    {
        switch (answer)
        {
            case AdAnswer.VideoFilled or AdAnswer.VideoNotFilled:
                SetLoadResult(video, answer == AdAnswer.VideoFilled);
                break;
            case AdAnswer.InterstitialFilled or AdAnswer.InterstitialNotFilled when latestInterstitial is { } ad:
                SetLoadResult(ad, answer == AdAnswer.InterstitialFilled);
                break;
            case AdAnswer.BannerFilled or AdAnswer.BannerNotFilled when banner is { } strip:
                SetLoadResult(strip, answer == AdAnswer.BannerFilled);
                break;
            case AdAnswer.VideoRewarded:
                video.RaiseRewarded();
                break;
            case AdAnswer.VideoClosed:
                video.RaiseClosed();
                break;
            case AdAnswer.InterstitialClosed:
                closedInterstitial?.RaiseClosed();
                break;
        }

        Answered?.Invoke(answer);
    }

    private void SetLoadResult(DesktopAd ad, bool fills)
    {
        lock (gate)
        {
            if (ad.State is not (DesktopAd.LoadState.Showing or DesktopAd.LoadState.Destroyed))
            {
                ad.State = fills ? DesktopAd.LoadState.Loaded : DesktopAd.LoadState.Idle;
            }
        }
    }
}
