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
/// game sees them in one frame. Hosts write the raw state with <see cref="SetPointer"/> and <see cref="SetKey"/>
/// at any time; the world samples it once at the start of each frame, which is when the
/// pressed and released edges are computed. Positions are logical screen pixels with the origin
/// at the bottom-left and y up.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private const float PointerMoveSquared = 4f * 4f;
    private const float StickUsedSquared = 0.5f * 0.5f;

    private readonly bool[] rawKeys = new bool[KeyCount];
    private readonly bool[] keys = new bool[KeyCount];
    private readonly bool[] previousKeys = new bool[KeyCount];
    private bool rawPointerDown;
    private Vector2 rawPointerPosition;
    private Vector2 lastPointerSeen;
    private float rawScroll;

    /// <summary>The button went down in this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The button is down in this frame (also in the frame it went down).</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The button went up in this frame.</summary>
    public bool PointerReleased { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    /// <summary>The first gamepad; its connected flag is false while none is plugged in.</summary>
    public Gamepad Pad { get; } = new();

    /// <summary>The device that was used last: a key, a click or a mouse move, or a pad's button or stick.</summary>
    public InputDevice LastDevice { get; set; }

    /// <summary>Mouse-wheel notches turned since the last frame; positive is away from the player (up).</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>False while the window is in the background; the game may pause on it.</summary>
    public bool HasFocus { get; set; } = true;

    public void SetPointer(bool down, Vector2 screenPosition)
    {
        rawPointerDown = down;
        rawPointerPosition = screenPosition;
    }

    public void SetKey(Key key, bool down) => rawKeys[(int)key] = down;

    /// <summary>Adds wheel notches; they are handed to the game, once, at the next frame's sampling.</summary>
    public void AddScroll(float notches) => rawScroll += notches;

    public bool IsKeyDown(Key key) => keys[(int)key];

    /// <summary>The key went down in this frame.</summary>
    public bool WasKeyPressed(Key key) => keys[(int)key] && !previousKeys[(int)key];

    internal void Sample()
    {
        bool wasHeld = PointerHeld;
        PointerHeld = rawPointerDown;
        PointerPressed = rawPointerDown && !wasHeld;
        PointerReleased = !rawPointerDown && wasHeld;
        PointerPosition = rawPointerPosition;
        ScrollDelta = rawScroll;
        rawScroll = 0f;
        Array.Copy(keys, previousKeys, KeyCount);
        Array.Copy(rawKeys, keys, KeyCount);
        Pad.Sample();
        NoteLastDevice(wasHeld);
    }

    private void NoteLastDevice(bool wasHeld)
    {
        // A mouse resting on the table does not count; a real move of a few pixels does.
        bool pointerUsed = PointerPressed || (rawPointerDown && wasHeld) || ScrollDelta != 0f
            || Vector2.DistanceSquared(PointerPosition, lastPointerSeen) > PointerMoveSquared;
        lastPointerSeen = PointerPosition;
        if (pointerUsed || AnyKeyPressed())
        {
            LastDevice = InputDevice.MouseAndKeys;
        }
        else if (Pad.Connected && (Pad.AnyPressed() || Pad.LeftStick.LengthSquared() > StickUsedSquared))
        {
            LastDevice = InputDevice.Gamepad;
        }
    }

    private bool AnyKeyPressed()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            if (keys[i] && !previousKeys[i])
            {
                return true;
            }
        }

        return false;
    }
}
