/*
 * Turns the world's shown widgets into raylib and canvas calls. Control enters at Draw, which
 * first stores the blend factor, the focused button and the focus ring's pulse in fields that
 * later steps read, then sorts the widgets and hands each to the method for its type. Those
 * methods get their place from RectOf, in window pixels with y running down, and scale radii,
 * outlines and text to match. Plain pictures go straight to raylib, rounded or otherwise filled
 * shapes to the canvas, and captions to the text painter, which also measures them so that a
 * button can centre its content.
 */
using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics.Painting;
using Countfall.Engine.UI;
using Raylib_cs;
using EngineColor = Countfall.Engine.Graphics.Color;
using Image = Countfall.Engine.UI.Image;
using RlColor = Raylib_cs.Color;
using Rl = Raylib_cs.Raylib;

namespace Countfall.Engine.Raylib;

/// <summary>
/// Draws the interface in screen space over the world, unshaken: shown widgets by order, ties in
/// registration order. Widget sizes are logical pixels and scale with the window.
/// </summary>
internal sealed class UiPainter(GpuTextures textures, Canvas canvas, TextPainter text)
{
    private static readonly EngineColor Disabled = EngineColor.FromHex(0x7C8394);

    private static readonly RlColor FocusInk = new(255, 214, 92, 255);

    /// <summary>
    /// Kept between calls and cleared at the start of each Draw, so one queue serves them all.
    /// </summary>
    private readonly DrawQueue queue = new();
    private Button? focused;
    private float focusPulse;

    // This frame's place between the last two steps, for widgets that slide.
    private float alpha = 1f;

    public void Draw(World world, in Letterbox box, float alpha)
    {
        // RectOf reads this field, so it must be set before the first widget is drawn.
        this.alpha = alpha;
        // Null when the focus is not to be shown; the comparison in DrawButton then matches no
        // button and no ring appears.
        focused = world.PadFocus.ShowsFocus ? world.PadFocus.Focused : null;

        // The ring breathes so the eye finds it; with reduced motion it holds still.
        focusPulse = world.ReduceMotion ? 1f : 0.75f + (0.25f * MathF.Sin((float)world.Time.DrawRealTime(alpha) * 5f));
        IReadOnlyList<UiElement> widgets = world.Widgets;
        queue.Clear();
        for (int i = 0; i < widgets.Count; i++)
        {
            if (widgets[i].IsShown)
            {
                // The position in the list is queued, not the widget, and is looked up in the same
                // list below, so the list must not change until the drawing loop ends.
                queue.Add(widgets[i].order, 0, i);
            }
        }

        queue.Sort();
        for (int k = 0; k < queue.Count; k++)
        {
            // A widget that is none of these types matches no case and is passed over.
            switch (widgets[queue.IndexAt(k)])
            {
                case Image image:
                    DrawImage(image, box);
                    break;
                case Label label:
                    DrawLabel(label, box);
                    break;
                case Button button:
                    DrawButton(button, box);
                    break;
            }
        }
    }

    /// <summary>
    /// The corners are put in order first, so a swapped pair gives no negative size. Up in the
    /// world is down on the window, so the upper corner supplies the top edge: corners landing at
    /// (10, 90) and (60, 40) give a box at (10, 40), 50 wide and 50 high.
    /// </summary>
    private Box RectOf(UiElement w, in Letterbox box)
    {
        (Vector2 min, Vector2 max) = w.DrawRect(alpha);
        Vector2 a = box.ToWindow(Vector2.Min(min, max));
        Vector2 b = box.ToWindow(Vector2.Max(min, max));
        return new Box(a.X, b.Y, b.X - a.X, a.Y - b.Y);
    }

    private void DrawImage(Image image, in Letterbox box)
    {
        Box r = RectOf(image, box);
        float radius = image.cornerRadius * box.Scale;
        RlColor tint = ToRl(image.color);
        FillMethod method = image.fillMethod;
        // Without a fill method fillAmount is ignored and the whole picture shows.
        float amount = method == FillMethod.None ? 1f : image.fillAmount;
        if (image.sprite is { } sprite)
        {
            Texture2D tex = textures.Get(sprite.Texture).Main;
            float turn = image.transform.EulerAngles.Z;
            if (turn != 0f && radius <= 0f && method == FillMethod.None)
            {
                // A turned picture (a spinning sunburst) turns about its centre; y is down on the window.
                var dest = new Rectangle(r.Centre.X, r.Centre.Y, r.W, r.H);
                // raylib puts the origin point at the destination's X and Y, so the centre is
                // passed as the position and half the size as the origin.
                Rl.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, new Vector2(r.W * 0.5f, r.H * 0.5f), -turn, tint);
            }
            else if (radius <= 0f && (amount >= 1f || method is FillMethod.Horizontal or FillMethod.Vertical))
            {
                // Square corners with a full or straight-cut fill need only one textured
                // rectangle; rounded corners and partial fills of other methods need the canvas.
                DrawCut(tex, r, method, amount, tint);
            }
            else
            {
                canvas.FillRoundedRect(r, radius, tint, tint, method, amount, tex.Id);
            }
        }
        else
        {
            RlColor bottom = image.gradientBottom is { } g ? ToRl(g) : tint;
            canvas.FillRoundedRect(r, radius, tint, bottom, method, amount);
        }

        // The outline follows the whole rectangle, however little of it fillAmount leaves filled.
        if (image.outlineWidth > 0f)
        {
            canvas.StrokeRoundedRect(r, radius, image.outlineWidth * box.Scale, ToRl(image.outlineColor));
        }
    }

    /// <summary>A picture cut from the left or from the bottom, by cropping its source.</summary>
    private static void DrawCut(Texture2D tex, in Box r, FillMethod method, float amount, RlColor tint)
    {
        if (amount <= 0f)
        {
            return;
        }

        var source = new Rectangle(0, 0, tex.Width, tex.Height);
        var dest = new Rectangle(r.X, r.Y, r.W, r.H);
        if (amount < 1f && method == FillMethod.Horizontal)
        {
            source.Width *= amount;
            dest.Width *= amount;
        }
        else if (amount < 1f && method == FillMethod.Vertical)
        {
            // The bottom part is kept, so source and destination both start lower by the share cut
            // away. With amount 0.25 and a texture 100 high, the source starts at row 75 and is 25
            // high, and lands on the lowest quarter of the box.
            float cut = 1f - amount;
            source.Y = tex.Height * cut;
            source.Height = tex.Height * amount;
            dest.Y = r.Y + (r.H * cut);
            dest.Height = r.H * amount;
        }

        Rl.DrawTexturePro(tex, source, dest, Vector2.Zero, 0f, tint);
    }

    private void DrawLabel(Label label, in Letterbox box)
    {
        Box r = RectOf(label, box);
        float capPx = CapOf(label, box);
        (float anchor, float align) = label.align switch
        {
            TextAlign.Left => (r.X, 0f),
            TextAlign.Right => (r.Right, 1f),
            _ => (r.Centre.X, 0.5f),
        };
        text.Draw(label.Chars, anchor, align, r.Centre.Y, capPx, ToRl(label.color), label.shadow ? TextLook.Shadow : TextLook.Plain);
    }

    private void DrawButton(Button button, in Letterbox box)
    {
        Box face = RectOf(button, box);
        // A button that cannot be used never looks pressed, even while IsPressed is set.
        bool pressed = button.IsPressed && button.interactable;
        if (pressed)
        {
            face = face.ScaledAboutCentre(0.96f);
        }

        // Taken from the button, not from the shrunken face, so a press leaves the caption and
        // corner radius at their size.
        float scale = ScaleOf(button, box);
        // A faceless button skips its shadow, fill and border but still gets its content and focus
        // ring.
        if (!button.faceless)
        {
            EngineColor top = button.color;
            // WithAlpha puts back the top colour's alpha after each blend, so shading does not
            // alter how see-through the face is.
            EngineColor bottom = button.gradientBottom ?? top.Lerp(EngineColor.Black, 0.2f).WithAlpha(top.A);
            if (!button.interactable)
            {
                top = Grey(top);
                bottom = Grey(bottom);
            }
            else if (pressed)
            {
                top = top.Lerp(EngineColor.Black, 0.16f).WithAlpha(top.A);
                bottom = bottom.Lerp(EngineColor.Black, 0.16f).WithAlpha(bottom.A);
            }
            else if (button.IsHovered)
            {
                top = top.Lerp(EngineColor.White, 0.12f).WithAlpha(top.A);
                bottom = bottom.Lerp(EngineColor.White, 0.12f).WithAlpha(bottom.A);
            }

            float radius = button.cornerRadius * scale;
            // Follows the top colour's alpha, which Grey has already lowered on a disabled button:
            // an opaque button casts 81, a disabled one 153 * 0.14, cut to 21.
            byte shadowAlpha = (byte)(top.A * (button.interactable ? 0.32f : 0.14f));
            // A pressed face sits closer to its shadow. The shadow must be filled before the face,
            // which covers all but its lower edge.
            float drop = (pressed ? 2f : 5f) * scale;
            canvas.FillRoundedRect(face.Offset(0f, drop), radius, new RlColor((byte)0, (byte)0, (byte)0, shadowAlpha), new RlColor((byte)0, (byte)0, (byte)0, shadowAlpha));
            canvas.FillRoundedRect(face, radius, ToRl(top), ToRl(bottom));
            canvas.StrokeRoundedRect(face, radius, MathF.Max(1f, 1.5f * scale), new RlColor((byte)255, (byte)255, (byte)255, (byte)(top.A * 0.16f)));
        }

        DrawButtonContent(button, face, scale);
        if (button == focused)
        {
            // Drawn with its button, so an overlay above covers the ring as it covers the button.
            float gap = 5f * scale;
            var ring = new Box(face.X - gap, face.Y - gap, face.W + (2f * gap), face.H + (2f * gap));
            // The radius grows by the same gap as the box, which keeps the ring's corners parallel
            // to the button's. The pulse runs from 0.5 to 1, so the alpha runs from 127 to 255.
            canvas.StrokeRoundedRect(ring, (button.cornerRadius * scale) + gap, MathF.Max(2f, 4f * scale), FocusInk with { A = (byte)(255 * focusPulse) });
        }
    }

    private void DrawButtonContent(Button button, in Box face, float scale)
    {
        float fade = button.interactable ? 1f : 0.55f;
        float capPx = CaptionCapOf(button, scale);
        float textWidth = button.caption.Length > 0 ? text.Measure(button.caption, capPx) : 0f;
        float iconH = 0f, iconW = 0f;
        Texture2D icon = default;
        if (button.icon is { } sprite)
        {
            icon = textures.Get(sprite.Texture).Main;
            // With no iconSize the icon follows the face's height, and so shrinks with it on a
            // press.
            iconH = button.iconSize > 0f ? button.iconSize * scale : face.H * 0.6f;
            iconW = iconH * sprite.Texture.Width / sprite.Texture.Height;
        }

        // The gap exists only between an icon and a caption, so either one alone is centred
        // exactly. For an icon 30 wide, a gap of 7 and a caption of 63, the row starts 50 left of
        // the centre.
        float gap = iconW > 0f && textWidth > 0f ? face.H * 0.14f : 0f;
        float x = face.Centre.X - ((iconW + gap + textWidth) * 0.5f);
        if (iconW > 0f)
        {
            // A disabled icon is dimmed twice, by Grey and then by fade: alpha 255 becomes 153,
            // then 84. The caption takes only the fade and ends at 140.
            EngineColor c = button.interactable ? button.iconColor : Grey(button.iconColor);
            var tint = new RlColor(c.R, c.G, c.B, (byte)(c.A * fade));
            Rl.DrawTexturePro(icon, new Rectangle(0, 0, icon.Width, icon.Height), new Rectangle(x, face.Centre.Y - (iconH * 0.5f), iconW, iconH), Vector2.Zero, 0f, tint);
        }

        if (textWidth > 0f)
        {
            EngineColor c = button.captionColor;
            var tint = new RlColor(c.R, c.G, c.B, (byte)(c.A * fade));
            // Align 0 because the position is the caption's left edge; the cap height must be the
            // one measured above, or the row would be off centre.
            text.Draw(button.caption, x + iconW + gap, 0f, face.Centre.Y, capPx, tint, TextLook.Shadow);
        }
    }

    /// <summary>The cap height in window pixels a label is drawn at.</summary>
    public static float CapOf(Label label, in Letterbox box) => label.fontSize * TextPainter.CapPerEm * MathF.Abs(label.transform.LossyScale.Y) * box.Scale;

    /// <summary>The cap height in window pixels a button's caption is drawn at, the button scaled by <paramref name="scale"/>.</summary>
    public static float CaptionCapOf(Button button, float scale) => button.captionSize * TextPainter.CapPerEm * scale;

    /// <summary>The button's scale on the window, as its face and caption are drawn.</summary>
    public static float ScaleOf(Button button, in Letterbox box) => MathF.Abs(button.transform.LossyScale.Y) * box.Scale;

    private static EngineColor Grey(EngineColor c) => c.Lerp(Disabled, 0.75f).WithAlpha((byte)(c.A * 0.6f));

    private static RlColor ToRl(EngineColor c) => new(c.R, c.G, c.B, c.A);
}
