using Countfall.Engine.Audio;
using Countfall.Engine.Core;
using Countfall.Engine.Diagnostics;
using Countfall.Engine.Hosting;
using Countfall.Engine.Timing;
using Countfall.Engine.UI;
using Countfall.Platform.Ads;
using Countfall.Platform.GameServices;
using Countfall.Platform.Sharing;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Countfall.Game.Tests;

/// <summary>
/// A fresh game in its own temporary data folder, as a new process would start it: the scenes
/// registered, the gameplay scene loaded, the headless host ready to step and press. Like the
/// program, it chooses the game's outside services and hands them over through their interfaces:
/// an ad network that never fills, the local profile on a board in the fixture's folder, doing
/// its work at once, and the desktop's share sheet on the fixture's platform services. A test
/// puts its own in <see cref="Services"/> before it loads the scene.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    public GameFixture(ulong seed = 7, string? folder = null, bool load = true, Countfall.Engine.Files.PlatformServices? platform = null, bool drawn = true)
    {
        Folder = folder ?? Directory.CreateTempSubdirectory("countfall-game-").FullName;
        OwnsFolder = folder is null;
        Log.AddSink((level, line) => Lines.Add(line));
        World = new World(new WorldOptions
        {
            DataFolder = Folder,
            Seed = seed,
            Drawn = drawn,
            Log = Log,
            Audio = Audio,
            Clock = Clock,
            Platform = platform,
        });
        Host = new HeadlessHost(World);
        Services = new OutsideServices
        {
            Ads = new DesktopAdNetwork(new DesktopAdOptions { FillRate = 0f }),
            GameServices = LocalServices,
            NativeBridge = new DesktopBridge(new DesktopActivity(World.Platform, GameSetup.TellPlayer)),
        };
        GameSetup.Install(World, Services);
        if (load)
        {
            World.LoadSceneNow("Gameplay");
            Step();
        }
    }

    public string Folder { get; }

    public bool OwnsFolder { get; }

    public Log Log { get; } = new();

    public List<string> Lines { get; } = [];

    public RecordingAudio Audio { get; } = new();

    public ManualClock Clock { get; } = new(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc));

    public World World { get; }

    public HeadlessHost Host { get; }

    /// <summary>The outside services the game was handed.</summary>
    public OutsideServices Services { get; }

    public GameManager Match => GameManager.Instance!;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Puts the online leaderboard service at that address behind the game services, as --leaderboard does.</summary>
    public void UseOnlineService(Uri service) => Services.GameServices = world =>
        new OnlineGameServices(service, world.DataFolder, GameSetup.WantedPlayerName(), world.Log) { Presenter = GameSetup.LeaderboardPresenter };

    /// <summary>Lets the online service's requests under way answer and the game take their answers (and what those ask in turn).</summary>
    public void SettleOnline()
    {
        for (int round = 0; round < 4; round++)
        {
            StepAnswered();
        }
    }

    /// <summary>Waits for the online service's requests under way to answer, then steps once, the game taking the answers.</summary>
    public void StepAnswered()
    {
        var online = (OnlineGameServices)GameServicesPlatform.MadeIn(World)!;
        Assert.True(online.WaitIdle(TimeSpan.FromSeconds(10)));
        Step();
    }

    public bool StepUntil(Func<bool> condition, int maxFrames = 60 * 60) => Host.StepUntil(condition, maxFrames);

    public Button Button(string name) =>
        World.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no shown button {name}");

    public void Press(string name) => Host.Press(Button(name));

    /// <summary>The local profile, as a headless run of the program has it.</summary>
    private static LocalGameServices LocalServices(World world) =>
        new(new LeaderboardDatabase(Path.Combine(world.DataFolder, LeaderboardDatabase.FileName)), LocalGameServices.ProfileName(GameSetup.WantedPlayerName()), ServiceWorker.Inline(), world.Log)
        {
            Presenter = GameSetup.LeaderboardPresenter,
        };

    public void Dispose()
    {
        World.Quit();
        Host.Dispose();
        if (OwnsFolder)
        {
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
