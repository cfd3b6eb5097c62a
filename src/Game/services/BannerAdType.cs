namespace BrimsolGames;

/// <summary>Which network puts up the banner at start; NONE puts up none.</summary>
public enum BannerAdType
{
    NONE = 0,
    ADMOB = 1,
    ALTNET = 2,
}
