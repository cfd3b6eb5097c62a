using Countfall.Engine.Core;
using Countfall.Platform.GameServices;

/// <summary>
/// The game-services SDK's platform object and the social platform it is activated as, kept per
/// world as a process would keep them. On the desktop the platform is the local profile with its
/// leaderboard database in the data folder, or the online leaderboard service when the
/// leaderboard.url setting names one; a test may put another backend in its place. Headless runs
/// go online only when the run itself names the service (--leaderboard), so a seeded run with
/// a settings file that names one still touches no network and plays the same every time.
/// </summary>
public static class GameServicesPlatform
{
    public const string DatabaseFileName = "leaderboard.db";

    private static readonly ClassValue<IGameServices?> Initialized = new(null);
    private static readonly ClassValue<IGameServices?> ActivePlatform = new(null);
    private static readonly ClassValue<Func<World, IGameServices>?> BackendFactory = new(null);
    private static readonly ClassValue<bool> WorkInBackground = new();
    private static readonly ClassValue<bool> ServiceNamedByRun = new();

    /// <summary>The activated social platform, or null before activation.</summary>
    public static IGameServices? Active => ActivePlatform.Value;

    /// <summary>Makes the services of a world do their slow work off the game's thread (the window does; headless runs and tests do not).</summary>
    public static void RunInBackground(World world) => WorkInBackground.In(world) = true;

    /// <summary>Points this run at the online leaderboard service at <paramref name="address"/>, headless too.</summary>
    public static void UseService(World world, Uri address)
    {
        ServiceSettings.Set("leaderboard.url", address.AbsoluteUri);
        ServiceNamedByRun.In(world) = true;
    }

    /// <summary>The platform object of a world, once made.</summary>
    public static IGameServices? MadeIn(World world) => Initialized.In(world);

    /// <summary>Puts another backend behind the platform of the running world, for tests.</summary>
    public static void UseBackend(Func<World, IGameServices> create) => BackendFactory.Value = create;

    /// <summary>Initialises the platform object once per world; later calls keep the first.</summary>
    public static IGameServices InitializeInstance(GameServicesConfiguration configuration)
    {
        _ = configuration;
        World world = World.Require;
        return Initialized.Value ??= BackendFactory.Value?.Invoke(world) ?? (IGameServices?)CreateOnline(world) ?? CreateLocal(world);
    }

    public static void Activate() => ActivePlatform.Value = Initialized.Value;

    /// <summary>The local database's path in a data folder.</summary>
    public static string DatabasePath(string dataFolder) => Path.Combine(dataFolder, DatabaseFileName);

    /// <summary>The local profile's name: the setting, else the name the system knows the user by.</summary>
    public static string LocalPlayerName()
    {
        string named = ServiceSettings.Get("leaderboard.playerName");
        return LocalGameServices.ProfileName(named.Trim().Length > 0 ? named : Environment.UserName);
    }

    /// <summary>The online services when the settings name a usable address and this run may use the network; else null.</summary>
    private static OnlineGameServices? CreateOnline(World world)
    {
        string url = ServiceSettings.Get("leaderboard.url");
        if (url.Trim().Length == 0)
        {
            return null;
        }

        if (!WorkInBackground.In(world) && !ServiceNamedByRun.In(world))
        {
            world.Log.Info("Leaderboard: a headless run keeps its scores on this machine unless --leaderboard names the service");
            return null;
        }

        if (!LeaderboardAddress.TryParse(url, out Uri address, out string problem))
        {
            world.Log.Warning($"Leaderboard: the leaderboard.url setting is not usable ({problem}); scores stay on this machine");
            return null;
        }

        world.Log.Info($"Leaderboard: online at {address}");
        string named = ServiceSettings.Get("leaderboard.playerName");
        return new OnlineGameServices(address, world.DataFolder, named.Trim().Length > 0 ? named : Environment.UserName, world.Log) { Presenter = new OverlayPresenter() };
    }

    private static LocalGameServices CreateLocal(World world)
    {
        LeaderboardDatabase database = new(DatabasePath(world.DataFolder));
        ServiceWorker worker = WorkInBackground.In(world) ? ServiceWorker.Background() : ServiceWorker.Inline();
        string name = LocalPlayerName();
        return new LocalGameServices(database, name, worker, world.Log) { Presenter = new OverlayPresenter() };
    }

    /// <summary>The desktop's display of the boards is the gameplay screen's overlay, when it is there.</summary>
    private sealed class OverlayPresenter : ILeaderboardPresenter
    {
        public void ShowLeaderboards(IGameServices services) => LeaderboardOverlay.Instance?.Open(services);
    }
}
