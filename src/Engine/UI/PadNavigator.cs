using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Input;

namespace Countfall.Engine.UI;

/// <summary>
/// The gamepad's way through a screen, right after the pointer's in the second step of a frame.
/// One button has the focus (drawn with a ring while the pad is the device in use); the d-pad or
/// a push of the left stick moves it to the nearest button in that direction, south presses it,
/// east presses the screen's way back (a button marked <see cref="Button.isBack"/>).
/// <para>
/// Only buttons a player could press are candidates: shown, interactable, marked
/// <see cref="Button.navigable"/>, on the screen, and not under anything that takes presses (a
/// dimmed overlay hides the screen beneath it from the pad as it does from the mouse). So the
/// focus covers every screen built of buttons without the screen doing anything. When the
/// focused button goes away (a panel slides out, an overlay opens) the focus moves, once the
/// panels have stopped sliding, back to the button it last lost if that one can be pressed again
/// (closing a panel returns to the button that opened it), else to the candidate nearest where it was; on a new screen it starts on the first candidate of the
/// topmost layer, in the order the screen was built.
/// </para>
/// A press the focus acted on is taken (<see cref="Gamepad.Consume"/>), so the game behind the
/// interface never also acts on it.
/// </summary>
public sealed class PadNavigator(World world)
{
    /// <summary>How far the stick must lean to step the focus; it steps again after coming back near the centre.</summary>
    public const float StickStep = 0.6f;

    /// <summary>The stick counts as back near the centre under this lean.</summary>
    public const float StickRearm = 0.3f;

    private const int RememberedLosses = 8;

    private Vector2? lostAt;
    private Vector2? restingAt;
    private bool sceneJustLoaded;

    // Buttons the focus lost, newest last: closing a panel gives the focus back to the button that opened it.
    private readonly List<Button> lost = new(RememberedLosses);
    private bool stickArmed = true;

    /// <summary>The button with the pad's focus, or null.</summary>
    public Button? Focused { get; private set; }

    /// <summary>Whether the focus is to be drawn: the pad is the device in use and something has the focus.</summary>
    public bool ShowsFocus => Focused is not null && world.Input.LastDevice == InputDevice.Gamepad;

    /// <summary>Gives a button the focus, as a screen may when it opens.</summary>
    public void Focus(Button? button)
    {
        Focused = button;
        lostAt = null;
        restingAt = null;
        lost.Clear();
    }

    /// <summary>Whether the focus, or a button it remembers, is on this object.</summary>
    internal bool Refers(GameObject go)
    {
        if (Focused?.Owner == go)
        {
            return true;
        }

        for (int i = 0; i < lost.Count; i++)
        {
            if (lost[i].Owner == go)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A scene was loaded: its first frame runs before its screen has set itself up, so the focus waits a frame.</summary>
    internal void Clear()
    {
        Focus(null);
        sceneJustLoaded = true;
    }

    internal void Process()
    {
        Gamepad pad = world.Input.Pad;
        if (!pad.Connected || sceneJustLoaded)
        {
            sceneJustLoaded = false;
            return;
        }

        bool moving = PanelsMoving();
        if (Focused is not null && !IsCandidate(Focused))
        {
            // Where it stood before its panel began to slide away, not where it left the screen.
            lostAt = restingAt ?? Focused.Centre;
            Remember(Focused);
            Focused = null;
        }
        else if (Focused is not null && !moving)
        {
            restingAt = Focused.Centre;
        }

        (Vector2 direction, PadButton dpad) = Direction(pad);
        bool appeared = false;
        if (Focused is null && world.Input.LastDevice == InputDevice.Gamepad && !moving)
        {
            Focused = Recalled() ?? (lostAt is { } at ? NearestTo(at) : FirstCandidate());
            appeared = Focused is not null;
            if (appeared)
            {
                lostAt = null;
                restingAt = Focused!.Centre;
            }
        }

        // The step that makes the focus appear only shows where it is, and leaves the press to
        // the screen (the character screen steps its row with the d-pad's sides).
        Button? next = direction == Vector2.Zero || Focused is null || appeared ? null : NextFrom(Focused, direction);
        if (next is not null)
        {
            Focused = next;
            restingAt = moving ? null : next.Centre;
            if (dpad != PadButton.Start)
            {
                pad.Consume(dpad);
            }
        }

        if (pad.WasPressed(PadButton.South) && Focused is not null)
        {
            pad.Consume(PadButton.South);
            Press(Focused);
        }

        if (pad.WasPressed(PadButton.East) && BackButton() is { } back)
        {
            pad.Consume(PadButton.East);
            Press(back);
        }
    }

    /// <summary>
    /// This frame's step: a d-pad press (and which one, to take it), or a push of the stick past
    /// <see cref="StickStep"/> along its stronger axis (Start stands for "no button to take").
    /// </summary>
    private (Vector2 Direction, PadButton Button) Direction(Gamepad pad)
    {
        if (pad.WasPressed(PadButton.DpadUp))
        {
            return (Vector2.UnitY, PadButton.DpadUp);
        }

        if (pad.WasPressed(PadButton.DpadDown))
        {
            return (-Vector2.UnitY, PadButton.DpadDown);
        }

        if (pad.WasPressed(PadButton.DpadLeft))
        {
            return (-Vector2.UnitX, PadButton.DpadLeft);
        }

        if (pad.WasPressed(PadButton.DpadRight))
        {
            return (Vector2.UnitX, PadButton.DpadRight);
        }

        Vector2 s = pad.LeftStick;
        float lean = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        if (lean < StickRearm)
        {
            stickArmed = true;
        }
        else if (stickArmed && lean >= StickStep)
        {
            stickArmed = false;
            Vector2 step = MathF.Abs(s.X) >= MathF.Abs(s.Y) ? new Vector2(MathF.Sign(s.X), 0f) : new Vector2(0f, MathF.Sign(s.Y));
            return (step, PadButton.Start);
        }

        return (Vector2.Zero, PadButton.Start);
    }

    private void Remember(Button b)
    {
        if (lost.Count == RememberedLosses)
        {
            lost.RemoveAt(0);
        }

        lost.Add(b);
    }

    /// <summary>The latest lost button that can be pressed again; it and those lost after it are forgotten.</summary>
    private Button? Recalled()
    {
        for (int i = lost.Count - 1; i >= 0; i--)
        {
            Button b = lost[i];
            if (IsCandidate(b))
            {
                lost.RemoveRange(i, lost.Count - i);
                return b;
            }
        }

        return null;
    }

    /// <summary>A panel still sliding has not arrived where its buttons will be; the focus waits for it.</summary>
    private bool PanelsMoving()
    {
        List<Animator> animators = world.Animators;
        for (int i = 0; i < animators.Count; i++)
        {
            if (animators[i].IsPlaying && animators[i].IsLive)
            {
                return true;
            }
        }

        return false;
    }

    private void Press(Button b)
    {
        try
        {
            b.Click();
        }
        catch (Exception e)
        {
            world.ReportException(e, $"pad press on {b.gameObject.name}");
        }
    }

    private bool IsCandidate(Button b)
    {
        if (!b.IsShown || !b.interactable || !b.navigable)
        {
            return false;
        }

        Vector2 c = b.Centre;
        Graphics.Screen screen = world.Screen;
        return c.X >= 0f && c.X <= screen.Width && c.Y >= 0f && c.Y <= screen.Height && world.Ui.TopmostAt(c, anyBlocking: true) == b;
    }

    /// <summary>The first candidate of the topmost layer, in the order the widgets were made.</summary>
    private Button? FirstCandidate()
    {
        List<UiElement> widgets = world.UiElements;
        Button? best = null;
        for (int i = 0; i < widgets.Count; i++)
        {
            if (widgets[i] is Button b && (best is null || b.order > best.order) && IsCandidate(b))
            {
                best = b;
            }
        }

        return best;
    }

    private Button? NearestTo(Vector2 at)
    {
        List<UiElement> widgets = world.UiElements;
        Button? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < widgets.Count; i++)
        {
            if (widgets[i] is Button b && IsCandidate(b))
            {
                float d = Vector2.DistanceSquared(b.Centre, at);
                if (d < bestDistance)
                {
                    best = b;
                    bestDistance = d;
                }
            }
        }

        return best;
    }

    /// <summary>
    /// The nearest candidate in a direction: ahead of the focus within a wide cone, the distance
    /// ahead counting once and the distance aside twice, so a button straight below wins over a
    /// nearer one far to the side.
    /// </summary>
    private Button? NextFrom(Button from, Vector2 direction)
    {
        List<UiElement> widgets = world.UiElements;
        Vector2 origin = from.Centre;
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < widgets.Count; i++)
        {
            if (widgets[i] is not Button b || b == from || !IsCandidate(b))
            {
                continue;
            }

            Vector2 d = b.Centre - origin;
            float ahead = Vector2.Dot(d, direction);
            float aside = MathF.Abs((d.X * direction.Y) - (d.Y * direction.X));
            if (ahead <= 1f || aside > ahead * 2.5f)
            {
                continue;
            }

            float score = ahead + (2f * aside);
            if (score < bestScore)
            {
                best = b;
                bestScore = score;
            }
        }

        return best;
    }

    /// <summary>The way back of the topmost layer that has one.</summary>
    private Button? BackButton()
    {
        List<UiElement> widgets = world.UiElements;
        Button? best = null;
        for (int i = 0; i < widgets.Count; i++)
        {
            if (widgets[i] is Button { isBack: true } b && (best is null || b.order >= best.order) && IsCandidate(b))
            {
                best = b;
            }
        }

        return best;
    }
}
