using System.Numerics;
using Countfall.Engine.Input;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Countfall.Engine.Raylib;

/// <summary>The desktop host's gamepad: the first pad raylib knows, picked up and dropped while running.</summary>
public sealed partial class DesktopHost
{
    /// <summary>raylib's window library keeps four pad slots.</summary>
    private const int PadSlots = 4;

    private static readonly (PadButton Button, GamepadButton Raylib)[] PadMap =
    [
        (PadButton.DpadUp, GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.South, GamepadButton.RightFaceDown),
        (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft),
        (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Start, GamepadButton.MiddleRight),
    ];

    private int padSlot = -1;

    /// <summary>
    /// Asks raylib about the pads every frame (it learns of pads plugged in or out from the
    /// system as it polls), keeps to the slot in use while it stays, else takes the first one.
    /// </summary>
    private void ReadGamepad(InputState input)
    {
        if (padSlot < 0 || !Rl.IsGamepadAvailable(padSlot))
        {
            int found = -1;
            for (int i = 0; i < PadSlots; i++)
            {
                if (Rl.IsGamepadAvailable(i))
                {
                    found = i;
                    break;
                }
            }

            if (found != padSlot)
            {
                if (found >= 0)
                {
                    log.Info($"Gamepad connected: {Rl.GetGamepadName_(found)}");
                }
                else
                {
                    log.Info("Gamepad disconnected");
                }

                padSlot = found;
            }
        }

        Gamepad pad = input.Pad;
        pad.SetConnected(padSlot >= 0);
        if (padSlot < 0)
        {
            return;
        }

        for (int i = 0; i < PadMap.Length; i++)
        {
            (PadButton button, GamepadButton raylib) = PadMap[i];
            pad.SetButton(button, Rl.IsGamepadButtonDown(padSlot, raylib) || Rl.IsGamepadButtonPressed(padSlot, raylib));
        }

        // raylib's y axis points down, the logical screen's up.
        pad.SetLeftStick(new Vector2(
            Rl.GetGamepadAxisMovement(padSlot, GamepadAxis.LeftX),
            -Rl.GetGamepadAxisMovement(padSlot, GamepadAxis.LeftY)));
    }
}
