using System.Numerics;
using Countfall.Engine.Maths;

namespace Countfall.Engine.Graphics.Painting;

/// <summary>Point lists for the painter: stars, regular polygons, insets and simple transforms.</summary>
public static class Shapes
{
    /// <summary>A star of <paramref name="tips"/> points, the first tip at <paramref name="rotation"/> radians from +x.</summary>
    public static Vector2[] Star(Vector2 centre, float outer, float inner, int tips, float rotation)
    {
        var pts = new Vector2[tips * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = rotation + (i * PortableMath.PI / tips);
            float r = (i & 1) == 0 ? outer : inner;
            pts[i] = centre + (new Vector2(PortableMath.Cos(a), PortableMath.Sin(a)) * r);
        }

        return pts;
    }

    /// <summary>A regular polygon, counter-clockwise when y is up, first corner at <paramref name="rotation"/>.</summary>
    public static Vector2[] Regular(Vector2 centre, float radius, int sides, float rotation) =>
        Ellipse(centre, new Vector2(radius), sides, rotation);

    public static Vector2[] Ellipse(Vector2 centre, Vector2 radii, int count, float rotation = 0f)
    {
        var pts = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            float a = rotation + (i * PortableMath.Tau / count);
            pts[i] = centre + new Vector2(PortableMath.Cos(a) * radii.X, PortableMath.Sin(a) * radii.Y);
        }

        return pts;
    }

    /// <summary>The points turned by <paramref name="angle"/> radians about <paramref name="pivot"/>, then moved by <paramref name="offset"/>.</summary>
    public static Vector2[] Rotate(ReadOnlySpan<Vector2> pts, float angle, Vector2 pivot, Vector2 offset = default)
    {
        float c = PortableMath.Cos(angle), s = PortableMath.Sin(angle);
        var result = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            Vector2 d = pts[i] - pivot;
            result[i] = pivot + offset + new Vector2((d.X * c) - (d.Y * s), (d.X * s) + (d.Y * c));
        }

        return result;
    }

    public static Vector2[] Transform(ReadOnlySpan<Vector2> pts, Vector2 scale, Vector2 offset)
    {
        var result = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            result[i] = (pts[i] * scale) + offset;
        }

        return result;
    }

    /// <summary>A convex polygon with every edge moved inward by <paramref name="distance"/> (either winding).</summary>
    public static Vector2[] Inset(ReadOnlySpan<Vector2> convex, float distance)
    {
        int n = convex.Length;
        float sign = SignedArea(convex) >= 0f ? 1f : -1f;
        var result = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            Vector2 prev = convex[(i + n - 1) % n], cur = convex[i], next = convex[(i + 1) % n];
            Vector2 n0 = InwardNormal(prev, cur, sign), n1 = InwardNormal(cur, next, sign);

            // The corner moves along the bisector far enough that both edges sit `distance` in.
            Vector2 bis = n0 + n1;
            float len2 = bis.LengthSquared();
            result[i] = len2 < 1e-12f ? cur + (n0 * distance) : cur + (bis * (2f * distance / len2));
        }

        return result;
    }

    /// <summary>Shoelace area: positive for counter-clockwise points when y is up.</summary>
    public static float SignedArea(ReadOnlySpan<Vector2> pts)
    {
        float a = 0f;
        for (int i = 0; i < pts.Length; i++)
        {
            Vector2 p = pts[i], q = pts[(i + 1) % pts.Length];
            a += (p.X * q.Y) - (q.X * p.Y);
        }

        return a * 0.5f;
    }

    private static Vector2 InwardNormal(Vector2 a, Vector2 b, float sign)
    {
        Vector2 d = Vector2.Normalize(b - a);
        return new Vector2(-d.Y, d.X) * sign;
    }
}
