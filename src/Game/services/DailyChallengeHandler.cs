using Countfall.Engine.Core;
using Countfall.Game.Replays;
using Countfall.Platform.GameServices;

/// <summary>
/// The daily challenge's side of the game services. As a daily try begins it tells the day's
/// board (online, a run ticket is taken); as the try ends it hands the board the run: on this
/// machine its score, which ranks there only, online its record, once the recorder has made it
/// (never the score: the service ranks what a verifier replays). Each run of this session is
/// kept with how it stands, and a posted one is asked after, once a second and never while a
/// run is played, until it is verified or refused. The daily overlay reads the runs and, through
/// here, the day's boards and the records of their best runs. One lives per process: its object
/// is kept across scene loads and a later copy removes itself.
/// </summary>
public sealed class DailyChallengeHandler : Behaviour, IDailyRunPoster
{
    /// <summary>The runs of the session kept for the overlay, newest first.</summary>
    public const int KeptRuns = 4;

    /// <summary>Seconds of real time between two questions about a run that is being verified.</summary>
    public float checkEverySeconds = 1f;

    private readonly List<DailyRunEntry> runs = [];
    private int startedRun;
    private DailyRunEntry? awaitingRecord;
    private long endedInStep;

    public static DailyChallengeHandler? Instance => OneInstance.Of<DailyChallengeHandler>();

    /// <summary>The daily boards of the game services, once they are made; none in a world without them (a replay's).</summary>
    public static IDailyBoards? Boards => GameServicesPlatform.Active?.DailyBoards;

    /// <summary>True when a service verifies the runs, false when they rank on this machine only.</summary>
    public static bool Verifies => Boards?.Verifies ?? false;

    /// <summary>This session's daily runs, newest first.</summary>
    public IReadOnlyList<DailyRunEntry> Runs => runs;

    /// <summary>Counts the changes to <see cref="Runs"/>, so a display redraws only when one came.</summary>
    public int Changes { get; private set; }

    protected override void Awake()
    {
        updateWhilePaused = true;
        OneInstance.FirstStays(this, copyLeavesAtEndOfFrame: true);
    }

    protected override void OnDestroy() => OneInstance.Release(this);

    public void DailyRunStarted(DateOnly day) => startedRun = Boards?.StartRun(day) ?? 0;

    public void DailyRunEnded(DateOnly day, int score)
    {
        var entry = new DailyRunEntry(day, score, startedRun, Verifies);
        startedRun = 0;
        runs.Insert(0, entry);
        if (runs.Count > KeptRuns)
        {
            runs.RemoveAt(runs.Count - 1);
        }

        Changes++;
        if (Boards is not { } boards)
        {
            entry.Status = DailyRunStatus.NotPosted(day, score, "no daily board in this game");
            return;
        }

        if (!entry.Online)
        {
            boards.PostRun(entry.Number, new DailyRunResult(day, score, 0, []), status => Answered(entry, status));
            return;
        }

        awaitingRecord = entry;
        endedInStep = World.Time.FrameCount;
    }

    /// <summary>
    /// A finished run's record, from the recorder, and its file's bytes as the replay shelf just
    /// wrote them: a daily one that ended just now goes to the service.
    /// </summary>
    public void RunRecorded(RunRecord record, ReadOnlySpan<byte> file)
    {
        if (awaitingRecord is not { } entry || !record.Start.Daily || Boards is not { } boards)
        {
            return;
        }

        awaitingRecord = null;
        entry.Posting = true;
        boards.PostRun(entry.Number, new DailyRunResult(entry.Day, entry.Score, record.Steps, file.ToArray()), status => Answered(entry, status));
    }

    /// <summary>The best rows of a day's board and, when the player is further down, the rows around them; a failed read answers failed pages.</summary>
    public void LoadBoard(DateOnly day, int top, int around, Action<LeaderboardPage, LeaderboardPage?> answer)
    {
        if (Boards is not { } boards)
        {
            answer(LeaderboardPage.Failed("no daily board in this game"), null);
            return;
        }

        boards.LoadTop(day, top, best =>
        {
            if (!best.Ok || best.Rows.Any(r => r.IsMe))
            {
                answer(best, null);
                return;
            }

            boards.LoadAroundMe(day, around, near => answer(best, near.Ok ? near : null));
        });
    }

    /// <summary>A verified run's record from the day's board, read and checked; null with the reason when it cannot be played here.</summary>
    public void LoadRecord(DateOnly day, long run, Action<RunRecord?, string> answer)
    {
        if (Boards is not { } boards)
        {
            answer(null, "no daily board in this game");
            return;
        }

        boards.LoadRecord(day, run, got =>
        {
            if (!got.Ok)
            {
                answer(null, got.Problem);
                return;
            }

            try
            {
                answer(RunRecord.Read(got.Bytes), "");
            }
            catch (RunRecordException e)
            {
                answer(null, "the record " + e.Message);
            }
        });
    }

    protected override void Update()
    {
        if (awaitingRecord is { } entry && World.Time.FrameCount > endedInStep + 1)
        {
            // The recorder hands a run over in the step that ends it; this one was not recorded.
            awaitingRecord = null;
            Answered(entry, DailyRunStatus.NotPosted(entry.Day, entry.Score, "no record of the run was made"));
        }

        if (Boards is not { } boards || GameManager.Instance?.GameState == GameState.Playing)
        {
            return;
        }

        double now = World.Time.RealTime;
        for (int i = 0; i < runs.Count; i++)
        {
            DailyRunEntry run = runs[i];
            if (run.Status is { IsSettled: false } status && !run.Checking && now >= run.NextCheckAt)
            {
                run.Checking = true;
                boards.CheckRun(status, answer =>
                {
                    run.Checking = false;
                    run.NextCheckAt = World.Time.RealTime + checkEverySeconds;
                    Answered(run, answer);
                });
            }
        }
    }

    private void Answered(DailyRunEntry entry, DailyRunStatus status)
    {
        entry.Posting = false;
        if (entry.Status != status)
        {
            entry.Status = status;
            Changes++;
            if (status.IsSettled)
            {
                World.Log.Info($"Daily: the run of {status.Day:yyyy-MM-dd} scored {entry.Score}: {Words(status)}");
            }
        }
    }

    /// <summary>How a run stands in the words the player reads: "verifying", "verified", "not verified: REASON", ...</summary>
    public static string Words(DailyRunStatus? status) => status switch
    {
        null => "verifying",
        { State: DailyRunState.Verifying } => "verifying",
        { State: DailyRunState.Verified } => "verified",
        { State: DailyRunState.Refused } s => "not verified: " + s.Reason,
        { State: DailyRunState.RankedHere } => "ranked on this machine",
        { State: DailyRunState.NotPosted } s => "not posted: " + s.Reason,
        _ => "",
    };
}
