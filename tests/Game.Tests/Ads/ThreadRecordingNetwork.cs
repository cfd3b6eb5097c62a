using System.Collections.Concurrent;
using Countfall.Platform.Ads;

namespace Countfall.Game.Tests.Ads;

/// <summary>
/// An ad network that notes the thread of every call the game makes into it, and whose ads are
/// loaded as soon as they are asked for. Its notifications are raised by the test, from any thread.
/// </summary>
internal sealed class ThreadRecordingNetwork : IAdNetwork
{
    private readonly Video video;

    public ThreadRecordingNetwork() => video = new Video(this);

    /// <summary>Every call into the network: what it was and the managed thread it came from.</summary>
    public ConcurrentQueue<(string Call, int Thread)> Calls { get; } = new();

    public ConcurrentQueue<Interstitial> Interstitials { get; } = new();

    public IRewardBasedVideoAd RewardBasedVideo => video;

    public void Initialize(string appId) => Note(nameof(Initialize));

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position) =>
        throw new InvalidOperationException("no banner is configured");

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        Note(nameof(CreateInterstitial));
        var made = new Interstitial(this);
        Interstitials.Enqueue(made);
        return made;
    }

    /// <summary>The calls made on a thread other than <paramref name="gameThread"/>.</summary>
    public string[] CallsOffThread(int gameThread) => [.. Calls.Where(c => c.Thread != gameThread).Select(c => c.Call)];

    public int Count(string call) => Calls.Count(c => c.Call == call);

    public void RaiseVideoWatched()
    {
        video.RaiseRewarded();
        video.RaiseClosed();
    }

    private void Note(string call) => Calls.Enqueue((call, Environment.CurrentManagedThreadId));

    internal sealed class Interstitial(ThreadRecordingNetwork network) : IInterstitialAd
    {
        private bool loaded;

        public event EventHandler<EventArgs>? Closed;

        public bool Destroyed { get; private set; }

        public void LoadAd(AdRequest request)
        {
            network.Note("interstitial.LoadAd");
            loaded = true;
        }

        public bool IsLoaded()
        {
            network.Note("interstitial.IsLoaded");
            return loaded && !Destroyed;
        }

        public void Show() => network.Note("interstitial.Show");

        public void Destroy()
        {
            network.Note("interstitial.Destroy");
            Destroyed = true;
        }

        public void RaiseClosed() => Closed?.Invoke(this, EventArgs.Empty);
    }

    private sealed class Video(ThreadRecordingNetwork network) : IRewardBasedVideoAd
    {
        private bool loaded;

        public event EventHandler<AdReward>? Rewarded;

        public event EventHandler<EventArgs>? Closed;

        public void LoadAd(AdRequest request, string unitId)
        {
            network.Note("video.LoadAd");
            loaded = true;
        }

        public bool IsLoaded()
        {
            network.Note("video.IsLoaded");
            return loaded;
        }

        public void Show() => network.Note("video.Show");

        public void RaiseRewarded() => Rewarded?.Invoke(this, new AdReward("coins", 1));

        public void RaiseClosed() => Closed?.Invoke(this, EventArgs.Empty);
    }
}
