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
/// The first gamepad as the game sees it in one step: whether one is connected, its left stick
/// (each axis -1..1, y up, as the logical screen, snapped to 127ths) and its buttons. Hosts write
/// the raw state at any time; <see cref="InputState"/> samples it once at the start of each
/// step, which is when the pressed edges, and the edges of a pad arriving or going away, are
/// computed. A button pressed since the last step counts for the next even if let go meanwhile.
/// </summary>
public sealed class Gamepad
{
    private int rawButtons;
    private int latchedButtons;
    private int buttons;
    private int previousButtons;
    private int consumed;
    private bool rawConnected;
    private int rawStickX;
    private int rawStickY;

    /// <summary>A pad is plugged in this step.</summary>
    public bool Connected { get; private set; }

    /// <summary>The pad was there in the last step and is gone in this one.</summary>
    public bool Disconnected { get; private set; }

    /// <summary>The left stick, unshaped: each axis -1..1, x right, y up.</summary>
    public Vector2 LeftStick { get; private set; }

    internal int Buttons => buttons;

    internal int StickX { get; private set; }

    internal int StickY { get; private set; }

    public void SetConnected(bool connected) => rawConnected = connected;

    public void SetLeftStick(Vector2 stick)
    {
        rawStickX = SnapAxis(stick.X);
        rawStickY = SnapAxis(stick.Y);
    }

    public void SetButton(PadButton button, bool down)
    {
        int bit = 1 << (int)button;
        rawButtons = down ? rawButtons | bit : rawButtons & ~bit;
        if (down)
        {
            latchedButtons |= bit;
        }
    }

    public bool IsDown(PadButton button) => (buttons & (1 << (int)button)) != 0;

    /// <summary>The button went down in this step and nothing has taken the press yet.</summary>
    public bool WasPressed(PadButton button) => (buttons & ~previousButtons & ~consumed & (1 << (int)button)) != 0;

    /// <summary>
    /// Takes this step's press of a button, so that a press the interface acted on (the east
    /// button closing the pause panel) does not also act on the game behind it.
    /// </summary>
    public void Consume(PadButton button) => consumed |= 1 << (int)button;

    /// <summary>Whether any button went down in this step.</summary>
    public bool AnyPressed() => (buttons & ~previousButtons) != 0;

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

    internal void Write(in InputSnapshot s)
    {
        rawConnected = s.PadConnected;
        rawButtons = s.PadButtons;
        latchedButtons = 0;
        rawStickX = s.StickX;
        rawStickY = s.StickY;
    }

    /// <summary>The buttons now held count as held before too: no edges at the next step.</summary>
    internal void Prime()
    {
        previousButtons = buttons;
        consumed = 0;
        Disconnected = false;
    }

    internal void Sample()
    {
        Disconnected = Connected && !rawConnected;
        Connected = rawConnected;
        previousButtons = buttons;
        consumed = 0;
        if (Connected)
        {
            buttons = rawButtons | latchedButtons;
            StickX = rawStickX;
            StickY = rawStickY;
        }
        else
        {
            // A pad that is gone holds nothing down.
            buttons = 0;
            StickX = StickY = 0;
        }

        latchedButtons = 0;
        LeftStick = new Vector2(StickX / (float)InputSnapshot.StickSteps, StickY / (float)InputSnapshot.StickSteps);
    }

    private static int SnapAxis(float v) =>
        float.IsFinite(v) ? (int)MathF.Round(Math.Clamp(v, -1f, 1f) * InputSnapshot.StickSteps) : 0;
}
