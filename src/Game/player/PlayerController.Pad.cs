using System.Numerics;
using Countfall.Engine.Input;

/// <summary>The shooter on a gamepad: the d-pad as the arrow keys, the left stick as a throttle.</summary>
public sealed partial class PlayerController
{
    /// <summary>How far the stick must lean before the shooter moves; a worn stick rests a little off centre.</summary>
    public float padDeadZone = 0.2f;

    /// <summary>
    /// The pad's wish to move, each axis -1..1: the d-pad at full speed as keys are, else the
    /// stick, whose lean past the dead zone sets the speed up to the keys' speed.
    /// </summary>
    private Vector2 PadDirection(InputState input)
    {
        Gamepad pad = input.Pad;
        if (!pad.Connected)
        {
            return Vector2.Zero;
        }

        var dpad = new Vector2(
            (pad.IsDown(PadButton.DpadRight) ? 1f : 0f) - (pad.IsDown(PadButton.DpadLeft) ? 1f : 0f),
            (pad.IsDown(PadButton.DpadUp) ? 1f : 0f) - (pad.IsDown(PadButton.DpadDown) ? 1f : 0f));
        return dpad != Vector2.Zero ? dpad : Gamepad.WithDeadZone(pad.LeftStick, padDeadZone);
    }
}
