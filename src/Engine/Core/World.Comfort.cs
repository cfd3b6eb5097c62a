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

    /// <summary>
    /// The player's cap on drawn frames a second: 0 draws at the display's own rate, or a cap
    /// such as 60 or 30 to save power. Only the window reads it; the rules step at the same rate
    /// whatever it is.
    /// </summary>
    public int DrawRateCap { get; set; }
}
