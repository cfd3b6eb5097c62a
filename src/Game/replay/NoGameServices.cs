using Countfall.Engine.Core;
using Countfall.Platform.GameServices;

namespace Countfall.Game.Replays;

/// <summary>A replay's game services: nobody is signed in, nothing is posted and no board is read.</summary>
internal sealed class NoGameServices : IGameServices
{
    public GameThreadInbox Callbacks { get; } = new();

    public bool IsAuthenticated => false;

    public string LocalUserName => "";

    public void Authenticate(Action<bool, string> callback)
    {
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
    }

    public void ShowLeaderboardUI()
    {
    }

    public void LoadTop(string leaderboardId, int count, Action<LeaderboardPage> callback)
    {
    }

    public void LoadAroundMe(string leaderboardId, int count, Action<LeaderboardPage> callback)
    {
    }
}
