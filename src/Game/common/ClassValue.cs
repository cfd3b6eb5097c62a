using System.Runtime.CompilerServices;
using Countfall.Engine.Core;

/// <summary>
/// One class-wide value (a flag that lasts as long as the process, a published Instance) kept in
/// the running world, so that each new world (each test) starts as a fresh process would. Declare
/// it as a static readonly field: the field is only the key, the value lives in the world.
/// <code>
/// private static readonly ClassValue&lt;bool&gt; RestartFlag = new();
/// public static bool isRestart { get => RestartFlag.Value; set => RestartFlag.Value = value; }
/// </code>
/// </summary>
public sealed class ClassValue<T>
{
    private readonly T initial;

    // Where each world keeps this value: an index, as an Instance is asked for many times a step.
    private readonly int slot = World.NewClassSlot();

    public ClassValue()
        : this(default!)
    {
    }

    public ClassValue(T initial) => this.initial = initial;

    /// <summary>The value in the current world.</summary>
    public T Value
    {
        get => In(World.Require);
        set => In(World.Require) = value;
    }

    /// <summary>The value in a given world, to read or to write.</summary>
    public ref T In(World world)
    {
        ref object? held = ref world.ClassSlotAt(slot);
        if (held is null)
        {
            held = new Holder(initial);
        }

        // Only this value ever fills its slot, and with a Holder, so the cast needs no check.
        return ref Unsafe.As<Holder>(held).Value;
    }

    private sealed class Holder(T value)
    {
        public T Value = value;
    }
}
