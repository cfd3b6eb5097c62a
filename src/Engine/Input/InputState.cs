using System.Numerics;

namespace Countfall.Engine.Input;

/// <summary>Keys the game and the hosts know. The hosts map their own key codes onto these.</summary>
public enum Key
{
    Left,
    Right,
    Up,
    Down,
    A,
    D,
    W,
    S,
    M,
    Escape,
    Space,
    Enter,
    Digit1,
    Digit2,
    Digit3,
    F11,
}

/// <summary>Which kind of device the player touched last, for the hints a screen shows.</summary>
public enum InputDevice
{
    MouseAndKeys,
    Gamepad,
}

/// <summary>
/// The primary pointer (mouse button or first touch), the keyboard and the first gamepad as the
/// game sees them in one step. Hosts write the raw state with <see cref="SetPointer"/> and
/// <see cref="SetKey"/> at any time, as often as they draw; the world samples it once at the
/// start of each step, which is when the pressed and released edges are computed. A press
/// written since the last step counts for the next one even if it was let go meanwhile (a click
/// shorter than a step, on a display faster than the steps). Positions are logical screen pixels
/// with the origin at the bottom-left and y up, snapped to whole pixels; what a step saw is
/// <see cref="Sampled"/>, which a record of the run keeps and a replay writes back.
/// </summary>
public sealed class InputState
{
    private const float PointerMoveSquared = 4f * 4f;
    private const float StickUsedSquared = 0.5f * 0.5f;

    private int rawKeys;
    private int latchedKeys;
    private int keys;
    private int previousKeys;
    private bool rawPointerDown;
    private bool pressLatched;
    private int rawPointerX;
    private int rawPointerY;
    private bool rawFocus = true;
    private bool focus = true;
    private Vector2 lastPointerSeen;
    private float rawScroll;

    /// <summary>The button went down in this step.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The button is down in this step (also in the step it went down).</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The button went up in this step.</summary>
    public bool PointerReleased { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    /// <summary>The first gamepad; its connected flag is false while none is plugged in.</summary>
    public Gamepad Pad { get; } = new();

    /// <summary>The device that was used last: a key, a click or a mouse move, or a pad's button or stick.</summary>
    public InputDevice LastDevice { get; set; }

    /// <summary>Mouse-wheel notches turned since the last step; positive is away from the player (up).</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>False while the window is in the background; the game may pause on it. Written by the hosts, seen from the next step.</summary>
    public bool HasFocus
    {
        get => focus;
        set => rawFocus = value;
    }

    /// <summary>What the last step saw, in the units a record keeps.</summary>
    public InputSnapshot Sampled { get; private set; } = InputSnapshot.Idle;

    public void SetPointer(bool down, Vector2 screenPosition)
    {
        rawPointerDown = down;
        pressLatched |= down;
        rawPointerX = Snap(screenPosition.X);
        rawPointerY = Snap(screenPosition.Y);
    }

    public void SetKey(Key key, bool down)
    {
        int bit = 1 << (int)key;
        rawKeys = down ? rawKeys | bit : rawKeys & ~bit;
        if (down)
        {
            latchedKeys |= bit;
        }
    }

    /// <summary>Adds wheel notches; they are handed to the game, once, at the next step's sampling.</summary>
    public void AddScroll(float notches)
    {
        if (float.IsFinite(notches))
        {
            rawScroll += notches;
        }
    }

    public bool IsKeyDown(Key key) => (keys & (1 << (int)key)) != 0;

    /// <summary>The key went down in this step.</summary>
    public bool WasKeyPressed(Key key) => (keys & ~previousKeys & (1 << (int)key)) != 0;

    /// <summary>
    /// Writes the raw state a step saw, for a replay: the next sampling then sees exactly
    /// <paramref name="s"/>. Anything the host wrote since is overwritten.
    /// </summary>
    public void Write(in InputSnapshot s)
    {
        rawPointerDown = s.PointerDown;
        pressLatched = false;
        rawPointerX = s.PointerX;
        rawPointerY = s.PointerY;
        rawKeys = s.Keys;
        latchedKeys = 0;
        rawFocus = s.HasFocus;
        rawScroll = s.ScrollTicks / (float)InputSnapshot.TicksPerNotch;
        Pad.Write(s);
    }

    /// <summary>
    /// Takes <paramref name="s"/> as what the last step saw, without a step: the next step's edges
    /// are measured from it, as they were when a recorded run began. The raw state becomes the same.
    /// </summary>
    public void Prime(in InputSnapshot s, InputDevice lastDevice)
    {
        Write(s);
        rawScroll = 0f;
        Sample();
        PointerPressed = PointerReleased = false;
        previousKeys = keys;
        Pad.Prime();
        ScrollDelta = 0f;
        LastDevice = lastDevice;
    }

    internal void Sample()
    {
        bool wasHeld = PointerHeld;
        PointerHeld = rawPointerDown || pressLatched;
        pressLatched = false;
        PointerPressed = PointerHeld && !wasHeld;
        PointerReleased = !PointerHeld && wasHeld;
        PointerPosition = new Vector2(rawPointerX, rawPointerY);
        int ticks = (int)Math.Clamp(MathF.Round(rawScroll * InputSnapshot.TicksPerNotch), -1_000_000f, 1_000_000f);
        rawScroll = 0f;
        ScrollDelta = ticks / (float)InputSnapshot.TicksPerNotch;
        previousKeys = keys;
        keys = rawKeys | latchedKeys;
        latchedKeys = 0;
        focus = rawFocus;
        Pad.Sample();
        NoteLastDevice(wasHeld);
        Sampled = new InputSnapshot(
            PointerHeld, rawPointerX, rawPointerY, keys, Pad.Connected, Pad.Buttons, Pad.StickX, Pad.StickY, HasFocus, ticks);
    }

    private static int Snap(float v) => float.IsFinite(v) ? (int)Math.Clamp(MathF.Round(v), -1_000_000f, 1_000_000f) : 0;

    private void NoteLastDevice(bool wasHeld)
    {
        // A mouse resting on the table does not count; a real move of a few pixels does.
        bool pointerUsed = PointerPressed || (PointerHeld && wasHeld) || ScrollDelta != 0f
            || Vector2.DistanceSquared(PointerPosition, lastPointerSeen) > PointerMoveSquared;
        lastPointerSeen = PointerPosition;
        if (pointerUsed || (keys & ~previousKeys) != 0)
        {
            LastDevice = InputDevice.MouseAndKeys;
        }
        else if (Pad.Connected && (Pad.AnyPressed() || Pad.LeftStick.LengthSquared() > StickUsedSquared))
        {
            LastDevice = InputDevice.Gamepad;
        }
    }
}
