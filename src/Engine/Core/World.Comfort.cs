namespace Countfall.Engine.Core;

/// <summary>The player's comfort settings that the drawing honours.</summary>
public sealed partial class World
{
    /// <summary>
    /// A calmer picture: no screen shake, and hit flashes and number pops at a fraction of their
    /// strength. Only the drawing reads it; the rules play the same either way.
    /// </summary>
    public bool ReduceMotion
    {
        get => Shake.Reduced;
        set => Shake.Reduced = value;
    }
}
