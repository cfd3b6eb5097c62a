namespace BrimsolGames;

/// <summary>One interstitial rule: every this-many-th entry into a state shows one, after a short wait.</summary>
public sealed class ShowAdConfig
{
    public GameState GameStateForShowingAd = GameState.GameOver;
    public int GameStateCountForShowingAd = 3;
    public float ShowingAdDelay = 0.2f;
    public List<InterstitialAdType> ListInterstitialAdType = [];
}
