using System.Numerics;
using BrimsolGames;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.UI;

/// <summary>
/// Marks a new best score, only on the screen: in play, a "NEW BEST!" pill that pops under the score
/// at the moment the best held before the run is passed, then fades; at game over, a badge on
/// the game-over panel in place of the score's caption. A run with no best to beat (the first
/// ever) marks nothing: every score would be a best. One lives with each gameplay scene, which is
/// one run (and its continue after a revive).
/// </summary>
public sealed class NewBestMarker : Behaviour
{
    /// <summary>The in-play line; its object, with the line's backing, is what pops and fades.</summary>
    public Label? inPlayTxt;
    public Image? inPlayBack;
    public GameObject? gameOverBadge;
    public GameObject? scoreCaption;
    public float showSeconds = 2f;
    public float fadeSeconds = 0.5f;

    private Color inPlayColor;
    private Color backColor;
    private Color backBottom;
    private Color backEdge;
    private GameObject? inPlay;
    private int bestToBeat = -1;
    private bool passed;
    private float t = -1f;

    /// <summary>True once this run's score went past the best held when it started.</summary>
    public bool Passed => passed;

    protected override void Start()
    {
        inPlayColor = inPlayTxt?.color ?? Color.White;
        backColor = inPlayBack?.color ?? Color.White;
        backBottom = inPlayBack?.gradientBottom ?? backColor;
        backEdge = inPlayBack?.outlineColor ?? backColor;
        inPlay = inPlayBack?.gameObject ?? inPlayTxt?.gameObject;
        inPlay?.SetActive(false);
        gameOverBadge?.SetActive(false);
    }

    protected override void OnEnable() => GameManager.GameStateChanged += GameManager_GameStateChanged;

    protected override void OnDisable() => GameManager.GameStateChanged -= GameManager_GameStateChanged;

    private void GameManager_GameStateChanged(GameState state)
    {
        if (state == GameState.Playing && bestToBeat < 0)
        {
            bestToBeat = ScoreManager.Instance?.BestScore ?? 0;
        }
        else if (state == GameState.GameOver)
        {
            Check();
            inPlay?.SetActive(false);
            t = -1f;
            gameOverBadge?.SetActive(passed);
            scoreCaption?.SetActive(!passed);
        }
    }

    protected override void Update()
    {
        if (!passed && Check())
        {
            t = 0f;
            inPlay?.SetActive(true);
        }

        if (t < 0f || inPlay is null)
        {
            return;
        }

        t += World.Time.DeltaTime;
        if (t >= showSeconds + fadeSeconds)
        {
            t = -1f;
            inPlay.SetActive(false);
            return;
        }

        // A quick pop in (left out with reduced motion), then a hold, then a fade.
        float pop = World.ReduceMotion ? 1f : 1f + (0.5f * MathF.Max(0f, 1f - (t / 0.2f)));
        inPlay.transform.LocalScale = new Vector3(pop, pop, 1f);
        float fade = t <= showSeconds ? 1f : 1f - ((t - showSeconds) / fadeSeconds);
        if (inPlayTxt is not null)
        {
            inPlayTxt.color = inPlayColor.WithAlpha((byte)(inPlayColor.A * fade));
        }

        if (inPlayBack is not null)
        {
            inPlayBack.color = backColor.WithAlpha((byte)(backColor.A * fade));
            inPlayBack.gradientBottom = backBottom.WithAlpha((byte)(backBottom.A * fade));
            inPlayBack.outlineColor = backEdge.WithAlpha((byte)(backEdge.A * fade));
        }
    }

    /// <summary>Notes whether the run is past the best it set out to beat; true at the moment it first is.</summary>
    private bool Check()
    {
        if (passed || bestToBeat <= 0 || ScoreManager.Instance is not { } scores || scores.Score <= bestToBeat)
        {
            return false;
        }

        passed = true;
        return true;
    }
}
