using Countfall.Engine.Timing;
using Countfall.Game.Daily;
using Countfall.Leaderboard.Storage;
using Countfall.Game.Replays;
using Countfall.Platform.Ads;
using Countfall.Platform.Sharing;

namespace Countfall.Verifier;

/// <summary>
/// Judges a daily run by playing its record again with the game's own engine and rules, in a
/// world of its own with no window, data folder or network. In order, cheapest first: the
/// record must read (else "malformed"), be of a simulation version this build plays, begin from
/// the day's random state with the day's loadout, and have arrived no sooner after its ticket
/// than its own game time less the network allowance; then its replay must match every
/// fingerprint, never revive, and reach the score it claims.
/// </summary>
internal sealed class ReplayJudge(TimeSpan networkAllowance) : IRunJudge
{
    /// <summary>A replay's ad network plays back the record's answers and nothing else; its share bridge opens nothing.</summary>
    private static readonly ReplayServices Services =
        new(static answers => new DesktopAdNetwork(new DesktopAdOptions { Answers = answers }), new DesktopBridge(null));

    public IReadOnlyList<int> Versions => [Simulation.Version];

    public RunVerdict Judge(byte[] record, RunFacts facts)
    {
        if (RecordHeader.SimulationVersion(record) is not { } version)
        {
            return RunVerdict.Refused("malformed: not a Countfall run record");
        }

        if (version != Simulation.Version)
        {
            return RunVerdict.Refused($"unknown simulation version {version}");
        }

        RunRecord run;
        try
        {
            run = RunRecord.Read(record);
        }
        catch (RunRecordException e)
        {
            return RunVerdict.Refused("malformed: " + e.Message);
        }

        if (DailyChallenge.StartProblem(run.Start, facts.Day) is { } problem)
        {
            return RunVerdict.Refused(problem);
        }

        TimeSpan played = TimeSpan.FromSeconds(run.Steps / (double)FixedStep.StepsPerSecond);
        if (facts.SinceTicket < played - networkAllowance)
        {
            return RunVerdict.Refused("posted faster than it was played");
        }

        ReplayOutcome outcome;
        bool revived;
        try
        {
            using RunReplay replay = RunReplay.Start(run, Services, drawn: false);
            outcome = replay.PlayToEnd();
            revived = OneInstance.Of<GameManager>(replay.World)?.IsRevive == true;
        }
        catch (RunRecordException e)
        {
            return RunVerdict.Refused("malformed: " + e.Message);
        }

        if (outcome.DivergedAt is { } step)
        {
            return RunVerdict.Refused($"diverges at step {step}");
        }

        if (revived)
        {
            return RunVerdict.Refused("revived: the daily allows no revive");
        }

        if (outcome.Score != run.Score)
        {
            return RunVerdict.Refused($"claimed score {run.Score}, replayed {outcome.Score}");
        }

        return RunVerdict.Verified(run.Score);
    }
}
