namespace Countfall.Verifier;

/// <summary>A judge that plays no simulation version yet: every record is refused as one of a version this verifier does not know.</summary>
internal sealed class PendingJudge : IRunJudge
{
    public IReadOnlyList<int> Versions => [];

    public RunVerdict Judge(byte[] record, RunFacts facts) => RunVerdict.Refused("unknown simulation version: this verifier plays none yet");
}
