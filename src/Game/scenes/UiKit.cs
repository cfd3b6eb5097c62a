using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.UI;

namespace Countfall.Game.Scenes;

/// <summary>
/// Small builders for the screens' widgets and the house style they share. Positions are the
/// widget's centre in logical screen pixels, relative to the parent (the screen for a root).
/// </summary>
internal static class UiKit
{
    /// <summary>The logical screen every layout is written for; the window scales it to fit.</summary>
    public const float ScreenWidth = 540f;

    public const float ScreenHeight = 960f;

    public static readonly Color PanelTop = Color.FromHex(0x24336E, 236);
    public static readonly Color PanelBottom = Color.FromHex(0x141D45, 236);
    public static readonly Color PanelEdge = Color.FromHex(0x5A7BFF, 160);
    public static readonly Color Primary = Color.FromHex(0x2FD27A);
    public static readonly Color PrimaryDark = Color.FromHex(0x18A35A);
    public static readonly Color Secondary = Color.FromHex(0x3D7BFF);
    public static readonly Color SecondaryDark = Color.FromHex(0x2753C9);
    public static readonly Color Warm = Color.FromHex(0xFFB020);
    public static readonly Color WarmDark = Color.FromHex(0xE07A10);
    public static readonly Color Muted = Color.FromHex(0x4A5580);
    public static readonly Color MutedDark = Color.FromHex(0x343D63);
    public static readonly Color Gold = Color.FromHex(0xFFD54A);

    /// <summary>The daily challenge's own colour, apart from the run's green and the services' blue.</summary>
    public static readonly Color Daily = Color.FromHex(0xB15CFF);
    public static readonly Color DailyDark = Color.FromHex(0x7B2FD6);

    /// <summary>How a posted daily run stands: verified, or not (refused, or never posted).</summary>
    public static readonly Color Verified = Color.FromHex(0x5CF29A);
    public static readonly Color Refused = Color.FromHex(0xFF7A8A);
    public static readonly Color TextSoft = Color.FromHex(0xC9D3FF);

    public static GameObject Group(World w, string name, GameObject? parent, Vector2 at)
    {
        GameObject go = w.CreateObject(name, parent);
        go.transform.LocalPosition = new Vector3(at, 0);
        return go;
    }

    public static Image Panel(World w, string name, GameObject? parent, Vector2 at, Vector2 size, float corner = 28f)
    {
        Image img = Group(w, name, parent, at).AddComponent<Image>();
        img.size = size;
        img.color = PanelTop;
        img.gradientBottom = PanelBottom;
        img.cornerRadius = corner;
        img.outlineWidth = 2f;
        img.outlineColor = PanelEdge;
        img.blocksPointer = true;
        return img;
    }

    /// <summary>A panel that lets nothing beneath show through: for what opens over another screen.</summary>
    public static Image SolidPanel(World w, string name, GameObject? parent, Vector2 at, Vector2 size, float corner = 28f)
    {
        Image img = Panel(w, name, parent, at, size, corner);
        img.color = PanelTop.WithAlpha(255);
        img.gradientBottom = PanelBottom.WithAlpha(255);
        return img;
    }

    /// <summary>A rounded bar that fills from the left in gold over a muted track of the same size; returns the fill.</summary>
    public static Image ProgressBar(World w, string trackName, string fillName, GameObject? parent, Vector2 at, Vector2 size)
    {
        Image track = Group(w, trackName, parent, at).AddComponent<Image>();
        track.size = size;
        track.cornerRadius = size.Y / 2;
        track.color = MutedDark;
        Image fill = Group(w, fillName, parent, at).AddComponent<Image>();
        fill.size = size;
        fill.cornerRadius = size.Y / 2;
        fill.color = Gold;
        fill.fillMethod = FillMethod.Horizontal;
        return fill;
    }

    public static Image Picture(World w, string name, GameObject? parent, Vector2 at, Vector2 size, Sprite sprite, Color? tint = null)
    {
        Image img = Group(w, name, parent, at).AddComponent<Image>();
        img.size = size;
        img.sprite = sprite;
        img.color = tint ?? Color.White;
        return img;
    }

    public static Label Text(World w, string name, GameObject? parent, Vector2 at, Vector2 size, string text, float fontSize, Color? color = null, TextAlign align = TextAlign.Center)
    {
        Label label = Group(w, name, parent, at).AddComponent<Label>();
        label.size = size;
        label.text = text;
        label.fontSize = fontSize;
        label.color = color ?? Color.White;
        label.align = align;
        return label;
    }

    /// <summary>A button whose presses play the button sound first, then run the handler.</summary>
    /// <summary>
    /// A small hint that names the key or the pad button for a control, after the device used
    /// last; a backed one sits on a dark pill, for hints over the play field.
    /// </summary>
    public static ButtonHint Hint(World w, string name, GameObject? parent, Vector2 at, Vector2 size, string keys, string pad, float fontSize = 16f, bool backed = false)
    {
        if (backed)
        {
            Image pill = Panel(w, name + "Back", parent, at, size, size.Y / 2f);
            pill.blocksPointer = false;
            parent = pill.gameObject;
            at = Vector2.Zero;
        }

        Label label = Text(w, name, parent, at, size, keys, fontSize, TextSoft);
        ButtonHint hint = label.gameObject.AddComponent<ButtonHint>();
        hint.label = label;
        hint.keysText = keys;
        hint.padText = pad;
        return hint;
    }

    public static Button Button(World w, string name, GameObject? parent, Vector2 at, Vector2 size, string caption, Color top, Color bottom, Action onClick, Sprite? icon = null, Action? sound = null)
    {
        Button b = Group(w, name, parent, at).AddComponent<Button>();
        b.size = size;
        b.caption = caption;
        b.color = top;
        b.gradientBottom = bottom;
        b.icon = icon;
        b.cornerRadius = MathF.Min(size.Y * 0.5f, 26f);
        b.captionSize = MathF.Min(size.Y * 0.42f, 34f);
        if (sound is not null)
        {
            b.AddListener(sound);
        }

        b.AddListener(onClick);
        return b;
    }

    /// <summary>A round icon button.</summary>
    public static Button IconButton(World w, string name, GameObject? parent, Vector2 at, float diameter, Sprite icon, Color top, Color bottom, Action onClick, Action? sound = null)
    {
        Button b = Button(w, name, parent, at, new Vector2(diameter, diameter), "", top, bottom, onClick, icon, sound);
        b.cornerRadius = diameter * 0.5f;
        b.iconSize = diameter * 0.56f;
        return b;
    }
}
