using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.UI;
using Countfall.Platform.GameServices;

/// <summary>
/// DAILY and the daily board's button on the title and the game-over panel, and what the screen
/// shows of a daily run: the DAILY tag in play, the day's best in place of the best score, and
/// on the game-over panel how the run stands on the day's board.
/// </summary>
public sealed partial class UIManager
{
    public Button? dailyBtn;
    public Button? dailyBoardBtn;
    public GameObject? dailyTag;
    public Label? dailyStatusTxt;
    public Label? scoreCaptionTxt;
    public Color dailyVerifiedColor;
    public Color dailyRefusedColor;
    public Color dailyWaitingColor;

    private int dailyChangesShown = -1;

    /// <summary>What the game-over panel's line holds across the screen.</summary>
    private const int StatusChars = 46;

    /// <summary>A try at today's run (the UTC date by the world's clock): the gameplay scene loads and plays it at once.</summary>
    public void DailyBtn()
    {
        if (!RewardOnTheWay)
        {
            DailyMode.Ask(World, DailyMode.Today(World));
            GameManager.Instance?.LoadScene(SceneNames.Gameplay, 0.2f);
        }
    }

    public void DailyBoardBtn() => DailyBoardOverlay.Instance?.Open();

    /// <summary>A daily run's best is the day's best on this machine, and says so.</summary>
    private static string BestPrefix => DailyMode.InForce ? "Today's best: " : "Best: ";

    /// <summary>Every frame: the tag while a daily plays; the run's standing, rewritten only when it changed.</summary>
    private void UpdateDaily()
    {
        bool daily = DailyMode.InForce;
        dailyTag?.SetActive(daily);
        if (scoreCaptionTxt is not null)
        {
            scoreCaptionTxt.text = daily ? "DAILY SCORE" : "SCORE";
        }

        if (dailyStatusTxt is null)
        {
            return;
        }

        DailyChallengeHandler? handler = DailyChallengeHandler.Instance;
        bool show = daily && DailyMode.Day is not null && handler is { Runs.Count: > 0 } && GameManager.Instance?.GameState == GameState.GameOver;
        dailyStatusTxt.gameObject.SetActive(show);
        if (show && handler!.Changes != dailyChangesShown)
        {
            dailyChangesShown = handler.Changes;
            DailyRunEntry last = handler.Runs[0];
            dailyStatusTxt.text = last.Online ? ClippedText.Clip("Your run: " + DailyChallengeHandler.Words(last.Status), StatusChars) : "Ranked on this machine only";
            dailyStatusTxt.color = last.Status?.State switch
            {
                DailyRunState.Verified => dailyVerifiedColor,
                DailyRunState.Refused or DailyRunState.NotPosted => dailyRefusedColor,
                _ => dailyWaitingColor,
            };
        }
    }
}
