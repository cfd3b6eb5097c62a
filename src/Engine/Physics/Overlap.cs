using System.Numerics;

namespace Countfall.Engine.Physics;

/// <summary>
/// Exact overlap tests between trigger shapes. Shapes that only touch (distance exactly zero)
/// overlap. Polygons are spans of world-space vertices of a convex outline in either winding
/// (clockwise or counter-clockwise, nothing here depends on it); two vertices make a segment and
/// one a point. An empty span overlaps nothing. Radii are assumed non-negative.
/// </summary>
public static class Overlap
{
    public static bool CircleCircle(in Vector2 centreA, float radiusA, in Vector2 centreB, float radiusB)
    {
        float r = radiusA + radiusB;
        return Vector2.DistanceSquared(centreA, centreB) <= r * r;
    }

    /// <summary>
    /// The circle overlaps when its centre is inside the polygon or within the radius of an edge.
    /// Working with the nearest edge point, rather than separating axes, keeps touching exact.
    /// </summary>
    public static bool CirclePolygon(in Vector2 centre, float radius, ReadOnlySpan<Vector2> polygon)
    {
        int n = polygon.Length;
        if (n == 0)
        {
            return false;
        }

        float r2 = radius * radius;
        bool left = false, right = false;
        Vector2 prev = polygon[n - 1];
        for (int i = 0; i < n; i++)
        {
            Vector2 cur = polygon[i];
            Vector2 edge = cur - prev;
            Vector2 toCentre = centre - prev;
            float cross = (edge.X * toCentre.Y) - (edge.Y * toCentre.X);
            if (cross > 0)
            {
                left = true;
            }
            else if (cross < 0)
            {
                right = true;
            }

            float len2 = edge.LengthSquared();
            float t = len2 > 0 ? Math.Clamp(Vector2.Dot(toCentre, edge) / len2, 0f, 1f) : 0f;
            if (Vector2.DistanceSquared(centre, prev + (edge * t)) <= r2)
            {
                return true;
            }

            prev = cur;
        }

        // No edge is within reach, so the only way left to overlap is to hold the centre: then the
        // centre is on the same side of every edge, whichever way the outline winds.
        return n >= 3 && left != right;
    }

    /// <summary>Separating axis test over the edge normals of both polygons.</summary>
    public static bool PolygonPolygon(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        if (a.IsEmpty || b.IsEmpty)
        {
            return false;
        }

        if (a.Length == 1 && b.Length == 1)
        {
            return a[0] == b[0];
        }

        return !HasSeparatingEdge(a, a, b) && !HasSeparatingEdge(b, a, b);
    }

    private static bool HasSeparatingEdge(ReadOnlySpan<Vector2> edgesOf, ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        int n = edgesOf.Length;
        if (n == 1)
        {
            return false;
        }

        Vector2 prev = edgesOf[n - 1];
        for (int i = 0; i < n; i++)
        {
            Vector2 edge = edgesOf[i] - prev;
            prev = edgesOf[i];

            // The axes need not be unit length: both shapes are projected onto the same one.
            if (Separates(new Vector2(-edge.Y, edge.X), a, b))
            {
                return true;
            }

            // A segment has no area, so its own direction is a separating candidate as well.
            if (n == 2 && Separates(edge, a, b))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Separates(Vector2 axis, ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        float minA = Vector2.Dot(axis, a[0]), maxA = minA;
        for (int i = 1; i < a.Length; i++)
        {
            float d = Vector2.Dot(axis, a[i]);
            minA = MathF.Min(minA, d);
            maxA = MathF.Max(maxA, d);
        }

        float minB = Vector2.Dot(axis, b[0]), maxB = minB;
        for (int i = 1; i < b.Length; i++)
        {
            float d = Vector2.Dot(axis, b[i]);
            minB = MathF.Min(minB, d);
            maxB = MathF.Max(maxB, d);
        }

        return maxA < minB || maxB < minA;
    }
}
