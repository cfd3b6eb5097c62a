/// <summary>The leaderboard handler's side of a game over: post the stored total.</summary>
public interface IScorePoster
{
    void UpdateScore();
}

/// <summary>
/// The daily board handler's side of a daily run: a try has begun (online, a run ticket is taken
/// now), and it has ended with this score (its record follows, once the step that ended it is over).
/// </summary>
public interface IDailyRunPoster
{
    void DailyRunStarted(DateOnly day);

    void DailyRunEnded(DateOnly day, int score);
}

/// <summary>What the match and the screen ask of the ad service.</summary>
public interface IRewardedVideoAds
{
    /// <summary>True when a rewarded video can be shown now.</summary>
    bool IsRewardedVideoAdReady();

    void ShowRewardedVideoAd();
}

/// <summary>
/// Finds the services that live outside the match by what they offer, among the published
/// one-instance components (<see cref="OneInstance"/>), so a lookup walks that short list rather
/// than every object of the scene (the screen asks every frame). Each lookup may find nothing
/// (the service is not in this build, or its object is hidden or gone); callers then go on as if
/// it had said no.
/// </summary>
public static class ExternalServices
{
    /// <summary>The ad service, when one is running.</summary>
    public static IRewardedVideoAds? Ads => OneInstance.Offering<IRewardedVideoAds>();

    /// <summary>True when the ad service is there and has a rewarded video ready.</summary>
    public static bool IsRewardedVideoAdReady() => Ads?.IsRewardedVideoAdReady() ?? false;

    public static IDailyReward? DailyReward => OneInstance.Offering<IDailyReward>();

    public static IShareService? Share => OneInstance.Offering<IShareService>();

    public static ILeaderboardDisplay? Leaderboard => OneInstance.Offering<ILeaderboardDisplay>();

    /// <summary>Where a daily run's score and record go: the day's board, on this machine or online.</summary>
    public static IDailyRunPoster? DailyPoster => OneInstance.Offering<IDailyRunPoster>();
}

/// <summary>
/// Where the ad manager shows the coins a watched video earned: the screen's reward panel. The
/// scene that builds the manager gives it one; a service never names the screen it shows on.
/// </summary>
public interface IRewardPresenter
{
    /// <summary>Opens the reward panel after <paramref name="delay"/> seconds, counting in <paramref name="coins"/>.</summary>
    void StartReward(float delay, int coins);
}

/// <summary>The coin-reward panel's side: count a reward's coins up, then hide.</summary>
public interface IRewardPanel
{
    void StartReward(int coinAmount);
}

/// <summary>The daily reward as the gameplay screen sees it.</summary>
public interface IDailyReward
{
    bool CanRewardNow();

    TimeSpan TimeUntilNextReward { get; }

    void ResetNextRewardTime();

    int GetRandomReward();
}

/// <summary>Sharing and the store page.</summary>
public interface IShareService
{
    string AppUrl { get; }

    void NativeShare();

    void FacebookShare();

    /// <summary>Captures the screen, then shares it through the share sheet.</summary>
    void ShareScreenshot();

    void TwitterShare();

    /// <summary>Opens a web address in the browser, telling the player when this machine cannot.</summary>
    void OpenLink(string url);

    // Each way of sharing is off while its settings are empty; its button is greyed out then.
    bool CanNativeShare { get; }

    bool CanRate { get; }

    bool CanTwitterShare { get; }

    bool CanFacebookShare { get; }
}

/// <summary>Shows the leaderboard.</summary>
public interface ILeaderboardDisplay
{
    void ShowLeaderboard();
}
