/*
 * Plays one seeded game twice with the bot, first in fixed steps on the headless host, then
 * through StepLoop with frames of varying length, and compares the records, state hash, score and
 * coins. Headless must finish first, since score and coins are read from singletons that belong to
 * the game now alive.
 */
using Countfall.Engine.Hosting;

namespace Countfall.Game.Tests.Replays;

/// <summary>
/// The window's stepping at any display rate plays the headless host's game: fed the same
/// input, it records the same runs, byte for byte, and the match stands alike at the end.
/// </summary>
public sealed class AnyFrameRateTests
{
    /// <summary>
    /// 75 seconds of game time at 60 steps a second.
    /// </summary>
    private const int Steps = 60 * 75;
    private const ulong Seed = 5;

    [Theory]
    [InlineData("144 Hz")]
    [InlineData("50 Hz")]
    [InlineData("random 1 to 100 ms")]
    public void TheWindowsSteppingAtAnyRateRecordsWhatTheHeadlessHostDoes(string display)
    {
        (List<byte[]> headless, uint headlessEnd, int headlessScore, int headlessCoins) = Headless();

        using var game = new RecordedGame(Seed);
        var loop = new StepLoop(game.Game.World) { Script = game.Bot };
        // Counts steps and not frames, since at 144 Hz some frames are too short to bring a step.
        loop.StopWhen = () => loop.Steps >= Steps;
        var frames = new Random(17);
        while (!loop.Stopped)
        {
            loop.Advance(display switch
            {
                "144 Hz" => 1.0 / 144,
                "50 Hz" => 1.0 / 50,
                _ => (1 + frames.Next(100)) / 1000.0,
            });
        }

        long hitches = loop.Clock.Hitches;
        loop.Finish();
        // Without a record the loop below would compare nothing and pass.
        Assert.NotEmpty(headless);
        Assert.Equal(headless.Count, game.Records.Count);
        for (int i = 0; i < headless.Count; i++)
        {
            Assert.Equal(headless[i], game.Records[i].ToBytes());
        }

        Assert.Equal(headlessEnd, game.Game.Match.StateHash());
        Assert.Equal(headlessScore, BrimsolGames.ScoreManager.Instance!.Score);
        Assert.Equal(headlessCoins, BrimsolGames.CoinManager.Instance!.Coins);
        if (display.StartsWith("random", StringComparison.Ordinal))
        {
            Assert.True(hitches > 0, "frames of up to 100 ms should have dropped time");
        }
    }

    /// <summary>
    /// The results are taken out as plain values before the game is disposed.
    /// </summary>
    private static (List<byte[]> Records, uint End, int Score, int Coins) Headless()
    {
        using var game = new RecordedGame(Seed);
        game.Game.Host.Script = game.Bot;
        game.Game.Step(Steps);
        return ([.. game.Records.Select(r => r.ToBytes())], game.Game.Match.StateHash(), BrimsolGames.ScoreManager.Instance!.Score, BrimsolGames.CoinManager.Instance!.Coins);
    }
}
