/*
 * Holds pending calls in one list, in the order they were added; FireDue walks it and runs those
 * whose time has come, in that order rather than by due time.
 */
namespace Countfall.Engine.Core;

/// <summary>Delayed calls of a method by name (<see cref="Behaviour.Invoke"/>), fired in the routine phase.</summary>
internal sealed class DelayedCalls(World world)
{
    private readonly List<Entry> entries = [];

    public void Add(Behaviour owner, Action action, float delay, string name) =>
        entries.Add(new Entry(owner, action, world.Time.TimeAsDouble + delay, name));

    public void CancelAll(Behaviour owner) => entries.RemoveAll(e => e.Owner == owner);

    public bool IsPending(Behaviour owner, string name) => entries.Exists(e => e.Owner == owner && e.Name == name);

    /// <summary>Forgets the calls of destroyed components now rather than when they fall due, so none outlives its component.</summary>
    public void DropDestroyed()
    {
        // A destroyed component can be handed out again as new, and FireDue's IsDestroyed test
        // would then let its old calls through. Walking backwards, a removal shifts only entries
        // already checked.
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].Owner.IsDestroyed)
            {
                entries.RemoveAt(i);
            }
        }
    }

    public void FireDue()
    {
        if (entries.Count == 0)
        {
            return;
        }

        double now = world.Time.TimeAsDouble + Timing.GameTime.WaitTolerance;
        // Calls added by an action land past n and wait for the next pass, even with zero delay.
        // The entries.Count test covers an action that cancels calls and shortens the list.
        int n = entries.Count;
        for (int i = 0; i < n && i < entries.Count; i++)
        {
            Entry e = entries[i];
            if (e.Owner.IsDestroyed)
            {
                entries.RemoveAt(i);
                i--;
                n--;
                continue;
            }

            if (now >= e.FireAt)
            {
                // Removed before running, so a call that throws is not repeated.
                entries.RemoveAt(i);
                i--;
                n--;
                try
                {
                    e.Action();
                }
                catch (Exception ex)
                {
                    world.ReportException(ex, e.Name);
                }
            }
        }
    }

    private readonly record struct Entry(Behaviour Owner, Action Action, double FireAt, string Name);
}
