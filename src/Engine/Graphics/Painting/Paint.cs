using System.Numerics;

namespace Countfall.Engine.Graphics.Painting;

/// <summary>
/// What a shape is filled with: one colour, or a linear or radial gradient of up to three stops.
/// Points and radii are in the painter's current units. Colours are kept premultiplied so a
/// fade to <see cref="Color.Clear"/> does not pass through a dark fringe.
/// </summary>
public readonly struct Paint
{
    private enum Kind : byte { Solid, Linear, Radial }

    private readonly Kind kind;
    private readonly Vector4 c0, c1, c2;
    private readonly float s0, s1, s2;

    // Linear: start and end point. Radial: centre and the two radii.
    private readonly Vector2 p, q;

    private Paint(Kind kind, Vector2 p, Vector2 q, Vector4 c0, Vector4 c1, Vector4 c2, float s0, float s1, float s2)
    {
        this.kind = kind;
        this.p = p;
        this.q = q;
        this.c0 = c0;
        this.c1 = c1;
        this.c2 = c2;
        this.s0 = s0;
        this.s1 = s1;
        this.s2 = s2;
    }

    public static Paint Solid(Color color)
    {
        Vector4 c = Premultiply(color);
        return new Paint(Kind.Solid, default, default, c, c, c, 0f, 0.5f, 1f);
    }

    /// <summary>A gradient from <paramref name="start"/> at <paramref name="from"/> to <paramref name="end"/> at <paramref name="to"/>.</summary>
    public static Paint Linear(Vector2 from, Vector2 to, Color start, Color end) =>
        Linear(from, to, start, Mid(start, end), end, 0.5f);

    public static Paint Linear(Vector2 from, Vector2 to, Color start, Color middle, Color end, float middleAt = 0.5f) =>
        new(Kind.Linear, from, to, Premultiply(start), Premultiply(middle), Premultiply(end), 0f, middleAt, 1f);

    /// <summary>
    /// A radial gradient: <paramref name="inner"/> up to <paramref name="innerStop"/> of the radius,
    /// <paramref name="outer"/> from <paramref name="outerStop"/> on.
    /// </summary>
    public static Paint Radial(Vector2 centre, float radius, Color inner, Color outer, float innerStop = 0f, float outerStop = 1f) =>
        new(Kind.Radial, centre, new Vector2(radius), Premultiply(inner), Premultiply(Mid(inner, outer)), Premultiply(outer),
            innerStop, (innerStop + outerStop) * 0.5f, outerStop);

    public static Paint Radial(Vector2 centre, float radius, Color inner, Color middle, Color outer, float middleAt = 0.5f) =>
        new(Kind.Radial, centre, new Vector2(radius), Premultiply(inner), Premultiply(middle), Premultiply(outer), 0f, middleAt, 1f);

    /// <summary>An elliptical radial gradient, radii along x and y.</summary>
    public static Paint Radial(Vector2 centre, Vector2 radii, Color inner, Color middle, Color outer, float middleAt = 0.5f) =>
        new(Kind.Radial, centre, radii, Premultiply(inner), Premultiply(middle), Premultiply(outer), 0f, middleAt, 1f);

    public static implicit operator Paint(Color color) => Solid(color);

    internal static Vector4 Premultiply(Color c)
    {
        float a = c.A / 255f;
        return new Vector4(c.R / 255f * a, c.G / 255f * a, c.B / 255f * a, a);
    }

    // The midpoint blended in premultiplied space, handed back straight.
    private static Color Mid(Color a, Color b)
    {
        Vector4 m = (Premultiply(a) + Premultiply(b)) * 0.5f;
        if (m.W <= 0f)
        {
            return Color.Clear;
        }

        return new Color(
            (byte)MathF.Round(m.X / m.W * 255f), (byte)MathF.Round(m.Y / m.W * 255f),
            (byte)MathF.Round(m.Z / m.W * 255f), (byte)MathF.Round(m.W * 255f));
    }

    /// <summary>This paint with its geometry taken into pixel space and its per-pixel terms worked out.</summary>
    internal PixelPaint ToPixels(in PainterTransform t)
    {
        switch (kind)
        {
            case Kind.Linear:
            {
                Vector2 a = t.Point(p);
                Vector2 d = t.Point(q) - a;
                float len2 = d.LengthSquared();
                Vector2 k = len2 > 1e-12f ? d / len2 : Vector2.Zero;
                return new PixelPaint(PixelPaint.Linear, a, k, c0, c1, c2, s0, s1, s2);
            }

            case Kind.Radial:
            {
                Vector2 r = new(MathF.Max(1e-6f, t.Length(q.X)), MathF.Max(1e-6f, t.Length(q.Y)));
                return new PixelPaint(PixelPaint.Radial, t.Point(p), new Vector2(1f / r.X, 1f / r.Y), c0, c1, c2, s0, s1, s2);
            }

            default:
                return new PixelPaint(PixelPaint.Solid, default, default, c0, c1, c2, s0, s1, s2);
        }
    }
}
