/// <summary>
/// The leaderboard's identifier as the game-services console issued it. It is a deployment's
/// setting ("leaderboard.id" in the settings file), so it is read from there rather than built in.
/// </summary>
public static class GPGSIds
{
    public static string leaderboard_high_score => ServiceSettings.Get("leaderboard.id");
}
