using Countfall.Game.Replays;

namespace Countfall.Game.Tests.Replays;

/// <summary>
/// A run recorded while it is played replays to the same score, coins and fingerprints, from its
/// record alone, whether the world it was played in was drawn (the window makes every burst's
/// particles) or not, and whether the replay's is (the window's WATCH) or not (a verifier's).
/// </summary>
public sealed class ReplayTests
{
    [Theory]
    [InlineData(3UL, true, false)]
    [InlineData(8UL, false, true)]
    [InlineData(13UL, true, true)]
    [InlineData(21UL, false, false)]
    public void BotRunsReplayToTheirScoreFromTheFileAloneDrawnOrNot(ulong seed, bool playedDrawn, bool replayDrawn)
    {
        using var game = new RecordedGame(seed, drawn: playedDrawn);
        game.PlayRuns(3);

        foreach (RunRecord played in game.Records)
        {
            RunRecord read = RunRecord.Read(played.ToBytes());
            using RunReplay replay = RunReplay.Start(read, RecordedGame.ReplayServices, drawn: replayDrawn);
            ReplayOutcome outcome = replay.PlayToEnd();
            Assert.True(outcome.Matched, $"{read.Start.Kind} run of {read.Steps} steps: {outcome}");
            Assert.Equal(played.Score, outcome.Score);
            Assert.Equal(played.Coins, outcome.Coins);
        }
    }
}
