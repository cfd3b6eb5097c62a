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
        if (GameServicesPlatform.Active is { } social)
        {
            SignIn(social, World.Log, then: null);
        }
    }

    public void UpdateScore()
    {
        IGameServices? social = GameServicesPlatform.Active;
        if (social is null)
        {
            return;
        }

        // An empty identifier in the settings switches the leaderboard off.
        string board = GPGSIds.leaderboard_high_score;
        if (board.Length == 0)
        {
            return;
        }

        World world = World;
        if (!social.IsAuthenticated)
        {
            // An online service that was out of reach at the start would otherwise keep the
            // player signed out for the whole session; each game over tries once more, and a
            // sign-in that now succeeds posts the total it came for.
            SignIn(social, world.Log, then: () => Post(world, social, board));
            return;
        }

        Post(world, social, board);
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
            // The next press finds the player signed in, if the service can be reached now.
            if (social is not null)
            {
                SignIn(social, World.Log, then: null);
            }
        }
    }

    void ILeaderboardDisplay.ShowLeaderboard() => ShowLeaderboards();

    /// <summary>Asks for a sign-in; a failure stays silent, as the first one does.</summary>
    private static void SignIn(IGameServices social, Log log, Action? then) => social.Authenticate((success, error) =>
    {
        if (success)
        {
            log.Info("Logged in to Google Play Games Services");
            then?.Invoke();
        }
    });

    private static void Post(World world, IGameServices social, string board)
    {
        long total = (long)world.Store.GetFloat(TotalScoreKey, 0f);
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
}
