namespace Countfall.Engine.Input;

/// <summary>
/// Everything one step sees of the player's hands, in the whole units the hosts snap their input
/// to: the pointer in logical screen pixels (origin bottom-left, y up), the keys and the pad's
/// buttons as bit sets (bit n is <see cref="Key"/> or <see cref="PadButton"/> n), the left stick
/// in 127ths of full tilt, the wheel in 120ths of a notch. Because the game only ever sees these
/// values, a step can be written down exactly and played again exactly.
/// </summary>
public readonly record struct InputSnapshot(
    bool PointerDown,
    int PointerX,
    int PointerY,
    int Keys,
    bool PadConnected,
    int PadButtons,
    int StickX,
    int StickY,
    bool HasFocus,
    int ScrollTicks)
{
    /// <summary>Wheel ticks in one notch.</summary>
    public const int TicksPerNotch = 120;

    /// <summary>Stick steps in full tilt.</summary>
    public const int StickSteps = 127;

    /// <summary>Nothing held, the pointer at the origin, the window in front.</summary>
    public static InputSnapshot Idle => new(false, 0, 0, 0, false, 0, 0, 0, true, 0);
}
