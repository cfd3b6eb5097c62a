using Countfall.Engine.Audio;
using Countfall.Engine.Core;
using Countfall.Engine.Diagnostics;
using Countfall.Engine.Files;
using Countfall.Engine.Hosting;
using Countfall.Engine.Timing;
using Countfall.Game;
using Countfall.Game.Daily;
using Countfall.Game.Replays;
using Countfall.Platform.Ads;
using Countfall.Platform.Sharing;

namespace Countfall.Tests.Shared;

/// <summary>
/// Daily runs played by the game's bot on a headless host and recorded, for the verifier's tests
/// and benchmark: the gameplay scene loaded to play at once, the day's loadout in the store and
/// the world's random source reseeded from the day after the load, so that the run's first
/// step starts from the day's state, as the game's own daily run does. The bot's choices come
/// from a seed of their own, so one day gives as many different runs as seeds.
/// </summary>
internal static class DailyRuns
{
    /// <summary>
    /// The record of the first daily run the game itself plays on <paramref name="day"/>: the bot
    /// presses DAILY on the title, as --bot --daily has it, and the game lays the day's loadout over
    /// the player's own progress (here an old hand's: levels 30, character 3, a stock of 9 each),
    /// reseeds its random source and plays the run under the daily's rules.
    /// </summary>
    /// <param name="videoFills">Whether the ad network fills rewarded videos: a daily run ends at its ball past the floor all the same.</param>
    public static RunRecord PlayedByTheGame(DateOnly day, ulong botSeed, bool videoFills = false, int mostSteps = 60 * 60 * 30) =>
        PlayOne($"the game's daily run of {day}", day.ToDateTime(new TimeOnly(12, 0), DateTimeKind.Utc), botSeed, videoFills, mostSteps, daily: true, world =>
            LoadoutKeys.Write(new DailyLoadout(ShootingSpeedLevel: 30, BulletPowerLevel: 30, Character: 3, Missiles: 9, Bombs: 9, Lasers: 9), world.Store.SetInt),
            world => world.LoadSceneNow("Gameplay"));

    /// <summary>The records of the bot's first daily run of <paramref name="day"/>.</summary>
    /// <param name="videoFills">Whether the ad network fills rewarded videos, with which the bot revives at its first ball past the floor (no daily may).</param>
    public static RunRecord Play(DateOnly day, ulong botSeed, bool videoFills = false, int mostSteps = 60 * 60 * 30) =>
        PlayOne($"the bot's daily run of {day}", new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc), botSeed, videoFills, mostSteps, daily: false,
        world => LoadoutKeys.Write(DailyChallenge.Loadout, world.Store.SetInt), world =>
        {
            GameManager.isRestart = true;
            world.LoadSceneNow("Gameplay");
            world.Random.Reseed(DailyChallenge.Seed(day));
        });

    /// <summary>
    /// A headless world of its own on a fresh folder, the player's progress stored, the game
    /// installed with nobody signed in and its runs recorded, the scene opened, the bot playing
    /// (the daily, or PLAY) until the first run is recorded; its record.
    /// </summary>
    private static RunRecord PlayOne(string what, DateTime utcNow, ulong botSeed, bool videoFills, int mostSteps, bool daily, Action<World> progress, Action<World> open)
    {
        string folder = Directory.CreateTempSubdirectory("countfall-daily-run-").FullName;
        var world = new World(new WorldOptions
        {
            DataFolder = folder,
            Seed = botSeed,
            Log = new Log(),
            Audio = new SilentAudio(),
            Clock = new ManualClock(utcNow),
            Platform = new PlatformServices { LaunchOpener = static _ => { }, LaunchFileManager = static _ => { } },
        });
        using var ads = new DesktopAdNetwork(new DesktopAdOptions { FillRate = videoFills ? 1f : 0f, Seed = botSeed, MinLoadSeconds = 0.1f, MaxLoadSeconds = 0.2f });
        using var host = new HeadlessHost(world);
        RunRecord? record = null;
        try
        {
            host.Within(() =>
            {
                progress(world);
                GameSetup.Install(world, new OutsideServices
                {
                    Ads = ads,
                    GameServices = static _ => new NoGameServices(),
                    NativeBridge = new DesktopBridge(null),
                });
                RunRecorder.Attach(world, new RunRecorderOptions { GameVersion = "daily runs", Ads = ads, Finished = r => record ??= r });
                open(world);
            });
            // With videos to watch the bot takes every revive offer, so the run revives whatever the day's draws.
            host.Script = new Bot(world) { PlaysDaily = daily, ReviveChance = videoFills ? 1f : 0.5f };
            if (!host.StepUntil(() => record is not null, mostSteps))
            {
                throw new InvalidOperationException($"{what} (bot seed {botSeed}) did not end in {mostSteps} steps");
            }

            return record!;
        }
        finally
        {
            host.Within(world.Quit);
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
