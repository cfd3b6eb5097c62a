namespace BrimsolGames;

/// <summary>Networks an interstitial may come from; only ADMOB has an adapter.</summary>
public enum InterstitialAdType
{
    ALTNET = 0,
    ADMOB = 1,
}
