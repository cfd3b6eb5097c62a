using System.Diagnostics.CodeAnalysis;

namespace Countfall.Engine.Core;

/// <summary>The ambient current world and the game's class-wide state kept in each world.</summary>
public sealed partial class World
{
    [ThreadStatic]
    private static World? current;

    private readonly Dictionary<object, object> classState = [];

    /// <summary>
    /// The world a host is running on this thread. Only the hosts set it: when they take a world
    /// (so that the first scene's builder already runs in it) and before each frame. Per thread,
    /// so that tests running side by side each see their own world.
    /// </summary>
    public static World? Current
    {
        get => current;
        internal set => current = value;
    }

    /// <summary>
    /// The game's class-wide state (an Instance, a flag that lives as long as the process, an
    /// event's handlers), kept per world so that a fresh world starts like a fresh process.
    /// </summary>
    public T ClassState<T>() where T : class, new() => ClassState(typeof(T), static _ => new T());

    /// <summary>
    /// Class-wide state held under a key of the caller's own (the static object that stands for
    /// one class-wide value or event), made by <paramref name="create"/> the first time it is asked for.
    /// </summary>
    public T ClassState<T>(object key, Func<object, T> create) where T : class
    {
        if (!classState.TryGetValue(key, out object? state))
        {
            state = create(key);
            classState.Add(key, state);
        }

        return (T)state;
    }

    private static int classSlotsGiven;
    private ClassSlot[] classSlots = [];

    /// <summary>
    /// A number of its own for one piece of class-wide state, the same in every world: state asked
    /// for many times a step (a published Instance) is found by it at an index, with no look-up by key.
    /// </summary>
    public static int NewClassSlot() => Interlocked.Increment(ref classSlotsGiven) - 1;

    /// <summary>The state held under a number from <see cref="NewClassSlot"/>; null until the caller puts some there.</summary>
    public ref object? ClassSlotAt(int slot)
    {
        ClassSlot[] slots = classSlots;
        if ((uint)slot < (uint)slots.Length)
        {
            return ref slots[slot].State;
        }

        return ref GrowClassSlots(slot);
    }

    private ref object? GrowClassSlots(int slot)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        Array.Resize(ref classSlots, Math.Max(slot + 1, Math.Max(16, classSlots.Length * 2)));
        return ref classSlots[slot].State;
    }

    /// <summary>The current world, for class-wide game code; it is an error to have none.</summary>
    public static World Require => current ?? NoWorld();

    [DoesNotReturn]
    private static World NoWorld() => throw new InvalidOperationException("no world is running");

    // A struct, so that taking an element's reference needs no check of the array's type.
    private struct ClassSlot
    {
        public object? State;
    }
}
