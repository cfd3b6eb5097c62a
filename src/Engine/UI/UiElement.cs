using System.Globalization;
using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;

namespace Countfall.Engine.UI;

/// <summary>
/// A widget drawn in screen space over the world. Its object's transform places it: the world
/// position of a UI object is its centre in logical screen pixels (origin bottom-left, y up), so
/// children follow a sliding panel. It is shown exactly when its object is active in the
/// hierarchy; later widgets draw on top of earlier ones, and <see cref="order"/> lifts a widget
/// above those of a lower order.
/// </summary>
public abstract class UiElement : Component
{
    public Vector2 size { get; set; }

    public int order { get; set; }

    /// <summary>Whether a press on it is taken by the interface (and so never reaches the world).</summary>
    public bool blocksPointer { get; set; }

    public Vector2 Centre
    {
        get
        {
            Vector3 p = transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>The widget's rectangle on the logical screen: (x, y) of the bottom-left corner, width, height.</summary>
    public (Vector2 Min, Vector2 Max) Rect => RectAround(Centre);

    /// <summary>The rectangle where it is drawn: between the last two steps, as a sliding panel moves (<see cref="Transform.DrawPosition"/>).</summary>
    public (Vector2 Min, Vector2 Max) DrawRect(float alpha)
    {
        Vector3 p = transform.DrawPosition(alpha);
        return RectAround(new Vector2(p.X, p.Y));
    }

    private (Vector2 Min, Vector2 Max) RectAround(Vector2 c)
    {
        Vector3 scale = transform.LossyScale;
        Vector2 half = size * 0.5f * new Vector2(scale.X, scale.Y);
        return (c - half, c + half);
    }

    public bool IsShown => !IsDestroyed && gameObject.activeInHierarchy;

    public bool Contains(Vector2 screenPoint)
    {
        (Vector2 min, Vector2 max) = Rect;
        return screenPoint.X >= min.X && screenPoint.X <= max.X && screenPoint.Y >= min.Y && screenPoint.Y <= max.Y;
    }

    internal override void ResetEngineState()
    {
        size = default;
        order = 0;
        blocksPointer = false;
    }
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A text label. <see cref="fontSize"/> is in logical pixels. A count that changes every frame (a
/// score) is best shown with <see cref="SetNumber"/>, which writes its digits into characters the
/// label keeps instead of making a string of each value.
/// </summary>
public sealed class Label : UiElement
{
    private string textValue = "";
    private bool textIsStale;
    [KeptWhenReused]
    private char[] written = [];
    private int writtenLength;
    private string? writtenPrefix;
    private string? writtenSuffix;
    private long writtenNumber;

    /// <summary>The text; after <see cref="SetNumber"/>, made into a string at the first read.</summary>
    public string text
    {
        get
        {
            if (textIsStale)
            {
                textValue = new string(written, 0, writtenLength);
                textIsStale = false;
            }

            return textValue;
        }

        set
        {
            textValue = value;
            textIsStale = false;
            writtenPrefix = null;
        }
    }

    /// <summary>What the label shows, wherever it is kept: what the drawing reads.</summary>
    public ReadOnlySpan<char> Chars => writtenPrefix is null ? textValue : written.AsSpan(0, writtenLength);

    /// <summary>
    /// Shows <paramref name="prefix"/>, the number in plain digits and <paramref name="suffix"/>
    /// ("Best: 12500", "9s").
    /// </summary>
    public void SetNumber(long number, string prefix = "", string suffix = "")
    {
        if (number == writtenNumber && prefix == writtenPrefix && suffix == writtenSuffix)
        {
            return;
        }

        // Room for the prefix, the longest number (a sign included) and the suffix.
        int most = prefix.Length + 20 + suffix.Length;
        if (written.Length < most)
        {
            written = new char[most];
        }

        prefix.CopyTo(written);
        number.TryFormat(written.AsSpan(prefix.Length), out int digits, default, CultureInfo.InvariantCulture);
        suffix.CopyTo(written.AsSpan(prefix.Length + digits));
        writtenLength = prefix.Length + digits + suffix.Length;
        writtenPrefix = prefix;
        writtenSuffix = suffix;
        writtenNumber = number;
        textIsStale = true;
    }

    public float fontSize { get; set; } = 28f;

    public Color color { get; set; } = Color.White;

    public TextAlign align { get; set; } = TextAlign.Center;

    /// <summary>A soft drop shadow under the text, for reading over busy play.</summary>
    public bool shadow { get; set; } = true;

    protected internal override bool IsReusable => true;

    protected internal override void ResetAsNew()
    {
        text = "";
        writtenLength = 0;
        writtenSuffix = null;
        writtenNumber = 0;
        fontSize = 28f;
        color = Color.White;
        align = TextAlign.Center;
        shadow = true;
    }
}

public enum FillMethod
{
    /// <summary>The whole image; the fill amount is ignored.</summary>
    None,

    /// <summary>Filled from the left edge.</summary>
    Horizontal,

    /// <summary>Filled from the bottom edge.</summary>
    Vertical,

    /// <summary>A pie filled clockwise from twelve o'clock.</summary>
    Radial,
}

/// <summary>
/// A picture or a plain rounded rectangle, with a fill amount from 0 to 1 for draining covers and
/// progress bars.
/// </summary>
public sealed class Image : UiElement
{
    private float fill = 1f;

    public Sprite? sprite { get; set; }

    public Color color { get; set; } = Color.White;

    /// <summary>Corner radius in logical pixels for a plain rectangle (no sprite).</summary>
    public float cornerRadius { get; set; }

    /// <summary>A plain rectangle drawn with a vertical gradient from <see cref="color"/> to this, if set.</summary>
    public Color? gradientBottom { get; set; }

    /// <summary>An outline of this width in logical pixels; 0 for none.</summary>
    public float outlineWidth { get; set; }

    public Color outlineColor { get; set; } = Color.White;

    public FillMethod fillMethod { get; set; }

    public float fillAmount
    {
        get => fill;
        set => fill = Math.Clamp(value, 0f, 1f);
    }

    protected internal override bool IsReusable => true;

    protected internal override void ResetAsNew()
    {
        fill = 1f;
        sprite = null;
        color = Color.White;
        cornerRadius = 0f;
        gradientBottom = null;
        outlineWidth = 0f;
        outlineColor = Color.White;
        fillMethod = FillMethod.None;
    }
}
