namespace Countfall.Engine.Timing;

/// <summary>
/// The match's one clock rate: every host runs the world in steps of exactly this length, so a
/// run plays the same whatever the display's rate or the machine's speed. What the game's rules
/// call a frame is one step.
/// </summary>
public static class FixedStep
{
    public const int StepsPerSecond = 60;

    /// <summary>One step in seconds, as the world's time advances by it.</summary>
    public const float Seconds = 1f / StepsPerSecond;
}
