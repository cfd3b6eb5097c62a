using Countfall.Engine.Core;
using Countfall.Platform.GameServices;

/// <summary>
/// The game-services SDK's platform object and the social platform it is activated as, kept per
/// world as a process would keep them. On the desktop the platform is the local profile with its
/// leaderboard database in the data folder; a test may put another backend in its place.
/// </summary>
public static class GameServicesPlatform
{
    public const string DatabaseFileName = "leaderboard.db";

    private static readonly ClassValue<IGameServices?> Initialized = new(null);
    private static readonly ClassValue<IGameServices?> ActivePlatform = new(null);
    private static readonly ClassValue<Func<World, IGameServices>?> BackendFactory = new(null);
    private static readonly ClassValue<bool> WorkInBackground = new();
    private static readonly ClassValue<string?> ProfileInUse = new(null);

    /// <summary>The activated social platform, or null before activation.</summary>
    public static IGameServices? Active => ActivePlatform.Value;

    /// <summary>Makes the services of a world do their slow work off the game's thread (the window does; headless runs and tests do not).</summary>
    public static void RunInBackground(World world) => WorkInBackground.In(world) = true;

    /// <summary>The local profile's name on this world's boards, once the platform is made; null before or for another backend.</summary>
    public static string? LocalProfileName(World world) => ProfileInUse.In(world);

    /// <summary>Puts another backend behind the platform of the running world, for tests.</summary>
    public static void UseBackend(Func<World, IGameServices> create) => BackendFactory.Value = create;

    /// <summary>Initialises the platform object once per world; later calls keep the first.</summary>
    public static IGameServices InitializeInstance(GameServicesConfiguration configuration)
    {
        _ = configuration;
        World world = World.Require;
        return Initialized.Value ??= BackendFactory.Value?.Invoke(world) ?? CreateLocal(world);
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

    private static LocalGameServices CreateLocal(World world)
    {
        if (ServiceSettings.Has("leaderboard.url"))
        {
            world.Log.Warning("Leaderboard: this build has no online client yet; scores stay on this machine");
        }

        LeaderboardDatabase database = new(DatabasePath(world.DataFolder));
        ServiceWorker worker = WorkInBackground.In(world) ? ServiceWorker.Background() : ServiceWorker.Inline();
        string name = LocalPlayerName();
        ProfileInUse.In(world) = name;
        return new LocalGameServices(database, name, worker, world.Log) { Presenter = new OverlayPresenter() };
    }

    /// <summary>The desktop's display of the boards is the gameplay screen's overlay, when it is there.</summary>
    private sealed class OverlayPresenter : ILeaderboardPresenter
    {
        public void ShowLeaderboards(IGameServices services) => LeaderboardOverlay.Instance?.Open(services);
    }
}
