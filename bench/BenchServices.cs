using Countfall.Engine.Core;
using Countfall.Game;
using Countfall.Platform.Ads;
using Countfall.Platform.GameServices;
using Countfall.Platform.Sharing;

namespace Countfall.Bench;

/// <summary>
/// The outside services a benchmark's game runs on, chosen here as the program chooses them for a
/// headless run, except that no ad ever fills: nothing outside the match takes its frames.
/// </summary>
internal static class BenchServices
{
    public static OutsideServices For(World world) => new()
    {
        Ads = new DesktopAdNetwork(new DesktopAdOptions { FillRate = 0f }),
        GameServices = w => new LocalGameServices(
            new LeaderboardDatabase(Path.Combine(w.DataFolder, LeaderboardDatabase.FileName)),
            LocalGameServices.ProfileName(GameSetup.WantedPlayerName()),
            ServiceWorker.Inline(),
            w.Log) { Presenter = GameSetup.LeaderboardPresenter },
        NativeBridge = new DesktopBridge(new DesktopActivity(world.Platform, GameSetup.TellPlayer)),
    };
}
