using Countfall.Engine.Core;

namespace Countfall.Platform.GameServices;

/// <summary>
/// The game-services SDK as the game sees it: a signed-in player, scores posted to boards, and
/// the board's display. Every operation returns at once; its answer comes back later through
/// the <see cref="GameThreadInbox"/> that the game drains in its frame, so a backend may do its
/// work on another thread or across the network (the desktop's local database, or an online
/// leaderboard service that registers the player once, takes posts and answers top and
/// around-me reads) without the game knowing which.
/// </summary>
public interface IGameServices
{
    /// <summary>The queue the answers arrive on; the game drains it once a frame.</summary>
    GameThreadInbox Callbacks { get; }

    /// <summary>True once a sign-in has succeeded and its answer has reached the game.</summary>
    bool IsAuthenticated { get; }

    /// <summary>The signed-in player's name; empty before sign-in.</summary>
    string LocalUserName { get; }

    /// <summary>Signs the local player in; the answer carries success and, on failure, why.</summary>
    void Authenticate(Action<bool, string> callback);

    /// <summary>Posts a score; the answer says whether the service took it.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> callback);

    /// <summary>Opens the service's own display of its boards.</summary>
    void ShowLeaderboardUI();

    /// <summary>The best <paramref name="count"/> rows of a board.</summary>
    void LoadTop(string leaderboardId, int count, Action<LeaderboardPage> callback);

    /// <summary>The signed-in player's row with up to <paramref name="count"/> rows on each side.</summary>
    void LoadAroundMe(string leaderboardId, int count, Action<LeaderboardPage> callback);

    /// <summary>The daily challenge's boards of these services; none where they keep none (a replay's).</summary>
    IDailyBoards? DailyBoards => null;
}
