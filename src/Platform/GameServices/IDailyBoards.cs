namespace Countfall.Platform.GameServices;

/// <summary>
/// The daily challenge's boards, one a day, as the game services keep them: on this machine,
/// where a run's score goes to its day's board and is ranked there only, or on the online
/// service, which takes the run's record (never a number) and ranks it once a verifier has
/// played it again. Every operation returns at once and answers later through the game
/// services' <see cref="IGameServices.Callbacks"/>, as the other operations of the services do.
/// </summary>
public interface IDailyBoards
{
    /// <summary>True when a service verifies the runs; false when they are ranked on this machine only.</summary>
    bool Verifies { get; }

    /// <summary>
    /// A daily run of <paramref name="day"/> begins. Online its run ticket is taken now, signing
    /// in first when needed; the number returned names the run to <see cref="PostRun"/>.
    /// </summary>
    int StartRun(DateOnly day);

    /// <summary>
    /// A run started with <see cref="StartRun"/> has ended. Online its record alone is posted (the
    /// score stays here), no sooner after its ticket than the run took to play; on this machine
    /// its score goes to the day's board. The answer is the run's first status.
    /// </summary>
    void PostRun(int run, DailyRunResult result, Action<DailyRunStatus> callback);

    /// <summary>How a posted run's verification stands now.</summary>
    void CheckRun(DailyRunStatus posted, Action<DailyRunStatus> callback);

    /// <summary>The best <paramref name="count"/> rows of the day's board.</summary>
    void LoadTop(DateOnly day, int count, Action<LeaderboardPage> callback);

    /// <summary>The signed-in player's row of the day's board with up to <paramref name="count"/> rows on each side; no rows when the player has none.</summary>
    void LoadAroundMe(DateOnly day, int count, Action<LeaderboardPage> callback);

    /// <summary>The record of a verified run on the day's board (<see cref="LeaderboardRow.Run"/>), to watch.</summary>
    void LoadRecord(DateOnly day, long run, Action<DailyRecord> callback);
}
