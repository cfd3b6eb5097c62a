/*
 * Lets the game's own bot play 7200 frames, two minutes of game time, expecting no logged errors,
 * a finished run and a score.
 */
namespace Countfall.Game.Tests.Match;

public sealed class SmokeTests
{
    [Fact]
    public void TheBotPlaysRunsThroughTheScreen()
    {
        using var g = new GameFixture();
        g.Host.Script = GameSetup.CreateBot(g.World);
        g.Step(60 * 120);
        RunStats stats = GameSetup.ReadStats(g.World);
        Assert.Equal(0, g.Log.ErrorCount);
        Assert.True(stats.Runs >= 1, $"runs {stats.Runs}");
        Assert.True(stats.BestScore > 0);
    }
}
