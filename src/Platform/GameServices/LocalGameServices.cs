using Countfall.Engine.Core;
using Countfall.Engine.Diagnostics;

namespace Countfall.Platform.GameServices;

/// <summary>
/// The desktop's game services, the embedded default: a local profile that signs in under the
/// player's name, boards in a <see cref="LeaderboardDatabase"/> in the data folder, and the
/// display through the game's <see cref="ILeaderboardPresenter"/>. A failed database makes a
/// post answer false and a read answer a failed page; the reason goes to the log as a warning,
/// and the player is still signed in.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    /// <summary>Names longer than this are cut, so one row of the display holds them.</summary>
    public const int MaxNameLength = 20;

    private readonly LeaderboardDatabase database;
    private readonly string profileName;
    private readonly ServiceWorker worker;
    private readonly Log log;
    private bool authenticated;

    public LocalGameServices(LeaderboardDatabase database, string playerName, ServiceWorker worker, Log log)
    {
        this.database = database;
        profileName = ProfileName(playerName);
        this.worker = worker;
        this.log = log;
    }

    public GameThreadInbox Callbacks { get; } = new();

    public ILeaderboardPresenter? Presenter { get; set; }

    public bool IsAuthenticated => authenticated;

    public string LocalUserName => authenticated ? profileName : "";

    /// <summary>
    /// A local profile needs nothing but its name, so signing in always succeeds; the answer
    /// still comes through the queue, after any work asked before it.
    /// </summary>
    public void Authenticate(Action<bool, string> callback) => worker.Run(() => Callbacks.Post(() =>
    {
        authenticated = true;
        callback(true, "");
    }));

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        if (!authenticated)
        {
            Callbacks.Post(() => callback(false));
            return;
        }

        string name = profileName;
        worker.Run(() =>
        {
            bool ok;
            try
            {
                database.Post(leaderboardId, name, score);
                ok = true;
            }
            catch (Exception e) when (LeaderboardDatabase.IsDatabaseFailure(e))
            {
                ok = false;
                Callbacks.Post(() => log.Warning($"Leaderboard: the score was not saved to {database.Path}: {e.Message}"));
            }

            Callbacks.Post(() => callback(ok));
        });
    }

    public void ShowLeaderboardUI()
    {
        if (authenticated)
        {
            Presenter?.ShowLeaderboards(this);
        }
    }

    public void LoadTop(string leaderboardId, int count, Action<LeaderboardPage> callback)
    {
        string me = LocalUserName;
        Read(() => database.Top(leaderboardId, count, me), callback);
    }

    public void LoadAroundMe(string leaderboardId, int count, Action<LeaderboardPage> callback)
    {
        if (!authenticated)
        {
            Callbacks.Post(() => callback(LeaderboardPage.Failed("not signed in")));
            return;
        }

        string me = profileName;
        Read(() => database.Around(leaderboardId, me, count), callback);
    }

    /// <summary>A profile's name as the boards show it: trimmed, one line, not too long, never empty.</summary>
    public static string ProfileName(string? wanted)
    {
        string name = string.Concat((wanted ?? "").Where(c => !char.IsControl(c))).Trim();
        if (name.Length > MaxNameLength)
        {
            name = name[..MaxNameLength].TrimEnd();
        }

        return name.Length == 0 ? "Player" : name;
    }

    private void Read(Func<LeaderboardPage> read, Action<LeaderboardPage> callback) => worker.Run(() =>
    {
        LeaderboardPage page;
        try
        {
            page = read();
        }
        catch (Exception e) when (LeaderboardDatabase.IsDatabaseFailure(e))
        {
            page = LeaderboardPage.Failed(e.Message);
            Callbacks.Post(() => log.Warning($"Leaderboard: {database.Path} could not be read: {e.Message}"));
        }

        Callbacks.Post(() => callback(page));
    });
}
