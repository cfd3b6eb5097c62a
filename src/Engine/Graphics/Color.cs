namespace Countfall.Engine.Graphics;

/// <summary>An RGBA colour with 8 bits a channel, the form textures and the window take.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color FromHex(uint rgb, byte alpha = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public Color WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>Channel-wise product, as a tint applies to a texture.</summary>
    public Color Multiply(Color other) => new(
        (byte)(R * other.R / 255), (byte)(G * other.G / 255), (byte)(B * other.B / 255), (byte)(A * other.A / 255));

    /// <summary>Linear blend; t = 0 gives this colour, t = 1 the other.</summary>
    public Color Lerp(Color other, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(
            (byte)(R + ((other.R - R) * t)), (byte)(G + ((other.G - G) * t)),
            (byte)(B + ((other.B - B) * t)), (byte)(A + ((other.A - A) * t)));
    }
}
