namespace Countfall.Platform.GameServices;

/// <summary>
/// The daily boards on this machine: each day's board is a board of the same database, named
/// "daily:YYYY-MM-DD" (<see cref="DailyDay.Board"/>), keeping each profile's best of the day. No
/// one verifies these runs: a run is ranked here only, and there are no records to watch.
/// </summary>
public sealed partial class LocalGameServices : IDailyBoards
{
    private int dailyRuns;

    public IDailyBoards DailyBoards => this;

    bool IDailyBoards.Verifies => false;

    int IDailyBoards.StartRun(DateOnly day) => ++dailyRuns;

    void IDailyBoards.PostRun(int run, DailyRunResult result, Action<DailyRunStatus> callback)
    {
        if (!authenticated)
        {
            Callbacks.Post(() => callback(DailyRunStatus.NotPosted(result.Day, result.Score, "not signed in")));
            return;
        }

        string name = profileName;
        worker.Run(() =>
        {
            string? failure = null;
            try
            {
                database.Post(DailyDay.Board(result.Day), name, result.Score);
            }
            catch (Exception e) when (LeaderboardDatabase.IsDatabaseFailure(e))
            {
                failure = OneLine(e.Message);
            }

            Callbacks.Post(() =>
            {
                Said(failure, $"Leaderboard: the daily score was not saved to {database.Path}: {failure}");
                callback(failure is null
                    ? new DailyRunStatus(result.Day, 0, DailyRunState.RankedHere, result.Score, "")
                    : DailyRunStatus.NotPosted(result.Day, result.Score, "this machine's board cannot be written"));
            });
        });
    }

    void IDailyBoards.CheckRun(DailyRunStatus posted, Action<DailyRunStatus> callback) => Callbacks.Post(() => callback(posted));

    void IDailyBoards.LoadTop(DateOnly day, int count, Action<LeaderboardPage> callback) => LoadTop(DailyDay.Board(day), count, callback);

    void IDailyBoards.LoadAroundMe(DateOnly day, int count, Action<LeaderboardPage> callback) => LoadAroundMe(DailyDay.Board(day), count, callback);

    void IDailyBoards.LoadRecord(DateOnly day, long run, Action<DailyRecord> callback) =>
        Callbacks.Post(() => callback(DailyRecord.Failed("runs on this machine's board keep no records to watch")));
}
