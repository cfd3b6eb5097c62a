using System.Numerics;
using BrimsolGames;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.Physics;
using Countfall.Engine.Storage;
using Countfall.Game.Daily;

/// <summary>
/// Owns a match: its state, its tuning values, whether a finished run may be revived, the
/// cumulative score when a run ends, and scene loads after a delay. The spawner and the ramp,
/// the pools and explosions, the bullets and the heavy weapons are further operations of this
/// class, each in its own file. Made afresh with every load of the gameplay scene.
/// </summary>
public sealed partial class GameManager : Behaviour
{
    private const string TotalScoreKey = "TotalScore";

    // ---- Gameplay Config
    public float minBallScale = 0.3f;
    public float originalBallFallingSpeed = 1.5f;
    public float maxBallFallingSpeed = 15.0f;
    public float ballFallingSpeedIncreaseFactor = 1.0f;
    public int scoreToIncreaseBallFallingSpeed = 500;

    /// <summary>Kept for the designer; no operation reads it.</summary>
    public float ballExplodeScaleUpFactor = 3.0f;

    /// <summary>Kept for the designer; no operation reads it.</summary>
    public float ballExplodeScaleUpTime = 0.5f;

    public float missileMovingSpeed = 30.0f;
    public float bombMovingSpeed = 5.0f;
    public float laserMovingSpeed = 25.0f;
    public float doubleGunsTime = 10.0f;
    public float tripleGunsTime = 5.0f;
    public float reviveCountDownTime = 4.0f;
    public float coinFequency = 0.1f;
    public float hiddenGunsFrequency = 0.1f;
    public float boostUpFrequency = 0.01f;
    public BallNumberConfig[] ballNumberConfig = [];
    public Color[] ballColors = [];

    // ---- Gameplay References
    public Template? ballTemplate;
    public Template? bulletTemplate;
    public Template? bulletExplodeTemplate;
    public Template? ballExplodeParticleTemplate;
    public Template? coinTemplate;
    public Template? missileItemTemplate;
    public Template? bombItemTemplate;
    public Template? laserItemTemplate;
    public Template? hiddenGunsItemTemplate;
    public Template? missileTemplate;
    public Template? bombTemplate;
    public Template? laserTemplate;

    private GameState gameState = GameState.GameOver;

    // The pools: an earlier controller's lists, emptied, when there was one (GameManager.Pools.cs).
    private List<BallController> listBallControl = [];
    private List<BulletController> listBulletControl = [];
    private List<ParticleEffect> listBulletExplode = [];
    private List<ParticleEffect> listBallExplodeParticle = [];
    private List<ItemController> listCoin = [];
    private List<ItemController> listHiddenGunsItem = [];
    private List<ItemController> listBombItem = [];
    private List<ItemController> listLaserItem = [];
    private List<ItemController> listMissileItem = [];

    private BoostUpController? missileControl;
    private BoostUpController? bombControl;
    private BoostUpController? laserControl;

    private float leftPoint;
    private float rightPoint;
    private float yPos;
    public float currentBallFallingSpeed;

    private static readonly ClassEvent<Action<GameState>> GameStateChangedEvent = new();
    private static readonly ClassValue<bool> RestartFlag = new();

    /// <summary>The live match controller, or null.</summary>
    public static GameManager? Instance => OneInstance.Of<GameManager>();

    /// <summary>Raised on each change of the state, with the new state.</summary>
    public static event Action<GameState> GameStateChanged
    {
        add => GameStateChangedEvent.Add(value);
        remove => GameStateChangedEvent.Remove(value);
    }

    /// <summary>Set by every game over and never cleared while the process lives.</summary>
    public static bool isRestart
    {
        get => RestartFlag.Value;
        set => RestartFlag.Value = value;
    }

    /// <summary>This run has already been revived once.</summary>
    public bool IsRevive { get; private set; }

    public GameState GameState
    {
        get => gameState;
        private set
        {
            if (gameState == value)
            {
                return;
            }

            gameState = value;
            GameStateChangedEvent.Handlers?.Invoke(value);
        }
    }

    // Read by tests and the bot; the pools and the spawn line stay this class's own.
    internal IReadOnlyList<BallController> Balls => listBallControl;

    internal IReadOnlyList<BulletController> Bullets => listBulletControl;

    internal IReadOnlyList<ParticleEffect> BallExplosions => listBallExplodeParticle;

    internal IReadOnlyList<ItemController> Coins => listCoin;

    internal (float Left, float Right, float Y) SpawnLine => (leftPoint, rightPoint, yPos);

    internal BoostUpController? MissileControl => missileControl;

    internal BoostUpController? BombControl => bombControl;

    internal BoostUpController? LaserControl => laserControl;

    protected override void Awake()
    {
        OneInstance.NewestReplaces(this);
        overlapLayerId = World.Physics.LayerId(OverlapLayer);
        MakeRoomInPools();
    }

    protected override void OnDestroy()
    {
        LeavePools();
        OneInstance.Release(this);
    }

    protected override void Start()
    {
        World.Time.TargetFrameRate = 60;
        ScoreManager.Instance?.Reset();
        PrepareGame();
    }

    public void PrepareGame()
    {
        GameState = GameState.Prepare;

        IsRevive = false;
        currentBallFallingSpeed = originalBallFallingSpeed;

        // The spawn line: a ball of scale 1 anywhere on it fits the screen's width and sits half
        // a unit above its top edge.
        Camera cam = World.MainCamera;
        Vector3 topLeft = cam.ViewportToWorldPoint(new Vector3(0, 1, 0));
        Vector3 topRight = cam.ViewportToWorldPoint(new Vector3(1, 1, 0));
        float r = ballTemplate?.GetComponent<CircleCollider2D>(World)?.radius ?? 0f;
        leftPoint = topLeft.X + r;
        rightPoint = topRight.X - r;
        yPos = topLeft.Y + r + 0.5f;

        missileControl = CloneHidden(missileTemplate);
        bombControl = CloneHidden(bombTemplate);
        laserControl = CloneHidden(laserTemplate);

        if (isRestart)
        {
            PlayingGame();
        }
    }

    public void PlayingGame()
    {
        GameState = GameState.Playing;
        StartCoroutine(CreateBalls());
        StartCoroutine(IncreaseBallFallingSpeed());
    }

    /// <summary>
    /// Opens the revive offer. Only a run in play can be offered one: a second ball that
    /// reaches the floor in the same moment asks again, and that request is ignored.
    /// </summary>
    public void Revive()
    {
        if (GameState != GameState.Playing)
        {
            return;
        }

        GameState = GameState.Revive;
        PlaySound(SoundManager.Instance?.gameOver);
    }

    public void SetContinueGame()
    {
        IsRevive = true;
        PlayingGame();
    }

    /// <summary>
    /// Ends the run. A run ends once: a second request while the state is already GameOver (two
    /// balls past the floor in one frame, or the countdown running out after Skip) is ignored, so
    /// the run's score joins the stored total exactly once. A daily run's joins its day's board instead.
    /// </summary>
    public void GameOver()
    {
        if (GameState == GameState.GameOver)
        {
            return;
        }

        int score = ScoreManager.Instance?.Score ?? 0;

        // A daily run's score belongs to its day's board and never joins the total.
        bool daily = DailyMode.InForce;
        if (!daily)
        {
            AddToTotal(score);
        }

        // The run has ended whatever the leaderboard does: a post that throws must not leave the
        // match playing, where the next ball past the floor would end it, and add to the total, again.
        try
        {
            if (daily)
            {
                DailyMode.Finish(World, score);
            }
            else if (World.Find(ObjectNames.GoogleHandler)?.GetComponent<IScorePoster>() is { } poster)
            {
                poster.UpdateScore();
            }
            else
            {
                World.Log.Info("No leaderboard handler; the total score is kept but not posted");
            }
        }
        finally
        {
            GameState = GameState.GameOver;
            isRestart = true;
            PlaySound(SoundManager.Instance?.gameOver);
        }
    }

    /// <summary>Whether a run that ends now may be offered a revive: the daily challenge allows none.</summary>
    public bool MayRevive => !DailyMode.InForce || DailyChallenge.AllowsRevive;

    private void AddToTotal(int score)
    {
        KeyValueStore store = World.Store;
        float total;
        if (store.HasKey(TotalScoreKey))
        {
            total = store.GetFloat(TotalScoreKey) + score;
            World.Log.Info("CT : " + total.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            total = score;
            World.Log.Info("CS : " + total.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        store.SetFloat(TotalScoreKey, total);
    }

    public void LoadScene(string sceneName, float delay) => StartCoroutine(LoadingScene(sceneName, delay));

    private IEnumerator<Wait> LoadingScene(string sceneName, float delay)
    {
        yield return Wait.Seconds(delay);
        World.Scenes.LoadScene(sceneName);
    }

    private BoostUpController? CloneHidden(Template? template)
    {
        if (template is null)
        {
            return null;
        }

        GameObject clone = World.Instantiate(template, Vector3.Zero, 0f);
        clone.SetActive(false);
        return clone.GetComponent<BoostUpController>();
    }

    private static void PlaySound(SoundManager.Sound? sound)
    {
        if (sound is not null)
        {
            SoundManager.Instance?.PlaySound(sound, true, 1f);
        }
    }
}
