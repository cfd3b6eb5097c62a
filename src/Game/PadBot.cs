using Countfall.Engine.Core;
using Countfall.Engine.Hosting;
using Countfall.Engine.Input;
using Countfall.Engine.UI;

namespace Countfall.Game;

/// <summary>
/// An automatic player with a gamepad in hand and nothing else: it shows the focus on the title
/// and lingers there, then presses south; in play it leans the stick toward the most dangerous
/// ball and now and then launches a weapon with a face button; it skips the revive offer with
/// east, closes an ad card with east once it may, and starts again with south. Everything
/// goes through the pad's input path.
/// </summary>
public sealed class PadBot : IInputScript
{
    private const int LingerOnTitleFrames = 150;
    private const float WeaponEverySeconds = 9f;
    private static readonly PadButton[] WeaponButtons = [PadButton.West, PadButton.North, PadButton.East];

    private PadButton? held;
    private int titleFrames;
    private float nextWeaponAt = WeaponEverySeconds;
    private int weaponTurn;

    public void BeforeFrame(World world)
    {
        Gamepad pad = world.Input.Pad;
        pad.SetConnected(true);
        if (held is { } button)
        {
            // One frame down, one frame up: a press.
            pad.SetButton(button, false);
            held = null;
            return;
        }

        pad.SetLeftStick(System.Numerics.Vector2.Zero);

        // An ad card takes the screen: closed with east as soon as it may be.
        if (world.Find(ObjectNames.AdCloseBtn)?.GetComponent<Button>() is { interactable: true })
        {
            Press(pad, PadButton.East);
            return;
        }

        GameManager? gm = GameManager.Instance;
        switch (gm?.GameState)
        {
            case GameState.Prepare:
                titleFrames++;
                if (titleFrames == 10 && world.PadFocus.Focused is null)
                {
                    Press(pad, PadButton.DpadDown);
                }
                else if (titleFrames >= LingerOnTitleFrames)
                {
                    Press(pad, world.PadFocus.Focused?.gameObject.name == ObjectNames.PlayBtn ? PadButton.South : PadButton.DpadUp);
                }

                break;
            case GameState.Revive:
                Press(pad, PadButton.East);
                break;
            case GameState.GameOver when world.Find(ObjectNames.RestartBtn) is not null:
                if (world.PadFocus.Focused?.gameObject.name == ObjectNames.RestartBtn)
                {
                    Press(pad, PadButton.South);
                }
                else if (world.Input.LastDevice != InputDevice.Gamepad)
                {
                    Press(pad, PadButton.DpadDown);
                }

                break;
            case GameState.Playing:
                Play(world, gm, pad);
                break;
        }
    }

    private void Play(World world, GameManager gm, Gamepad pad)
    {
        if (world.Time.Time >= nextWeaponAt)
        {
            nextWeaponAt = world.Time.Time + WeaponEverySeconds;
            Press(pad, WeaponButtons[weaponTurn++ % WeaponButtons.Length]);
            return;
        }

        if (PlayerController.Instance is { } shooter)
        {
            float gap = Bot.TargetX(gm, shooter) - shooter.transform.Position.X;
            pad.SetLeftStick(new System.Numerics.Vector2(Math.Clamp(gap / 1.5f, -1f, 1f), 0f));
        }
    }

    private void Press(Gamepad pad, PadButton button)
    {
        pad.SetButton(button, true);
        held = button;
    }
}
