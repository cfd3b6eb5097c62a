namespace Countfall.Engine.Core;

public enum WaitKind
{
    /// <summary>Resume in the next frame.</summary>
    NextFrame,

    /// <summary>Resume once this many seconds of scaled game time have passed.</summary>
    Seconds,

    /// <summary>Resume once this many real seconds have passed, whatever the time scale.</summary>
    RealSeconds,
}

/// <summary>
/// What a timed routine waits for before its next step. A value, so a routine that waits every
/// frame allocates nothing: <c>yield return Wait.NextFrame;</c>.
/// </summary>
public readonly record struct Wait(WaitKind Kind, float Duration)
{
    public static Wait NextFrame => default;

    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);

    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);
}

/// <summary>
/// A started routine. It carries the generation of its slot, so stopping an old handle after its
/// routine ended can never stop a newer routine that reuses the slot.
/// </summary>
public readonly record struct RoutineHandle(int Slot, int Generation)
{
    public static readonly RoutineHandle None = new(-1, 0);

    public bool IsNone => Slot < 0;
}
