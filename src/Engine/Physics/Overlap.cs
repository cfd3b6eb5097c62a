using System.Numerics;

namespace Countfall.Engine.Physics;

/// <summary>
/// Exact overlap tests between trigger shapes. Shapes that only touch (distance exactly zero)
/// overlap. Polygons are spans of world-space vertices of a convex outline in either winding
/// (clockwise or counter-clockwise, found from the signed area); two vertices make a segment and
/// one a point. An empty span overlaps nothing. Radii are assumed non-negative.
/// </summary>
public static class Overlap
{
    public static bool CircleCircle(in Vector2 centreA, float radiusA, in Vector2 centreB, float radiusB)
    {
        float r = radiusA + radiusB;
        return Vector2.DistanceSquared(centreA, centreB) <= r * r;
    }

    /// <summary>The circle overlaps when its centre is inside the polygon or within the radius of its outline.</summary>
    public static bool CirclePolygon(in Vector2 centre, float radius, ReadOnlySpan<Vector2> polygon) =>
        CirclePolygon(centre, radius, polygon, Winding(polygon));

    /// <summary>Separating axis test over the edge normals of both polygons.</summary>
    public static bool PolygonPolygon(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b) =>
        PolygonPolygon(a, Winding(a), b, Winding(b));

    /// <summary>
    /// +1 for a counter-clockwise outline (y up), -1 for clockwise, 0 for one without area
    /// (a point, a segment, points on a line).
    /// </summary>
    internal static int Winding(ReadOnlySpan<Vector2> polygon)
    {
        if (polygon.Length < 3)
        {
            return 0;
        }

        float twiceArea = 0;
        Vector2 prev = polygon[^1];
        foreach (Vector2 cur in polygon)
        {
            twiceArea += (prev.X * cur.Y) - (prev.Y * cur.X);
            prev = cur;
        }

        return Math.Sign(twiceArea);
    }

    /// <param name="winding">The polygon's <see cref="Winding"/>.</param>
    internal static bool CirclePolygon(in Vector2 centre, float radius, ReadOnlySpan<Vector2> polygon, int winding)
    {
        int n = polygon.Length;
        if (n == 0)
        {
            return false;
        }

        float r2 = radius * radius;
        if (winding == 0)
        {
            // No inside: only the distance to the outline counts.
            Vector2 last = polygon[n - 1];
            for (int i = 0; i < n; i++)
            {
                if (SegmentDistanceSquared(centre, last, polygon[i]) <= r2)
                {
                    return true;
                }

                last = polygon[i];
            }

            return false;
        }

        // Only edges with the centre on their outer side matter: if the centre is further out
        // than the radius from such an edge's line, the line separates; if it is within reach of
        // such an edge's segment, they overlap; if it is outside no edge, it is inside. The
        // nearest point of a convex outline to an outside centre lies on an edge it is outside
        // of, so when none of those is in reach, nothing is.
        bool outsideAny = false;
        float w = winding;
        Vector2 prev = polygon[n - 1];
        for (int i = 0; i < n; i++)
        {
            Vector2 cur = polygon[i];
            Vector2 edge = cur - prev;
            Vector2 toCentre = centre - prev;
            float inward = w * ((edge.X * toCentre.Y) - (edge.Y * toCentre.X));
            if (inward < 0)
            {
                float len2 = edge.LengthSquared();
                if (inward * inward > r2 * len2)
                {
                    return false;
                }

                // Within reach of the line: the segment is in reach if the foot of the
                // perpendicular falls on it, or else if the nearer end is.
                float along = Vector2.Dot(toCentre, edge);
                if (along <= 0 ? toCentre.LengthSquared() <= r2 : along >= len2 ? Vector2.DistanceSquared(centre, cur) <= r2 : true)
                {
                    return true;
                }

                outsideAny = true;
            }

            prev = cur;
        }

        return !outsideAny;
    }

    /// <param name="windingA">Polygon a's <see cref="Winding"/>.</param>
    /// <param name="windingB">Polygon b's <see cref="Winding"/>.</param>
    internal static bool PolygonPolygon(ReadOnlySpan<Vector2> a, int windingA, ReadOnlySpan<Vector2> b, int windingB)
    {
        if (a.IsEmpty || b.IsEmpty)
        {
            return false;
        }

        if (a.Length == 1 && b.Length == 1)
        {
            return a[0] == b[0];
        }

        return !HasSeparatingEdge(a, windingA, b) && !HasSeparatingEdge(b, windingB, a);
    }

    private static float SegmentDistanceSquared(Vector2 point, Vector2 from, Vector2 to)
    {
        Vector2 edge = to - from;
        Vector2 d = point - from;
        float len2 = edge.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(d, edge) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(point, from + (edge * t));
    }

    private static bool HasSeparatingEdge(ReadOnlySpan<Vector2> edgesOf, int winding, ReadOnlySpan<Vector2> other)
    {
        int n = edgesOf.Length;
        if (n == 1)
        {
            return false;
        }

        Vector2 prev = edgesOf[n - 1];
        if (winding != 0)
        {
            // With the winding known, the polygon lies wholly on the inner side of each of its
            // edges, so an edge separates when the other polygon lies wholly beyond its line.
            for (int i = 0; i < n; i++)
            {
                Vector2 cur = edgesOf[i];
                Vector2 edge = cur - prev;
                var outward = new Vector2(winding * edge.Y, -winding * edge.X);
                float line = Vector2.Dot(outward, prev);
                prev = cur;
                bool beyond = true;
                for (int k = 0; k < other.Length; k++)
                {
                    if (Vector2.Dot(outward, other[k]) <= line)
                    {
                        beyond = false;
                        break;
                    }
                }

                if (beyond)
                {
                    return true;
                }
            }

            return false;
        }

        for (int i = 0; i < n; i++)
        {
            Vector2 edge = edgesOf[i] - prev;
            prev = edgesOf[i];

            // The axes need not be unit length: both shapes are projected onto the same one.
            if (Separates(new Vector2(-edge.Y, edge.X), edgesOf, other))
            {
                return true;
            }

            // A segment has no area, so its own direction is a separating candidate as well.
            if (n == 2 && Separates(edge, edgesOf, other))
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
