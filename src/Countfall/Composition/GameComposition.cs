using Countfall.Engine.Core;
using Countfall.Engine.Files;
using Countfall.Engine.Raylib;
using Countfall.Engine.Timing;
using Countfall.Game;
using Countfall.Game.Replays;
using Countfall.Platform.Ads;
using Countfall.Platform.GameServices;
using Countfall.Platform.Sharing;

namespace Countfall.Composition;

/// <summary>
/// The one place where the program chooses what stands behind each of the game's outside
/// services: the clock, the operating system's opener, clipboard and screen capture (the world's
/// <see cref="PlatformServices"/>), the ad network, the game services and the share sheet's
/// bridge. The game sees only their interfaces (<see cref="OutsideServices"/>); this class keeps
/// the concrete objects it made, to finish them at the end of the run and to read the figures of
/// the run summary from them.
/// </summary>
internal sealed class GameComposition : IDisposable
{
    private readonly DesktopAdNetwork ads;
    private readonly GameServicesChoice gameServices;

    private GameComposition(World world, ulong seed, bool window, Uri? leaderboard)
    {
        ads = AdNetworkSetup.Create(world, seed, threaded: window);
        gameServices = new GameServicesChoice(window, leaderboard);
        var activity = new DesktopActivity(world.Platform, GameSetup.TellPlayer);
        ForGame = new OutsideServices
        {
            Ads = ads,
            GameServices = gameServices.Create,
            NativeBridge = new DesktopBridge(activity),
            Replays = ForReplays(),
        };
    }

    /// <summary>
    /// A replay's outside services: the desktop network playing the record's answers back, and a
    /// share bridge with no window behind it.
    /// </summary>
    public static ReplayServices ForReplays() =>
        new(static answers => new DesktopAdNetwork(new DesktopAdOptions { Answers = answers }), new DesktopBridge(null));

    /// <summary>What the game is handed at <see cref="GameSetup.Install"/>.</summary>
    public OutsideServices ForGame { get; }

    /// <summary>The ad network, whose answers a run's record keeps.</summary>
    public DesktopAdNetwork Ads => ads;

    /// <summary>The wall clock with the system's time zone.</summary>
    public static IClock Clock() => new SystemClock();

    /// <summary>A headless run's operating-system services: the opener, and no capture or clipboard.</summary>
    public static PlatformServices Headless() => new()
    {
        LaunchOpener = SystemOpener.Start,
        LaunchFileManager = SystemOpener.Start,
    };

    /// <summary>The window's operating-system services: its capture, image decoding and clipboard, and the opener.</summary>
    public static PlatformServices Window(DesktopHost host) => new()
    {
        Capture = host.Capture,
        Decoder = host.Decoder,
        SetClipboard = DesktopHost.SetClipboard,
        LaunchOpener = SystemOpener.Start,
        LaunchFileManager = SystemOpener.Start,
    };

    /// <summary>The services of a world, which must be current; <paramref name="window"/> runs their work as the window needs.</summary>
    /// <param name="leaderboard">The online service that --leaderboard named, in place of the setting.</param>
    public static GameComposition Assemble(World world, ulong seed, bool window, Uri? leaderboard) => new(world, seed, window, leaderboard);

    /// <summary>How long a headless run waits at its end for the verifiers' word on the daily runs it posted.</summary>
    private static readonly TimeSpan VerdictPatience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// At the end of a run: a post still on its way to the online service gets its few seconds to
    /// land. Headless, a daily run's record first waits until it may be posted (no sooner after
    /// its ticket than the run took to play, which a headless run outpaces), and the run waits a
    /// while for its verdict, so that the summary can say what the service verified.
    /// </summary>
    public void Finish(World world, bool window)
    {
        if (gameServices.Online is { } online)
        {
            if (!window)
            {
                online.SettleDaily(GameSetup.DailyDay(world), VerdictPatience);
            }

            online.WaitIdle(OnlineGameServices.RequestTimeout + OnlineGameServices.RequestTimeout);
            online.Callbacks.Drain();
            online.Dispose();
        }
    }

    /// <summary>
    /// For the run summary: the leaderboard posts the service took, and the local player's score
    /// on the board as its database holds it now (-1 when nothing was posted or it cannot be read).
    /// Online, the score is the best the service answered to the last post it took.
    /// </summary>
    public (int Posts, long Score) LeaderboardStats(World world)
    {
        (int posts, string? board) = GameSetup.ReadLeaderboardPosts(world);
        if (gameServices.Online is { } online)
        {
            return (posts, online.LastBest ?? -1);
        }

        // Through the services, which have said already what is wrong with a board that fails.
        long score = -1;
        if (board is not null && gameServices.Local is { } local)
        {
            score = local.StoredScore(board) ?? -1;
        }

        return (posts, score);
    }

    /// <summary>
    /// For the run summary: the player's best daily score of the day the run ends on (UTC, by the
    /// world's clock). Online it is what the service verified, as it last said; on this machine
    /// the profile's score on the day's local board. -1 for none.
    /// </summary>
    public long DailyScore(World world)
    {
        DateOnly day = GameSetup.DailyDay(world);
        if (gameServices.Online is { } online)
        {
            return online.VerifiedBest(day) ?? -1;
        }

        return gameServices.Local?.StoredScore(DailyDay.Board(day)) ?? -1;
    }

    public void Dispose() => ads.Dispose();
}
