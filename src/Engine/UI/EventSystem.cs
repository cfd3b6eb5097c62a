using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Input;

namespace Countfall.Engine.UI;

/// <summary>
/// Turns the pointer into button clicks, in the second step of every frame. A press over an
/// interactable button selects it; a release over that same button clicks it; a press anywhere
/// else clears the selection. The selection stays after the click until the next press, which is
/// how "a UI element is selected" keeps a press on a button from also driving the shooter.
/// </summary>
public sealed class EventSystem(World world)
{
    private Button? pressed;

    // Hover is for drawing only, so it is worked out when drawing first asks in a frame, not by
    // the frame itself: a headless run never pays for the walk over every widget.
    private long pointerPasses;
    private long hoverPass = -1;
    private UiElement? hovered;

    /// <summary>The topmost shown widget under the pointer that takes presses, as of this frame's pointer.</summary>
    public UiElement? Hovered
    {
        get
        {
            if (hoverPass != pointerPasses)
            {
                hovered = TopmostAt(world.Input.PointerPosition, anyBlocking: true);
                hoverPass = pointerPasses;
            }

            return hovered;
        }
    }

    /// <summary>The button the pointer went down on and has not yet come up from.</summary>
    public Button? PressedButton => pressed;

    /// <summary>The selected button's object, or null.</summary>
    public GameObject? currentSelectedGameObject { get; private set; }

    public bool IsUiSelected => currentSelectedGameObject is not null && !currentSelectedGameObject.IsDestroyed;

    /// <summary>True when the pointer is over a shown widget that takes presses.</summary>
    public bool IsPointerOverUi(Vector2 screenPoint) => TopmostAt(screenPoint, anyBlocking: true) is not null;

    /// <summary>Whether the selection, the press or the hover names this object.</summary>
    internal bool Refers(GameObject go) =>
        currentSelectedGameObject == go || pressed?.Owner == go || hovered?.Owner == go;

    /// <summary>
    /// Puts back what a press left: the button held down (or none) and the selected object. A
    /// replay does it where a recorded run began in the middle of a click.
    /// </summary>
    public void Restore(Button? pressedButton, GameObject? selected)
    {
        pressed = pressedButton;
        currentSelectedGameObject = selected;
    }

    internal void ClearSelection()
    {
        currentSelectedGameObject = null;
        pressed = null;
    }

    internal void ProcessPointer()
    {
        pointerPasses++;
        InputState input = world.Input;
        Vector2 p = input.PointerPosition;
        if (input.PointerPressed)
        {
            var hit = TopmostAt(p, anyBlocking: true) as Button;
            if (hit is not null && hit.interactable)
            {
                pressed = hit;
                currentSelectedGameObject = hit.gameObject;
            }
            else
            {
                pressed = null;
                currentSelectedGameObject = null;
            }
        }

        if (input.PointerReleased && pressed is not null)
        {
            Button b = pressed;
            pressed = null;
            if (b.IsShown && b.interactable && TopmostAt(p, anyBlocking: true) == b)
            {
                try
                {
                    b.Click();
                }
                catch (Exception e)
                {
                    world.ReportException(e, $"click on {b.gameObject.name}");
                }
            }
        }
    }

    /// <summary>The shown widget drawn on top at a point, among those that take presses.</summary>
    public UiElement? TopmostAt(Vector2 p, bool anyBlocking)
    {
        List<UiElement> widgets = world.UiElements;
        UiElement? best = null;
        int bestOrder = int.MinValue;
        for (int i = 0; i < widgets.Count; i++)
        {
            UiElement w = widgets[i];
            if ((anyBlocking && !w.blocksPointer) || !w.IsShown || !w.Contains(p))
            {
                continue;
            }

            // Later widgets draw over earlier ones of the same order.
            if (w.order >= bestOrder)
            {
                best = w;
                bestOrder = w.order;
            }
        }

        return best;
    }
}
