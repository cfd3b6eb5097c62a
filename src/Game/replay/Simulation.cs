namespace Countfall.Game.Replays;

/// <summary>The version of the rules and the engine as a record of a run depends on them.</summary>
public static class Simulation
{
    /// <summary>
    /// Raised whenever a change to the rules, the engine's step, the designer's values or the
    /// record's meaning makes a run recorded before it play differently: a record of another
    /// version is refused rather than replayed into a false divergence.
    /// </summary>
    public const int Version = 2;
}
