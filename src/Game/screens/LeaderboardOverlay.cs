using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.UI;
using Countfall.Platform.GameServices;

/// <summary>
/// The desktop's leaderboard display over the gameplay screen: the best rows of the board and,
/// when the player is further down, their own row with its neighbours after a gap. The player's
/// row is marked. It reads the board each time it opens; a board that cannot be read says so.
/// Closed with its button or Esc. The row widgets are made once by the scene and reused.
/// </summary>
public sealed class LeaderboardOverlay : Behaviour
{
    public const int TopRows = 7;
    public const int AroundRows = 1;

    public GameObject? panelUI;
    public Label? statusTxt;
    public Label? statusHintTxt;
    public Label? playersTxt;
    public LeaderboardRowView[] rows = [];
    public Color rowColor;
    public Color myRowColor;
    public Color nameColor;
    public Color myNameColor;

    private int request;

    public static LeaderboardOverlay? Instance => OneInstance.Of<LeaderboardOverlay>();

    public bool IsOpen => panelUI is not null && panelUI.activeSelf;

    protected override void Awake() => OneInstance.NewestReplaces(this);

    protected override void OnDestroy() => OneInstance.Release(this);

    /// <summary>Opens the display and asks the services for the rows; they fill in as the answers arrive.</summary>
    public void Open(IGameServices services)
    {
        int asked = ++request;
        panelUI?.SetActive(true);
        ShowRows([]);
        SetStatus("Loading...", "");
        SetPlayers("");
        string board = GPGSIds.leaderboard_high_score;
        services.LoadTop(board, TopRows, page =>
        {
            if (asked != request || IsDestroyed)
            {
                return;
            }

            if (!page.Ok)
            {
                Fail();
            }
            else if (page.Rows.Any(r => r.IsMe))
            {
                Fill(page, null);
            }
            else
            {
                services.LoadAroundMe(board, AroundRows, around =>
                {
                    if (asked == request && !IsDestroyed)
                    {
                        Fill(page, around.Ok ? around : null);
                    }
                });
            }
        });
    }

    public void Close()
    {
        request++;
        panelUI?.SetActive(false);
    }

    public void CloseBtn() => Close();

    /// <summary>The rows shown now, in order, the gap as an empty name; for tests and the bot.</summary>
    internal IEnumerable<(string Rank, string Name, string Score, bool Mine)> ShownRows =>
        rows.Where(r => r.root is { activeSelf: true }).Select(r => (r.rank!.text, r.name!.text, r.score!.text, r.IsMine));

    /// <summary>The board's count of players as shown, empty when the board is.</summary>
    internal string Players => playersTxt?.text ?? "";

    internal string Status => statusTxt is { } status && status.gameObject.activeSelf ? status.text : "";

    private void Fill(LeaderboardPage best, LeaderboardPage? around)
    {
        ShowRows(BoardRows.Shown(best, around));
        if (best.Rows.Count == 0)
        {
            SetStatus("No scores yet.", "Finish a run to post yours.");
        }
        else
        {
            SetStatus("", "");
        }

        SetPlayers(BoardRows.PlayersLine(best.Players));
    }

    private void Fail()
    {
        ShowRows([]);
        SetStatus("Can't read the leaderboard now.", "Your total is kept for your next post.");
    }

    private void ShowRows(List<LeaderboardRow?> shown) => BoardRows.Show(rows, shown, (rowColor, myRowColor, nameColor, myNameColor));

    private void SetStatus(string text, string hint)
    {
        BoardRows.ShowLine(statusTxt, text);
        BoardRows.ShowLine(statusHintTxt, hint);
    }

    private void SetPlayers(string text)
    {
        if (playersTxt is not null)
        {
            playersTxt.text = text;
        }
    }
}

/// <summary>The widgets of one leaderboard row; on a daily board, the button that watches the row's run.</summary>
public sealed class LeaderboardRowView
{
    public GameObject? root;
    public Image? backdrop;
    public Label? rank;
    public Label? name;
    public Label? score;
    public Button? watchBtn;

    public bool IsMine { get; private set; }

    /// <summary>The verified run that made the row, to watch; 0 for none.</summary>
    public long Run { get; private set; }

    public void Set(string rankText, string nameText, string scoreText, bool mine, Color back, Color text, long run = 0)
    {
        IsMine = mine;
        Run = run;
        rank!.text = rankText;
        name!.text = nameText;
        name.color = text;
        score!.text = scoreText;
        score.color = text;
        backdrop!.color = back;
        watchBtn?.gameObject.SetActive(run > 0);
    }
}
