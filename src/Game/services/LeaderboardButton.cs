using Countfall.Engine.Core;

/// <summary>Behind the leaderboard button: finds the handler by its object's name and asks for the display.</summary>
public sealed class LeaderboardButton : Behaviour
{
    public void OnClick_Leaderboard() => World.Find(ObjectNames.GoogleHandler)?.GetComponent<GoogleHandler>()?.ShowLeaderboards();
}
