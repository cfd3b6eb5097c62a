namespace Countfall.Engine.Core;

/// <summary>
/// A timed routine written as an object that can be run again and again, for the few routines
/// that start many times a second (a bullet's flight, a sound's play): starting an iterator
/// method makes a new object each time, starting one of these makes none. Each step is a call to
/// <see cref="Step"/> with the step's number (0 for the first step, which runs at once); it returns
/// what to wait for before the next step, or null to end. <see cref="Rewind"/> before each start.
/// </summary>
public abstract class ReusableRoutine : IEnumerator<Wait>
{
    private int stepIndex;

    public Wait Current { get; private set; }

    object System.Collections.IEnumerator.Current => Current;

    /// <summary>Makes the next start begin at step 0 again.</summary>
    public void Rewind() => stepIndex = 0;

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

    public void Reset() => Rewind();

    public void Dispose()
    {
        GC.SuppressFinalize(this);
    }

    /// <summary>One step; the wait before the next, or null when the routine is done.</summary>
    protected abstract Wait? Step(int index);
}
