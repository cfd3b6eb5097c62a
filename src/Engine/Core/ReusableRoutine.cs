namespace Countfall.Engine.Core;

/// <summary>
/// A timed routine written as an object that can be run again and again, for routines that start
/// many times a second (a bullet's flight, a ball's fall, a sound's play): starting an iterator
/// method makes a new object each time, starting one of these makes none. Each step is a call to
/// <see cref="Step"/> with the step's number (0 for the first step, which runs at once); it returns
/// what to wait for before the next step, or null to end. Every start begins at step 0.
/// <para>
/// <see cref="OnEnded"/> runs once per start, however the run ends: its last step, a step that
/// threw, its handle stopped, its object deactivated or destroyed. A routine kept in a pool goes
/// back there in it, and one that holds something (a count, a shown effect) lets go of it there,
/// so nothing stays taken when a run is cut short. One object runs once at a time.
/// </para>
/// </summary>
public abstract class ReusableRoutine : IEnumerator<Wait>
{
    private int stepIndex;

    public Wait Current { get; private set; }

    object System.Collections.IEnumerator.Current => Current;

    /// <summary>Started and not yet ended.</summary>
    public bool IsRunning { get; private set; }

    public bool MoveNext()
    {
        Wait? next = Step(stepIndex++);
        if (next is not { } wait)
        {
            return false;
        }

        Current = wait;
        return true;
    }

    /// <summary>Only the runner restarts a routine, at its start.</summary>
    public void Reset() => throw new NotSupportedException("a reusable routine starts again at its next start");

    public void Dispose()
    {
        GC.SuppressFinalize(this);
    }

    /// <summary>One step; the wait before the next, or null when the routine is done.</summary>
    protected abstract Wait? Step(int index);

    /// <summary>The run has ended, whichever way; called once, after any step in progress.</summary>
    protected virtual void OnEnded()
    {
    }

    internal void Begin()
    {
        if (IsRunning)
        {
            throw new InvalidOperationException($"{GetType().Name} is already running; stop it before starting it again");
        }

        IsRunning = true;
        stepIndex = 0;
    }

    internal void End()
    {
        IsRunning = false;
        OnEnded();
    }
}
