/*
 * Derives edges, centre and resized or moved copies from the stored corner and size, always
 * returning a new value.
 */
using System.Numerics;

namespace Countfall.Engine.Graphics.Painting;

/// <summary>A rectangle in pixels (origin top-left, y down).</summary>
public readonly record struct Box(float X, float Y, float W, float H)
{
    public float Right => X + W;

    public float Bottom => Y + H;

    public Vector2 Centre => new(X + (W * 0.5f), Y + (H * 0.5f));

    /// <summary>
    /// A 10-wide box inset by 3 is 4 wide; sizes stop at 0, and a negative d grows it.
    /// </summary>
    public Box Inset(float d) => new(X + d, Y + d, MathF.Max(0f, W - (2f * d)), MathF.Max(0f, H - (2f * d)));

    public Box ScaledAboutCentre(float s)
    {
        Vector2 c = Centre;
        return new Box(c.X - (W * s * 0.5f), c.Y - (H * s * 0.5f), W * s, H * s);
    }

    public Box Offset(float dx, float dy) => new(X + dx, Y + dy, W, H);
}
