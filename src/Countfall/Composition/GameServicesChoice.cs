using Countfall.Engine.Core;
using Countfall.Game;
using Countfall.Platform.GameServices;

namespace Countfall.Composition;

/// <summary>
/// Which game services a run gets: the online leaderboard service when the run names one
/// (--leaderboard) or the leaderboard.url setting does, else the local profile with its board in
/// the data folder. Headless runs go online only when the run itself names the service, so a
/// seeded run with a settings file that names one still touches no network and plays the same
/// every time. The window does the services' slow work off the game's thread; headless runs
/// do it at once, for repeatable runs. The choice is made when the game first asks (the
/// leaderboard handler's sign-in), with the settings in force then.
/// </summary>
internal sealed class GameServicesChoice(bool window, Uri? namedByRun)
{
    /// <summary>The online services, once chosen; they must be finished at the end of the run.</summary>
    public OnlineGameServices? Online { get; private set; }

    /// <summary>The local profile's name on the boards, once the local services are chosen.</summary>
    public string? LocalProfileName { get; private set; }

    /// <summary>The local services, once chosen.</summary>
    public LocalGameServices? Local { get; private set; }

    /// <summary>Makes the world's game services; the world is current.</summary>
    public IGameServices Create(World world) => (IGameServices?)CreateOnline(world) ?? CreateLocal(world);

    /// <summary>The online services when the run or the settings name a usable address and this run may use the network; else null.</summary>
    private OnlineGameServices? CreateOnline(World world)
    {
        string url = namedByRun?.AbsoluteUri ?? ServiceSettings.Get("leaderboard.url");
        if (url.Trim().Length == 0)
        {
            return null;
        }

        if (!window && namedByRun is null)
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
        return Online = new OnlineGameServices(address, world.DataFolder, GameSetup.WantedPlayerName(), world.Log)
        {
            Presenter = GameSetup.LeaderboardPresenter,
            Clock = TimeProvider.System,
        };
    }

    private LocalGameServices CreateLocal(World world)
    {
        LeaderboardDatabase database = new(Path.Combine(world.DataFolder, LeaderboardDatabase.FileName));
        ServiceWorker worker = window ? ServiceWorker.Background() : ServiceWorker.Inline();
        string name = LocalGameServices.ProfileName(GameSetup.WantedPlayerName());
        LocalProfileName = name;
        return Local = new LocalGameServices(database, name, worker, world.Log) { Presenter = GameSetup.LeaderboardPresenter };
    }
}
