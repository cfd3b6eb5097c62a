using Countfall.Game.Replays;
using Countfall.Leaderboard.Storage;
using Countfall.Tests.Shared;
using Countfall.Verifier;

namespace Countfall.Leaderboard.Tests.Daily;

/// <summary>
/// The game's own daily runs, played as DAILY plays them over a player's own progress, verify
/// through the verifier's judge: their records start from the day's random state with the day's
/// loadout and replay under the daily's rule, a video ready or not; and the service reads the
/// version of every record format the game writes.
/// </summary>
public sealed class GameDailyRecordTests
{
    private static readonly DateOnly Day = new(2026, 3, 10);

    [Theory]
    [InlineData(11UL, false)]
    [InlineData(5UL, true)]
    public void A_daily_run_the_game_played_verifies_through_the_verifiers_judge(ulong botSeed, bool videoFills)
    {
        RunRecord run = DailyRuns.PlayedByTheGame(Day, botSeed, videoFills);
        Assert.True(run.Start.Daily);
        var judge = new ReplayJudge(TimeSpan.FromSeconds(2));
        DateTimeOffset issued = new(2026, 3, 10, 12, 0, 0, TimeSpan.Zero);
        var facts = new RunFacts(1, Day, 1, issued, issued + TimeSpan.FromSeconds(run.Steps / 60.0), 1);

        Assert.Equal(RunVerdict.Verified(run.Score), judge.Judge(run.ToBytes(), facts));
        Assert.Equal(RunVerdict.Refused("not the day's seed"), judge.Judge(run.ToBytes(), facts with { Day = Day.AddDays(1) }));
    }

    [Fact]
    public void The_service_reads_the_simulation_version_of_every_format_the_game_reads_and_no_other()
    {
        byte[] written = DailyRuns.PlayedByTheGame(Day, 11).ToBytes();
        Assert.Equal(RunRecord.FormatVersion, written[8]);
        Assert.Equal(Simulation.Version, RecordHeader.SimulationVersion(written));
        Assert.Equal(Simulation.Version, RecordHeader.SimulationVersion([.. written[..8], 1, .. written[9..]]));
        Assert.Null(RecordHeader.SimulationVersion([.. written[..8], RunRecord.FormatVersion + 1, .. written[9..]]));
    }
}
