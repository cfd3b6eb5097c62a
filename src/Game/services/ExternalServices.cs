using Countfall.Engine.Core;

/// <summary>The leaderboard handler's side of a game over: post the stored total.</summary>
public interface IScorePoster
{
    void UpdateScore();
}

/// <summary>What the match and the screen ask of the ad service.</summary>
public interface IRewardedVideoAds
{
    /// <summary>True when a rewarded video can be shown now.</summary>
    bool IsRewardedVideoAdReady();

    void ShowRewardedVideoAd();
}

/// <summary>
/// Finds the services that live outside the match. A service announces itself with
/// <see cref="Register"/> when it wakes, as it publishes its Instance, so a lookup walks that
/// short list rather than every object of the scene (the screen asks every frame). Each lookup
/// may find nothing (the service is not in this build, or its object is hidden or gone); callers
/// then go on as if it had said no.
/// </summary>
public static class ExternalServices
{
    private sealed class Registry
    {
        public readonly List<Behaviour> Services = [];
    }

    /// <summary>The ad service, when one is running.</summary>
    public static IRewardedVideoAds? Ads => FindLive<IRewardedVideoAds>();

    /// <summary>True when the ad service is there and has a rewarded video ready.</summary>
    public static bool IsRewardedVideoAdReady() => Ads?.IsRewardedVideoAdReady() ?? false;

    public static IDailyReward? DailyReward => FindLive<IDailyReward>();

    public static IShareService? Share => FindLive<IShareService>();

    public static ILeaderboardDisplay? Leaderboard => FindLive<ILeaderboardDisplay>();

    /// <summary>Makes a service findable; called from its Awake. A destroyed service drops out by itself.</summary>
    public static void Register(Behaviour service)
    {
        List<Behaviour> services = ClassWide<Registry>.Get.Services;
        if (!services.Contains(service))
        {
            services.Add(service);
        }
    }

    public static T? FindLive<T>() where T : class
    {
        List<Behaviour> services = ClassWide<Registry>.Get.Services;
        for (int i = 0; i < services.Count; i++)
        {
            Behaviour service = services[i];
            if (service.IsDestroyed)
            {
                services.RemoveAt(i--);
                continue;
            }

            if (service is T found && service.gameObject.activeInHierarchy)
            {
                return found;
            }
        }

        return null;
    }
}

/// <summary>The coin-reward panel's side: count a reward's coins up, then hide.</summary>
public interface IRewardPanel
{
    void StartReward(int coins);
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
}

/// <summary>Shows the leaderboard.</summary>
public interface ILeaderboardDisplay
{
    void ShowLeaderboard();
}
