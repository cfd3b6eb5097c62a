using System.Numerics;
using BrimsolGames;
using Countfall.Engine.Core;
using Countfall.Engine.Timing;
using Countfall.Engine.UI;

/// <summary>
/// Every panel, text and button of the gameplay scene. It holds no rules: it shows what the
/// managers hold and hands the player's presses on to them. The newest instance wins. Every
/// field is wired by the scene; services that are not in this build leave their controls inert.
/// </summary>
public sealed partial class UIManager : Behaviour
{
    public GameObject? gameplayUI;
    public Label? scoreTxt;
    public Label? coinsTxt;
    public Label? missileTxt;
    public Label? bombTxt;
    public Label? laserTxt;
    public GameObject? reviveUI;
    public Image? reviveCoverImg;
    public GameObject? gameOverUI;
    public Label? bestScoreTxt;
    public GameObject? gameName;
    public Button? dailyRewardBtn;
    public Label? dailyRewardTxt;
    public GameObject? watchAdForCoinsBtn;
    public GameObject? playBtn;
    public GameObject? restartBtn;
    public GameObject? soundOnBtn;
    public GameObject? soundOffBtn;
    public Animator? servicesUIAnim;
    public Animator? settingUIAnim;
    public string servicesUI_Show = "servicesUI_Show";
    public string servicesUI_Hide = "servicesUI_Hide";
    public string settingUI_Show = "settingUI_Show";
    public string settingUi_Hide = "settingUi_Hide";
    public GameObject? rewardPanel;
    public IRewardPanel? rewardCoinsControl;
    public UiElement? coinImgTrans;

    /// <summary>The desktop's keys and pause; the pause panel ends a run through it.</summary>
    public DesktopControls? desktopControls;

    /// <summary>The pause panel's sound switch: one button that wears the face the settings toggle shows.</summary>
    public Button? pauseSoundBtn;

    /// <summary>"GAME OVER" and the run's score on the game-over panel; hidden on the title.</summary>
    public GameObject? runSummary;
    public Label? runScoreTxt;

    // Buttons whose service or scene may be missing from a build; they are greyed out then.
    public Button? shareBtn;
    public Button? rateBtn;
    public Button? leaderboardBtn;
    public Button? characterBtn;

    /// <summary>WATCH, and the screen that plays the best run back; greyed out while no best run is kept.</summary>
    public Button? watchBtn;
    public ReplayWatch? replayWatch;

    private Button? soundOnFace;
    private Button? soundOffFace;
    private readonly CachedClock rewardClock = new();

    public static UIManager? Instance => OneInstance.Of<UIManager>();

    protected override void Awake()
    {
        OneInstance.NewestReplaces(this);
        Invokable(nameof(ShowGameOverUI), ShowGameOverUI);
    }

    protected override void OnDestroy() => OneInstance.Release(this);

    protected override void OnEnable() => GameManager.GameStateChanged += GameManager_GameStateChanged;

    protected override void OnDisable() => GameManager.GameStateChanged -= GameManager_GameStateChanged;

    protected override void Start()
    {
        soundOnFace = soundOnBtn?.GetComponent<Button>();
        soundOffFace = soundOffBtn?.GetComponent<Button>();
        UpdateMuteButtons();
        GreyOutWhatIsMissing();
        ApplyStoredMotion();
        ApplyStoredFrameRate();
        if (GameManager.isRestart)
        {
            return;
        }

        Hide(gameplayUI);
        Hide(reviveUI);
        Hide(rewardPanel);
        Hide(bestScoreTxt?.gameObject);
        Hide(restartBtn);
        Hide(watchAdForCoinsBtn);
        Hide(dailyRewardBtn?.gameObject);
        Hide(runSummary);
    }

    private void GreyOutWhatIsMissing()
    {
        GreyOutSharingAndLeaderboard();
        SetInteractable(characterBtn, World.Scenes.Has(SceneNames.Character));
        SetInteractable(watchBtn, replayWatch?.CanWatch ?? false);
    }

    private void GameManager_GameStateChanged(GameState state)
    {
        switch (state)
        {
            case GameState.Playing:
                Hide(runSummary);
                Show(gameplayUI);
                Hide(gameOverUI);
                Hide(reviveUI);
                Hide(rewardPanel);
                break;
            case GameState.Revive:
                Show(reviveUI);
                StartCoroutine(ReviveCountDown());
                break;
            case GameState.GameOver:
                Invoke(nameof(ShowGameOverUI), 0.5f);
                break;
        }
    }

    public void ShowGameOverUI()
    {
        // The run just ended may be the new best, kept a moment ago.
        SetInteractable(watchBtn, replayWatch?.CanWatch ?? false);
        Hide(gameplayUI);
        Hide(reviveUI);
        Hide(rewardPanel);
        Show(gameOverUI);
        Show(bestScoreTxt?.gameObject);
        Hide(gameName);
        Hide(playBtn);
        Show(restartBtn);

        // Without a daily-reward service in the build there is nothing to claim: the button stays hidden.
        dailyRewardBtn?.gameObject.SetActive(ExternalServices.DailyReward is not null);
        watchAdForCoinsBtn?.SetActive(ExternalServices.IsRewardedVideoAdReady());
        Show(runSummary);
    }

    protected override void Update()
    {
        UpdateMuteButtons();
        UpdateMusicButtons();
        ScoreManager? scores = ScoreManager.Instance;
        if (scores is not null)
        {
            SetNumber(scoreTxt, scores.Score);
            SetNumber(runScoreTxt, scores.Score);
            SetNumber(bestScoreTxt, scores.BestScore, BestPrefix);
        }

        if (CoinManager.Instance is { } coins)
        {
            SetNumber(coinsTxt, coins.Coins);
        }

        if (ItemsManager.Instance is { } items)
        {
            SetNumber(missileTxt, items.Missiles);
            SetNumber(bombTxt, items.Bombs);
            SetNumber(laserTxt, items.Lasers);
        }

        UpdateDailyReward();
        UpdateDaily();
    }

    public void UpdateMuteButtons()
    {
        bool muted = SoundManager.Instance?.IsMuted() ?? false;
        soundOnBtn?.SetActive(!muted);
        soundOffBtn?.SetActive(muted);
        WearSoundFace(muted);
    }

    /// <summary>
    /// The pause panel's button takes the icon and colours of the settings face for the switch, so
    /// the two panels never disagree; it stays one button, so the pad's focus stays on it.
    /// </summary>
    private void WearSoundFace(bool muted)
    {
        if (pauseSoundBtn is null || (muted ? soundOffFace : soundOnFace) is not { } face)
        {
            return;
        }

        pauseSoundBtn.icon = face.icon;
        pauseSoundBtn.color = face.color;
        pauseSoundBtn.gradientBottom = face.gradientBottom;
        pauseSoundBtn.caption = muted ? "SOUND: OFF" : "SOUND: ON";
    }

    /// <summary>"Grap" when the reward is due; otherwise the time left as H:M:S without leading zeros.</summary>
    private void UpdateDailyReward()
    {
        IDailyReward? daily = ExternalServices.DailyReward;
        if (daily is null)
        {
            // No daily reward in this build: the button stays, inert.
            SetInteractable(dailyRewardBtn, false);
            return;
        }

        if (daily.CanRewardNow())
        {
            SetText(dailyRewardTxt, "Grap");
            SetInteractable(dailyRewardBtn, true);
        }
        else
        {
            SetText(dailyRewardTxt, rewardClock.For(daily.TimeUntilNextReward));
            SetInteractable(dailyRewardBtn, false);
        }
    }

    /// <summary>
    /// The revive offer's countdown. Its end is tested before the panel, so a countdown that ran
    /// out ends the match even when the panel was hidden since the last step; and it ends the
    /// match only while the offer is still open, so Skip followed by the end of the countdown
    /// ends it once.
    /// </summary>
    private IEnumerator<Wait> ReviveCountDown()
    {
        float t = 0f;
        GameManager gm = GameManager.Instance!;
        while (true)
        {
            if (t + GameTime.StepSumTolerance >= gm.reviveCountDownTime)
            {
                Hide(reviveUI);
                if (gm.GameState == GameState.Revive)
                {
                    gm.GameOver();
                }

                yield break;
            }

            if (reviveUI is null || !reviveUI.activeInHierarchy)
            {
                yield break;
            }

            t += World.Time.DeltaTime;
            if (reviveCoverImg is not null)
            {
                reviveCoverImg.fillAmount = 1f - (t / gm.reviveCountDownTime);
            }

            yield return Wait.NextFrame;
        }
    }

    /// <summary>The coin icon of the in-play display, in world coordinates.</summary>
    public Vector2 GetCoinImgWorldPos()
    {
        Vector2 screen = coinImgTrans?.Centre ?? Vector2.Zero;
        return World.MainCamera.ScreenToWorld(screen);
    }

    private static void Show(GameObject? go) => go?.SetActive(true);

    private static void Hide(GameObject? go) => go?.SetActive(false);

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }

    /// <summary>Counts change every frame in play; the label writes their digits in place.</summary>
    private static void SetNumber(Label? label, long number, string prefix = "")
    {
        label?.SetNumber(number, prefix);
    }

    private static void SetInteractable(Button? button, bool value)
    {
        if (button is not null)
        {
            button.interactable = value;
        }
    }
}
