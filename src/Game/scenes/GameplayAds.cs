using BrimsolGames;
using Countfall.Engine.Core;
using Countfall.Game.Art;
using Countfall.Platform.Ads;

namespace Countfall.Game.Scenes;

/// <summary>
/// The gameplay scene's advertising: the ad manager's rules, the network adapter and the cards
/// that show the ads. The three share one object, kept across loads by the ad manager, so the
/// adapter lives exactly as long as the manager: an adapter made afresh with every restart would
/// drop its loaded interstitial each time, and the third game over would never find one ready.
/// </summary>
internal static class GameplayAds
{
    public static void Build(World w, GameArt art)
    {
        GameObject ads = w.CreateObject("AdManager");
        AdManager manager = ads.AddComponent<AdManager>();
        manager.RewardPresenter = new ScreenRewardPresenter();

        // A bottom strip would cover the weapon buttons, and a top one the score.
        manager.bannerAdType = BannerAdType.NONE;

        // An interstitial every third game over, a moment after the run ends: often enough to
        // pay, rare enough that a player on a streak of quick runs is not shown one every time.
        manager.listShowInterstitialAdConfig =
        [
            new ShowAdConfig
            {
                GameStateForShowingAd = GameState.GameOver,
                GameStateCountForShowingAd = 3,
                ShowingAdDelay = 0.2f,
                ListInterstitialAdType = [InterstitialAdType.ADMOB],
            },
        ];
        manager.listRewardedAdType = [RewardedAdType.ADMOB];

        // A video pays about what a good run collects, so watching one is worth a player's while.
        manager.minRewardedCoins = 40;
        manager.maxRewardedCoins = 80;

        AdmobController admob = ads.AddComponent<AdmobController>();
        admob.androidAdmobAppId = ServiceSettings.Get("ads.appId");
        admob.androidBannerId = ServiceSettings.Get("ads.bannerId");
        admob.bannerPosition = BannerPosition(w);
        admob.androidInterstitialId = ServiceSettings.Get("ads.interstitialId");
        admob.androidRewardedBaseVideoId = ServiceSettings.Get("ads.rewardedVideoId");

        AdCards.Build(w, art, ads);
    }

    private static AdPosition BannerPosition(World w)
    {
        string setting = ServiceSettings.Get("ads.bannerPosition");
        if (Enum.TryParse(setting, ignoreCase: true, out AdPosition position) && Enum.IsDefined(position))
        {
            return position;
        }

        if (setting.Length > 0)
        {
            w.Log.Warning($"Settings: ads.bannerPosition \"{setting}\" is neither Top nor Bottom; the banner goes at the bottom");
        }

        return AdPosition.Bottom;
    }
}
