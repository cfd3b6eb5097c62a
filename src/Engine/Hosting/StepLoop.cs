using Countfall.Engine.Core;
using Countfall.Engine.Timing;

namespace Countfall.Engine.Hosting;

/// <summary>
/// The window's way of running a world, apart from the window so that tests can drive it at any
/// simulated display rate: each drawn frame hands in its real time and the loop runs the fixed
/// steps now due (<see cref="StepClock"/>). A step is the headless host's frame exactly: the
/// input script writes its input, <see cref="World.Update"/> runs, and its
/// <see cref="World.EndFrame"/> follows, but only just before the next step, so that a frame is
/// always drawn between a step's update and its end, as the engine's frame order has it. The
/// world therefore sees the same calls in the same order at any display rate, and a seeded run
/// with the same input plays the same as headless.
/// </summary>
public sealed class StepLoop(World world, StepClock? clock = null)
{
    private bool endPending;

    public World World { get; } = world;

    public StepClock Clock { get; } = clock ?? new StepClock();

    /// <summary>Plays in a player's place when set: it writes the input before every step.</summary>
    public IInputScript? Script { get; set; }

    /// <summary>Asked after every step; once it answers true no further step runs.</summary>
    public Func<bool>? StopWhen { get; set; }

    public bool Stopped { get; private set; }

    /// <summary>Steps run so far.</summary>
    public long Steps { get; private set; }

    /// <summary>0..1: how far the picture is between the last two steps.</summary>
    public float Alpha => Steps == 0 ? 1f : Clock.Alpha;

    /// <summary>Raised after each step's update.</summary>
    public event Action? StepRan;

    /// <summary>
    /// Runs the steps due after a drawn frame of <paramref name="realSeconds"/> and returns how many
    /// ran. The very first call runs one step whatever the time, so the first picture shows a started scene.
    /// </summary>
    public int Advance(double realSeconds)
    {
        int due = Clock.Add(realSeconds);
        if (Steps == 0 && due == 0)
        {
            due = 1;
        }

        int ran = 0;
        while (ran < due && !Stopped)
        {
            Step();
            ran++;
        }

        return ran;
    }

    /// <summary>Runs one step now, whatever the clock says.</summary>
    public void Step()
    {
        World.Current = World;
        if (endPending)
        {
            World.EndFrame();
            endPending = false;
        }

        Script?.BeforeFrame(World);
        World.Update(FixedStep.Seconds);
        endPending = true;
        Steps++;
        StepRan?.Invoke();
        if (StopWhen?.Invoke() == true)
        {
            Stopped = true;
        }
    }

    /// <summary>Closes the last step (its end of frame), once nothing more is drawn of it.</summary>
    public void Finish()
    {
        if (endPending)
        {
            World.Current = World;
            World.EndFrame();
            endPending = false;
        }
    }
}
