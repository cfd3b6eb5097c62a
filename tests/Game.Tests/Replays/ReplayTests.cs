using Countfall.Game.Replays;

namespace Countfall.Game.Tests.Replays;

/// <summary>A run recorded while it is played replays to the same score, coins and fingerprints, from its record alone.</summary>
public sealed class ReplayTests
{
    [Theory]
    [InlineData(3UL)]
    [InlineData(8UL)]
    [InlineData(13UL)]
    public void BotRunsRecordedHeadlessReplayToTheirScoreFromTheFileAlone(ulong seed)
    {
        using var game = new RecordedGame(seed);
        game.PlayRuns(3);

        foreach (RunRecord played in game.Records)
        {
            RunRecord read = RunRecord.Read(played.ToBytes());
            using RunReplay replay = RunReplay.Start(read, RecordedGame.ReplayServices);
            ReplayOutcome outcome = replay.PlayToEnd();
            Assert.True(outcome.Matched, $"{read.Start.Kind} run of {read.Steps} steps: {outcome}");
            Assert.Equal(played.Score, outcome.Score);
            Assert.Equal(played.Coins, outcome.Coins);
        }
    }
}
