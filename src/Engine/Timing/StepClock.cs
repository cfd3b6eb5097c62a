namespace Countfall.Engine.Timing;

/// <summary>
/// The window's accumulator: real time goes in as frames are drawn, whole steps come out. A frame
/// may run several steps when the display is slower than the step rate, or none when it is
/// faster. At most <see cref="MaxStepsPerFrame"/> run for one frame: time beyond that (a frame
/// that took far too long: a window dragged, a machine that stalled) is dropped, so a slow
/// frame cannot snowball into ever more steps, and the drop is counted as a hitch. What is left
/// over, less than a step, becomes <see cref="Alpha"/>: how far the drawing is between the last
/// two steps.
/// </summary>
public sealed class StepClock
{
    /// <summary>The ceiling of steps for one drawn frame.</summary>
    public const int DefaultMaxStepsPerFrame = 5;

    private readonly double step;
    private double carried;

    public StepClock(double stepSeconds = FixedStep.Seconds, int maxStepsPerFrame = DefaultMaxStepsPerFrame)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(stepSeconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxStepsPerFrame);
        step = stepSeconds;
        MaxStepsPerFrame = maxStepsPerFrame;
    }

    public int MaxStepsPerFrame { get; }

    /// <summary>Frames whose time went past the ceiling, so that some of it was dropped.</summary>
    public long Hitches { get; private set; }

    /// <summary>Seconds dropped at hitches, all together.</summary>
    public double DroppedSeconds { get; private set; }

    /// <summary>0..1: the share of a step that has passed since the last step, for drawing between the last two.</summary>
    public float Alpha => (float)(carried / step);

    /// <summary>
    /// Adds a drawn frame's real time and returns the whole steps now due (at most the ceiling).
    /// A negative, infinite or not-a-number time counts as none.
    /// </summary>
    public int Add(double realSeconds)
    {
        if (double.IsFinite(realSeconds) && realSeconds > 0)
        {
            carried += realSeconds;
        }

        int due = (int)Math.Min(carried / step, int.MaxValue);
        if (due > MaxStepsPerFrame)
        {
            double dropped = carried - (MaxStepsPerFrame * step);
            double keep = dropped % step;
            DroppedSeconds += dropped - keep;
            Hitches++;
            carried = (MaxStepsPerFrame * step) + keep;
            due = MaxStepsPerFrame;
        }

        carried -= due * step;
        if (carried < 0)
        {
            carried = 0;
        }

        return due;
    }
}
