using Countfall.Engine.Core;
using Countfall.Engine.Input;
using Countfall.Engine.UI;

/// <summary>
/// A hint beside a control that names the key or the pad button for it, whichever device the
/// player used last: "1" on a weapon button while the keys are in hand, "X" once the pad is.
/// </summary>
public sealed class ButtonHint : Behaviour
{
    public Label? label;
    public string keysText = "";
    public string padText = "";

    private InputDevice? shown;

    // The pause panel's hints must follow the device while everything else stands still.
    protected override void Awake() => updateWhilePaused = true;

    protected override void Update()
    {
        InputDevice device = World.Input.LastDevice;
        if (label is null || shown == device)
        {
            return;
        }

        shown = device;
        label.text = device == InputDevice.Gamepad ? padText : keysText;
    }
}
