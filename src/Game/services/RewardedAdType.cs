namespace BrimsolGames;

/// <summary>Networks a rewarded video may come from; only ADMOB has an adapter.</summary>
public enum RewardedAdType
{
    ALTNET = 0,
    ADMOB = 1,
}
