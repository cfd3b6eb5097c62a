/*
 * Checks whether GameServicesChoice gives a run the online or the local game services, and what it
 * logs about that. Each case starts a headless world on its own folder, sets the service settings,
 * calls Create and then inspects the returned object, the choice's properties, the folder and the
 * captured log lines. The window flag is only an argument here, so no window opens.
 */
using Countfall.Composition;
using Countfall.Engine.Core;
using Countfall.Engine.Diagnostics;
using Countfall.Engine.Hosting;
using Countfall.Game;
using Countfall.Platform.GameServices;

namespace Countfall.Tests;

/// <summary>Which game services the program gives a run: online only where the run may use the network and names a usable service.</summary>
public sealed class GameServicesChoiceTests : IDisposable
{
    /// <summary>
    /// A loopback address, so a case that goes online points at this machine.
    /// </summary>
    private const string Service = "http://127.0.0.1:9/";

    private readonly string folder = Directory.CreateTempSubdirectory("countfall-choice-").FullName;
    /// <summary>
    /// Filled by the log sink in Start. The test framework makes a new instance for each case, so
    /// lines do not carry over.
    /// </summary>
    private readonly List<string> lines = [];

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// A service named by the run wins over the setting, even without a window. The setting alone
    /// counts only with a window, and then only as an http or https address. An unusable address is
    /// explained in the log, while an empty one falls back to local without a word.
    /// </summary>
    [Theory]
    [InlineData(false, Service, null, false, "Leaderboard: a headless run keeps its scores on this machine unless --leaderboard names the service")]
    [InlineData(false, "", Service, true, "Leaderboard: online at " + Service)]
    [InlineData(false, "http://elsewhere.example/", Service, true, "Leaderboard: online at " + Service)]
    [InlineData(true, Service, null, true, "Leaderboard: online at " + Service)]
    [InlineData(true, "ftp://example.com/", null, false, "Leaderboard: the leaderboard.url setting is not usable ('ftp://example.com/' is not an http:// or https:// address); scores stay on this machine")]
    [InlineData(true, "", null, false, null)]
    public void A_run_goes_online_only_when_it_may_and_a_usable_service_is_named(bool window, string setting, string? namedByRun, bool online, string? said)
    {
        using HeadlessHost host = Start(out World world);
        // Both settings must be in place before Create, which chooses by them.
        ServiceSettings.Set("leaderboard.url", setting);
        ServiceSettings.Set("leaderboard.playerName", "Ada");
        var choice = new GameServicesChoice(window, namedByRun is null ? null : new Uri(namedByRun));

        IGameServices made = choice.Create(world);
        // Ends the online services before any assertion can fail; the checks below still read
        // their properties, and Online keeps its reference after disposal.
        choice.Online?.Dispose();

        if (online)
        {
            OnlineGameServices services = Assert.IsType<OnlineGameServices>(made);
            Assert.Same(services, choice.Online);
            Assert.Equal(new Uri(namedByRun ?? setting), services.Service);
            Assert.Same(GameSetup.LeaderboardPresenter, services.Presenter);
            Assert.Null(choice.LocalProfileName);
        }
        else
        {
            LocalGameServices services = Assert.IsType<LocalGameServices>(made);
            Assert.Null(choice.Online);
            Assert.Equal("Ada", choice.LocalProfileName);
            Assert.Same(GameSetup.LeaderboardPresenter, services.Presenter);
            // A local run must not leave an online account file behind.
            Assert.False(File.Exists(Path.Combine(folder, OnlineAccountFile.FileName)));
        }

        Assert.Equal(said is null ? [] : [said], lines.Where(l => l.StartsWith("Leaderboard:", StringComparison.Ordinal)));
    }

    private HeadlessHost Start(out World world)
    {
        var log = new Log();
        // The sink is attached before the world is built, so lines logged during construction are
        // caught too.
        log.AddSink((_, line) => lines.Add(line));
        world = new World(new WorldOptions { DataFolder = folder, Log = log });
        return new HeadlessHost(world);
    }
}
