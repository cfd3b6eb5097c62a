using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.UI;
using Countfall.Game.Daily;
using Countfall.Platform.GameServices;

/// <summary>
/// The daily challenge's board over the gameplay screen: today's or yesterday's board (UTC days
/// by the world's clock), its best rows and, when the player is further down, their own row after
/// a gap, the player's row marked; online, each row's run can be watched. Below it, this
/// session's daily runs and how each stands: "verifying", then "verified" or "not verified" with
/// the reason. Offline it says that the runs are ranked on this machine only. It reads the board
/// each time it opens or changes day; the row widgets are made once by the scene and reused.
/// </summary>
public sealed class DailyBoardOverlay : Behaviour
{
    public const int TopRows = 7;
    public const int AroundRows = 1;

    /// <summary>What a line of the session's runs holds across the panel.</summary>
    private const int RunLineChars = 52;

    public GameObject? panelUI;
    public Button? todayBtn;
    public Button? yesterdayBtn;
    public Label? dayTxt;
    public Label? playersTxt;
    public Label? statusTxt;
    public Label? statusHintTxt;
    public Label? footTxt;
    public LeaderboardRowView[] rows = [];
    public Label[] runTxts = [];
    public ReplayWatch? watch;

    /// <summary>
    /// Builds the panel and its widgets the first time the board opens: most sessions never open
    /// it, and every load of the gameplay scene would otherwise make them.
    /// </summary>
    public Action<DailyBoardOverlay>? build;
    public Color rowColor;
    public Color myRowColor;
    public Color nameColor;
    public Color myNameColor;
    public Color tabOn;
    public Color tabOnDark;
    public Color tabOff;
    public Color tabOffDark;
    public Color runVerifiedColor;
    public Color runRefusedColor;
    public Color runWaitingColor;

    private int request;
    private int runsShown = -1;

    public static DailyBoardOverlay? Instance => OneInstance.Of<DailyBoardOverlay>();

    public bool IsOpen => panelUI is not null && panelUI.activeSelf;

    /// <summary>The day shown: today, or the day before (whose runs are still taken).</summary>
    public DateOnly Day { get; private set; }

    protected override void Awake() => OneInstance.NewestReplaces(this);

    protected override void OnDestroy() => OneInstance.Release(this);

    /// <summary>Opens on today's board.</summary>
    public void Open()
    {
        if (panelUI is null)
        {
            build?.Invoke(this);
        }

        panelUI?.SetActive(true);
        runsShown = -1;
        Show(DailyMode.Today(World));
    }

    public void Close()
    {
        request++;
        panelUI?.SetActive(false);
    }

    public void CloseBtn() => Close();

    public void TodayBtn() => Show(DailyMode.Today(World));

    public void YesterdayBtn() => Show(DailyMode.Today(World).AddDays(-1));

    /// <summary>Fetches the row's run and plays it in the WATCH player, the overlay closed.</summary>
    public void WatchRow(int index)
    {
        if (index >= rows.Length || rows[index].Run <= 0 || DailyChallengeHandler.Instance is not { } handler)
        {
            return;
        }

        LeaderboardRowView row = rows[index];
        int asked = ++request;
        string title = "DAILY #" + row.rank!.text + "  " + row.name!.text + "  " + row.score!.text;
        SetStatus("Loading the run...", "");
        handler.LoadRecord(Day, row.Run, (record, problem) =>
        {
            if (asked != request || IsDestroyed)
            {
                return;
            }

            if (record is null)
            {
                World.Log.Warning($"Daily: the run cannot be watched: {problem}");
                SetStatus("", "Can't play that run here: " + problem);
                return;
            }

            Close();
            watch?.Watch(record, title);
        });
    }

    /// <summary>The rows shown now, in order, the gap as an empty name; for tests and the bot.</summary>
    internal IEnumerable<(string Rank, string Name, string Score, bool Mine, long Run)> ShownRows =>
        rows.Where(r => r.root is { activeSelf: true }).Select(r => (r.rank!.text, r.name!.text, r.score!.text, r.IsMine, r.Run));

    internal string Status => statusTxt is { } s && s.gameObject.activeSelf ? s.text : "";

    internal IEnumerable<string> RunLines => runTxts.Where(t => t.gameObject.activeSelf).Select(t => t.text);

    internal string Foot => footTxt?.text ?? "";

    protected override void Update()
    {
        if (IsOpen && DailyChallengeHandler.Instance is { } handler && handler.Changes != runsShown)
        {
            runsShown = handler.Changes;
            ShowRuns(handler);
        }
    }

    private void Show(DateOnly day)
    {
        Day = day;
        int asked = ++request;
        bool today = day == DailyMode.Today(World);
        Tab(todayBtn, today);
        Tab(yesterdayBtn, !today);
        SetText(dayTxt, (today ? "TODAY  " : "YESTERDAY  ") + DailyChallenge.Text(day) + " UTC");
        SetText(playersTxt, "");
        SetText(footTxt, DailyChallengeHandler.Verifies
            ? "Only runs a verifier has played again rank."
            : "Offline: runs are ranked on this machine only.");
        BoardRows.Show(rows, [], Colors);
        SetStatus("Loading...", "");
        if (DailyChallengeHandler.Instance is not { } handler)
        {
            SetStatus("No daily board in this game.", "");
            return;
        }

        handler.LoadBoard(day, TopRows, AroundRows, (best, around) =>
        {
            if (asked == request && !IsDestroyed)
            {
                Fill(best, around);
            }
        });
    }

    private void Fill(LeaderboardPage best, LeaderboardPage? around)
    {
        if (!best.Ok)
        {
            BoardRows.Show(rows, [], Colors);
            SetStatus("Can't read the daily board now.", "Your runs are kept; look again later.");
            return;
        }

        BoardRows.Show(rows, BoardRows.Shown(best, around), Colors);
        if (best.Rows.Count == 0)
        {
            SetStatus("No runs on this day's board yet.", DailyChallengeHandler.Verifies ? "Play DAILY: a verified run ranks here." : "Play DAILY to set the first score.");
        }
        else
        {
            SetStatus("", "");
        }

        SetText(playersTxt, BoardRows.PlayersLine(best.Players));
    }

    private (Color Row, Color MyRow, Color Name, Color MyName) Colors => (rowColor, myRowColor, nameColor, myNameColor);

    /// <summary>This session's daily runs, newest first: the score and how it stands.</summary>
    private void ShowRuns(DailyChallengeHandler handler)
    {
        IReadOnlyList<DailyRunEntry> runs = handler.Runs;
        for (int i = 0; i < runTxts.Length; i++)
        {
            Label line = runTxts[i];
            bool used = i < runs.Count || i == 0;
            line.gameObject.SetActive(used);
            if (i >= runs.Count)
            {
                line.text = "None yet: DAILY plays today's run.";
                line.color = runWaitingColor;
            }
            else
            {
                DailyRunEntry run = runs[i];
                line.text = ClippedText.Clip(NumberText.Of(run.Score) + "   " + DailyChallengeHandler.Words(run.Status), RunLineChars);
                line.color = run.Status?.State switch
                {
                    DailyRunState.Verified => runVerifiedColor,
                    DailyRunState.Refused or DailyRunState.NotPosted => runRefusedColor,
                    _ => runWaitingColor,
                };
            }
        }
    }

    private void Tab(Button? tab, bool on)
    {
        if (tab is not null)
        {
            tab.color = on ? tabOn : tabOff;
            tab.gradientBottom = on ? tabOnDark : tabOffDark;
        }
    }

    private void SetStatus(string text, string hint)
    {
        BoardRows.ShowLine(statusTxt, text);
        BoardRows.ShowLine(statusHintTxt, hint);
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }
}
