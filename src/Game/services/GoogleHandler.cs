using Countfall.Engine.Core;
using Countfall.Engine.Diagnostics;
using Countfall.Platform.GameServices;

/// <summary>
/// Signs the player in to the game services when the game starts, posts the device's running
/// total after every match, and opens the leaderboard on request. One lives per process: its
/// object is kept across scene loads and a later copy removes itself at the end of the frame.
/// It keeps no state of its own and asks the services for the sign-in at every post and display.
/// Being the one kept component that runs every frame, it also hands the services' answers to
/// the game, on the game's thread.
/// </summary>
public sealed class GoogleHandler : Behaviour, IScorePoster, ILeaderboardDisplay
{
    public const string ObjectName = "GoogleHandler";

    private const string TotalScoreKey = "TotalScore";

    private static readonly ClassValue<int> AcceptedPosts = new();
    private static readonly ClassValue<string?> LastBoard = new(null);

    public static GoogleHandler? Instance => OneInstance.Of<GoogleHandler>();

    /// <summary>Posts the service has taken in this process, for the run summary.</summary>
    public static int PostsAccepted(World world) => AcceptedPosts.In(world);

    /// <summary>The board the last post went to, for the run summary; null before the first.</summary>
    public static string? PostedBoard(World world) => LastBoard.In(world);

    protected override void Awake()
    {
        updateWhilePaused = true;
        OneInstance.FirstStays(this, copyLeavesAtEndOfFrame: true);
    }

    protected override void OnDestroy() => OneInstance.Release(this);

    protected override void Start()
    {
        if (Instance == this)
        {
            AuthenticateUser();
        }
    }

    protected override void Update() => GameServicesPlatform.Active?.Callbacks.Drain();

    public void AuthenticateUser()
    {
        GameServicesConfiguration config = new GameServicesConfiguration.Builder().Build();
        GameServicesPlatform.InitializeInstance(config);
        GameServicesPlatform.Activate();
        Log log = World.Log;
        GameServicesPlatform.Active?.Authenticate((success, error) =>
        {
            if (success)
            {
                log.Info("Logged in to Google Play Games Services");
            }
        });
    }

    public void UpdateScore()
    {
        IGameServices? social = GameServicesPlatform.Active;
        if (social is null || !social.IsAuthenticated)
        {
            return;
        }

        // An empty identifier in the settings switches the leaderboard off.
        string board = GPGSIds.leaderboard_high_score;
        if (board.Length == 0)
        {
            return;
        }

        long total = (long)World.Store.GetFloat(TotalScoreKey, 0f);
        World world = World;
        LastBoard.In(world) = board;
        Log log = world.Log;
        social.ReportScore(total, board, success =>
        {
            log.Info("(Snoozle) Leaderboard update success: " + (success ? "True" : "False"));
            if (success)
            {
                AcceptedPosts.In(world)++;
            }
        });
    }

    public void ShowLeaderboards()
    {
        IGameServices? social = GameServicesPlatform.Active;
        if (social is not null && social.IsAuthenticated)
        {
            social.ShowLeaderboardUI();
        }
        else
        {
            World.Log.Info("Cannot show leaderboard: not authenticated");
        }
    }

    void ILeaderboardDisplay.ShowLeaderboard() => ShowLeaderboards();
}
