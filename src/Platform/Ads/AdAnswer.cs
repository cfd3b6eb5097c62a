namespace Countfall.Platform.Ads;

/// <summary>
/// What the ad network tells the game, each as it takes effect: a load that found an ad or none,
/// a video watched to its reward, an ad closed. They take effect on the game's thread at a step
/// of the world (<see cref="IAdScreen.Tick"/>), so a record of the run can say at which step
/// each came and a replay can bring it at the same one. The numbers are kept in run records.
/// </summary>
public enum AdAnswer : byte
{
    VideoFilled = 1,
    VideoNotFilled = 2,
    InterstitialFilled = 3,
    InterstitialNotFilled = 4,
    BannerFilled = 5,
    BannerNotFilled = 6,
    VideoRewarded = 7,
    VideoClosed = 8,
    InterstitialClosed = 9,
}

/// <summary>The answers of a recorded run, handed to a network that plays it back, step by step.</summary>
public interface IAdAnswerScript
{
    /// <summary>The next answer due at the current step, if any is left.</summary>
    bool TryTake(out AdAnswer answer);
}
