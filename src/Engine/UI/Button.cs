using Countfall.Engine.Core;
using Countfall.Engine.Graphics;

namespace Countfall.Engine.UI;

/// <summary>
/// A button: a rounded face, an optional icon and caption, an interactable flag and click
/// handlers. A click is a press and a release over the same interactable button (see
/// <see cref="EventSystem"/>). The hover and press states are for drawing.
/// </summary>
public sealed class Button : UiElement
{
    [KeptWhenReused]
    private readonly List<Action> onClick = [];

    public Button() => blocksPointer = true;

    public bool interactable { get; set; } = true;

    public Color color { get; set; } = Color.FromHex(0x3A7BFF);

    public Color? gradientBottom { get; set; }

    public float cornerRadius { get; set; } = 18f;

    public Sprite? icon { get; set; }

    public Color iconColor { get; set; } = Color.White;

    /// <summary>Icon size in logical pixels; zero means 60 % of the button's height.</summary>
    public float iconSize { get; set; }

    public string caption { get; set; } = "";

    public float captionSize { get; set; } = 28f;

    public Color captionColor { get; set; } = Color.White;

    /// <summary>Whether the pad's focus may land on it; a button with a pad button of its own (a weapon) stays out of the way.</summary>
    public bool navigable { get; set; } = true;

    /// <summary>The screen's way back (close, skip, resume): the pad's east button presses it.</summary>
    public bool isBack { get; set; }

    /// <summary>Drawn with no face: only the icon and caption.</summary>
    public bool faceless { get; set; }

    /// <summary>The pointer is over it and nothing that takes presses lies on top: drawing shows it lit.</summary>
    public bool IsHovered => World.Ui.Hovered == this;

    /// <summary>The pointer went down on it and has not come up yet.</summary>
    public bool IsPressed => World.Ui.PressedButton == this;

    public void AddListener(Action handler) => onClick.Add(handler);

    public void RemoveAllListeners() => onClick.Clear();

    /// <summary>Runs the click handlers as a click would, if the button is interactable and shown.</summary>
    public void Click()
    {
        if (!interactable || !IsShown)
        {
            return;
        }

        for (int i = 0; i < onClick.Count; i++)
        {
            onClick[i]();
        }
    }

    protected internal override bool IsReusable => true;

    protected internal override void ResetAsNew()
    {
        onClick.Clear();
        blocksPointer = true;
        interactable = true;
        color = Color.FromHex(0x3A7BFF);
        gradientBottom = null;
        cornerRadius = 18f;
        icon = null;
        iconColor = Color.White;
        iconSize = 0f;
        caption = "";
        captionSize = 28f;
        captionColor = Color.White;
        navigable = true;
        isBack = false;
        faceless = false;
    }
}
