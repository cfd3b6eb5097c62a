using Countfall.Engine.Core;

namespace Countfall.Engine.Hosting;

/// <summary>
/// When a run stops by itself: after a number of frames, or once the game clock (the sum of frame
/// steps, paused frames included, so a paused game still ends) reaches a number of seconds. Zero
/// means no limit of that kind; both zero means the run goes on until the window closes.
/// </summary>
public readonly record struct RunLimit(long Frames, double Seconds)
{
    public static readonly RunLimit None = new(0, 0);

    public bool IsNone => Frames <= 0 && Seconds <= 0;

    /// <summary>True once <paramref name="framesDone"/> frames (the current one included) meet the limit.</summary>
    public bool Reached(World world, long framesDone) =>
        (Frames > 0 && framesDone >= Frames) ||
        (Seconds > 0 && world.Time.RealTime >= Seconds - 1e-9);
}
