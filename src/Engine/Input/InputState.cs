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

/// <summary>
/// The primary pointer (mouse button or first touch) and the keyboard as the game sees them in
/// one frame. Hosts write the raw state with <see cref="SetPointer"/> and <see cref="SetKey"/>
/// at any time; the world samples it once at the start of each frame, which is when the
/// pressed and released edges are computed. Positions are logical screen pixels with the origin
/// at the bottom-left and y up.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] rawKeys = new bool[KeyCount];
    private readonly bool[] keys = new bool[KeyCount];
    private readonly bool[] previousKeys = new bool[KeyCount];
    private bool rawPointerDown;
    private Vector2 rawPointerPosition;
    private float rawScroll;

    /// <summary>The button went down in this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The button is down in this frame (also in the frame it went down).</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The button went up in this frame.</summary>
    public bool PointerReleased { get; private set; }

    public Vector2 PointerPosition { get; private set; }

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
    }
}
