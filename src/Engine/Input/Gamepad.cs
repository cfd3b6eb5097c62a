using System.Numerics;

namespace Countfall.Engine.Input;

/// <summary>
/// The pad's buttons the game knows, by position rather than by printed letter: south is the
/// bottom face button (the one that confirms), east the right one (the one that goes back).
/// The hosts map their own button codes onto these.
/// </summary>
public enum PadButton
{
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    South,
    East,
    West,
    North,
    LeftShoulder,
    RightShoulder,
    Start,
}

/// <summary>
/// The first gamepad as the game sees it in one frame: whether one is connected, its left stick
/// (each axis -1..1, y up, as the logical screen) and its buttons. Hosts write the raw state at
/// any time; <see cref="InputState"/> samples it once at the start of each frame, which is when
/// the pressed edges, and the edges of a pad arriving or going away, are computed.
/// </summary>
public sealed class Gamepad
{
    private static readonly int ButtonCount = Enum.GetValues<PadButton>().Length;

    private readonly bool[] rawButtons = new bool[ButtonCount];
    private readonly bool[] buttons = new bool[ButtonCount];
    private readonly bool[] previousButtons = new bool[ButtonCount];
    private readonly bool[] consumed = new bool[ButtonCount];
    private bool rawConnected;
    private Vector2 rawStick;

    /// <summary>A pad is plugged in this frame.</summary>
    public bool Connected { get; private set; }

    /// <summary>The pad was there in the last frame and is gone in this one.</summary>
    public bool Disconnected { get; private set; }

    /// <summary>The left stick, unshaped: each axis -1..1, x right, y up.</summary>
    public Vector2 LeftStick { get; private set; }

    public void SetConnected(bool connected) => rawConnected = connected;

    public void SetLeftStick(Vector2 stick) => rawStick = Vector2.Clamp(stick, -Vector2.One, Vector2.One);

    public void SetButton(PadButton button, bool down) => rawButtons[(int)button] = down;

    public bool IsDown(PadButton button) => buttons[(int)button];

    /// <summary>The button went down in this frame and nothing has taken the press yet.</summary>
    public bool WasPressed(PadButton button) =>
        buttons[(int)button] && !previousButtons[(int)button] && !consumed[(int)button];

    /// <summary>
    /// Takes this frame's press of a button, so that a press the interface acted on (the east
    /// button closing the pause panel) does not also act on the game behind it.
    /// </summary>
    public void Consume(PadButton button) => consumed[(int)button] = true;

    /// <summary>Whether any button went down in this frame.</summary>
    public bool AnyPressed()
    {
        for (int i = 0; i < ButtonCount; i++)
        {
            if (buttons[i] && !previousButtons[i])
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A stick shaped by a radial dead zone: nothing inside it, then rising from zero at its edge
    /// to full tilt at the rim, so a resting stick never drifts and a small push is a slow move.
    /// </summary>
    public static Vector2 WithDeadZone(Vector2 stick, float deadZone)
    {
        float length = stick.Length();
        if (length <= deadZone || length <= 0f)
        {
            return Vector2.Zero;
        }

        float shaped = MathF.Min(1f, (length - deadZone) / (1f - deadZone));
        return stick * (shaped / length);
    }

    internal void Sample()
    {
        Disconnected = Connected && !rawConnected;
        Connected = rawConnected;
        Array.Copy(buttons, previousButtons, ButtonCount);
        Array.Clear(consumed);
        if (Connected)
        {
            Array.Copy(rawButtons, buttons, ButtonCount);
            LeftStick = rawStick;
        }
        else
        {
            // A pad that is gone holds nothing down.
            Array.Clear(buttons);
            LeftStick = Vector2.Zero;
        }
    }
}
