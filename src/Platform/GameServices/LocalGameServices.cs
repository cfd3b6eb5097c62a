using Countfall.Engine.Core;
using Countfall.Engine.Diagnostics;

namespace Countfall.Platform.GameServices;

/// <summary>
/// The desktop's game services, the embedded default: a local profile that signs in under the
/// player's name, boards in a <see cref="LeaderboardDatabase"/> in the data folder, and the
/// display through the game's <see cref="ILeaderboardPresenter"/>. A failed database makes a
/// post answer false and a read answer a failed page, and the player is still signed in. The
/// reason goes to the log as one warning: a board that fails every post and every read the same
/// way (a file that is not a board, a damaged one) is named once, not at every game over, and
/// again only once it has worked in between or fails another way.
/// </summary>
public sealed partial class LocalGameServices : IGameServices
{
    /// <summary>Names longer than this are cut, so one row of the display holds them.</summary>
    public const int MaxNameLength = 20;

    private readonly LeaderboardDatabase database;
    private readonly string profileName;
    private readonly ServiceWorker worker;
    private readonly Log log;
    private bool authenticated;

    // The database's failure as last logged, on the game's thread; null since the last success.
    private string? failureSaid;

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
            string? failure = null;
            try
            {
                database.Post(leaderboardId, name, score);
            }
            catch (Exception e) when (LeaderboardDatabase.IsDatabaseFailure(e))
            {
                failure = OneLine(e.Message);
            }

            Callbacks.Post(() =>
            {
                Said(failure, $"Leaderboard: the score was not saved to {database.Path}: {failure}");
                callback(failure is null);
            });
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

    /// <summary>
    /// For the run's summary, on the game's thread at the end: the player's score on a board as
    /// the file holds it now, or null when there is none or the board cannot be read.
    /// </summary>
    public long? StoredScore(string leaderboardId)
    {
        LeaderboardPage page = ReadNow(() => database.Around(leaderboardId, profileName, 0));
        Said(page.Ok ? null : page.Problem, $"Leaderboard: {database.Path} could not be read: {page.Problem}");
        return page.Rows.Count == 1 ? page.Rows[0].Score : null;
    }

    private void Read(Func<LeaderboardPage> read, Action<LeaderboardPage> callback) => worker.Run(() =>
    {
        LeaderboardPage page = ReadNow(read);
        Callbacks.Post(() =>
        {
            Said(page.Ok ? null : page.Problem, $"Leaderboard: {database.Path} could not be read: {page.Problem}");
            callback(page);
        });
    });

    private static LeaderboardPage ReadNow(Func<LeaderboardPage> read)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (LeaderboardDatabase.IsDatabaseFailure(e))
        {
            return LeaderboardPage.Failed(OneLine(e.Message));
        }
    }

    /// <summary>On the game's thread: logs a failure unless it is the one said last; a success (null) clears it.</summary>
    private void Said(string? failure, string line)
    {
        if (failure is not null && failure != failureSaid)
        {
            log.Warning(line);
        }

        failureSaid = failure;
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
