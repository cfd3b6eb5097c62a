using Countfall.Engine.Core;
using Countfall.Engine.Input;

/// <summary>
/// The character screen's desktop controls: Left/Right (or A/D) and the mouse wheel move one
/// character through the carousel's own snap; Enter chooses or buys the centred character as its
/// button would; Esc goes back.
/// </summary>
public sealed class CharacterScreenKeys : Behaviour
{
    public CharacterScroller? scroller;

    // Wheel travel not yet turned into whole characters (a touchpad sends small fractions).
    private float wheel;

    protected override void Update()
    {
        if (scroller is null)
        {
            return;
        }

        InputState input = World.Input;
        if (input.WasKeyPressed(Key.Left) || input.WasKeyPressed(Key.A))
        {
            scroller.StepCharacter(-1);
        }

        if (input.WasKeyPressed(Key.Right) || input.WasKeyPressed(Key.D))
        {
            scroller.StepCharacter(1);
        }

        // Up shows the previous character, down the next, as in a list.
        wheel += input.ScrollDelta;
        while (MathF.Abs(wheel) >= 1f)
        {
            int notch = wheel > 0f ? 1 : -1;
            wheel -= notch;
            scroller.StepCharacter(-notch);
        }

        if (input.WasKeyPressed(Key.Enter))
        {
            scroller.ChooseOrBuy();
        }
        else if (input.WasKeyPressed(Key.Escape))
        {
            scroller.BackBtn();
        }
    }
}
