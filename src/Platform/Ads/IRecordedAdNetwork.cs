namespace Countfall.Platform.Ads;

/// <summary>
/// An ad network whose answers a run's record can keep and a replay can bring back: it says
/// each answer as it takes effect, what is ready to show, and, made to play a record back, takes
/// the readiness the recorded run began with.
/// </summary>
public interface IRecordedAdNetwork : IAdNetwork
{
    /// <summary>Raised on the game's thread, at a step, as each answer takes effect.</summary>
    event Action<AdAnswer>? Answered;

    /// <summary>Whether the rewarded video, and the newest interstitial, are loaded and ready to show now.</summary>
    (bool Video, bool Interstitial) Ready { get; }

    /// <summary>Puts a recorded run's start back; only a network that plays a record back takes it.</summary>
    void StartReady(bool videoLoaded, bool interstitialLoaded);
}
