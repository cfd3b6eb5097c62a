using System.Numerics;

namespace Countfall.Engine.Graphics.Painting;

/// <summary>
/// Outlines of the interface's shapes in pixels (origin top-left, y down) and the cuts made of
/// them, for a backend that draws them as triangles: a rounded rectangle's edge, the part of a
/// convex outline on one side of a line or swept from twelve o'clock, and the mitred normals of
/// a soft fringe along an edge. Every result goes into a buffer the caller owns, so drawing a
/// shape every frame allocates nothing.
/// </summary>
public static class Outlines
{
    /// <summary>Corner segments for a radius: enough that a corner looks round at its size, none for a square one.</summary>
    public static int SegmentsFor(float radius) => radius <= 0.5f ? 0 : Math.Clamp((int)MathF.Ceiling(radius / 2.5f), 3, 24);

    /// <summary>
    /// The rounded rectangle's edge, clockwise on screen from the middle of the top side, its
    /// corners of <paramref name="segments"/> steps (<see cref="SegmentsFor"/> the radius when
    /// negative). Returns the number of points written, at most 5 + 4 × 25.
    /// </summary>
    public static int RoundedRect(Span<Vector2> into, in Box rect, float radius, int segments = -1)
    {
        float r = Math.Clamp(radius, 0f, MathF.Min(rect.W, rect.H) * 0.5f);
        if (segments < 0)
        {
            segments = SegmentsFor(r);
        }

        int n = 0;
        into[n++] = new Vector2(rect.X + (rect.W * 0.5f), rect.Y);
        AddCorner(into, ref n, new Vector2(rect.Right - r, rect.Y + r), r, -90f, segments);
        AddCorner(into, ref n, new Vector2(rect.Right - r, rect.Bottom - r), r, 0f, segments);
        AddCorner(into, ref n, new Vector2(rect.X + r, rect.Bottom - r), r, 90f, segments);
        AddCorner(into, ref n, new Vector2(rect.X + r, rect.Y + r), r, 180f, segments);
        return n;
    }

    /// <summary>
    /// Keeps the part of a convex outline where dot(<paramref name="normal"/>, p) is at most
    /// <paramref name="limit"/> (one Sutherland-Hodgman step). Returns the number of points written,
    /// at most one more than the outline has.
    /// </summary>
    public static int ClipKeepBelow(ReadOnlySpan<Vector2> points, Vector2 normal, float limit, Span<Vector2> into)
    {
        int n = points.Length, m = 0;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = points[i], b = points[(i + 1) % n];
            float da = Vector2.Dot(normal, a) - limit, db = Vector2.Dot(normal, b) - limit;
            if (da <= 0f)
            {
                into[m++] = a;
            }

            if ((da < 0f && db > 0f) || (da > 0f && db < 0f))
            {
                into[m++] = Vector2.Lerp(a, b, da / (da - db));
            }
        }

        return m;
    }

    /// <summary>
    /// The stretch of a closed outline (clockwise on screen, starting at twelve o'clock of
    /// <paramref name="centre"/>) swept clockwise through <paramref name="end"/> radians, ending
    /// where the sweep's last ray cuts the edge. Each pair of neighbouring points with the centre
    /// is one slice of the pie. Returns the number of points written, at most one more than the
    /// outline has.
    /// </summary>
    public static int PieCut(ReadOnlySpan<Vector2> points, Vector2 centre, float end, Span<Vector2> into)
    {
        int n = points.Length, m = 0;
        into[m++] = points[0];
        for (int i = 0; i < n; i++)
        {
            Vector2 a = points[i], b = points[(i + 1) % n];
            float angleB = i + 1 == n ? MathF.Tau : ClockAngle(b - centre);
            if (angleB <= end)
            {
                into[m++] = b;
                continue;
            }

            var direction = new Vector2(MathF.Sin(end), -MathF.Cos(end));
            Vector2 edge = b - a;
            float denominator = Cross(edge, direction);
            float s = MathF.Abs(denominator) < 1e-6f ? 0f : Math.Clamp(Cross(centre - a, direction) / denominator, 0f, 1f);
            into[m++] = a + (edge * s);
            break;
        }

        return m;
    }

    /// <summary>The average of the points; zero for none.</summary>
    public static Vector2 Centroid(ReadOnlySpan<Vector2> points)
    {
        Vector2 sum = Vector2.Zero;
        for (int i = 0; i < points.Length; i++)
        {
            sum += points[i];
        }

        return points.Length > 0 ? sum / points.Length : Vector2.Zero;
    }

    /// <summary>
    /// The outward normal of each edge of an outline that runs clockwise on screen; a zero-length
    /// edge borrows the one before. Returns the number of edges: the points' count when closed,
    /// one less when not.
    /// </summary>
    public static int EdgeNormals(ReadOnlySpan<Vector2> points, bool closed, Span<Vector2> into)
    {
        int n = points.Length;
        int edges = closed ? n : n - 1;
        Vector2 last = Vector2.Zero;
        for (int i = 0; i < edges; i++)
        {
            Vector2 e = points[(i + 1) % n] - points[i];
            float length = e.Length();
            into[i] = length > 1e-4f ? new Vector2(e.Y, -e.X) / length : last;
            last = into[i];
        }

        return edges;
    }

    /// <summary>
    /// The mitred normal at corner <paramref name="i"/>, from the normals of the edges either side
    /// (<see cref="EdgeNormals"/>): a fringe this far out stays its width from both edges. A very
    /// sharp corner's mitre is held to twice the width.
    /// </summary>
    public static Vector2 MitredNormal(ReadOnlySpan<Vector2> normals, int i, bool closed)
    {
        int edges = normals.Length;
        Vector2 before = i > 0 ? normals[i - 1] : closed ? normals[edges - 1] : normals[0];
        Vector2 after = i < edges ? normals[i] : normals[edges - 1];
        Vector2 sum = before + after;
        float length = sum.Length();
        if (length < 1e-4f)
        {
            return after;
        }

        Vector2 n = sum / length;
        float cos = Vector2.Dot(n, after);
        return n / MathF.Max(cos, 0.5f);
    }

    /// <summary>Clockwise on screen from straight up, in [0, 2π).</summary>
    public static float ClockAngle(Vector2 d)
    {
        float a = MathF.Atan2(d.X, -d.Y);
        return a < 0f ? a + MathF.Tau : a;
    }

    /// <summary>The z of the cross product: positive when <paramref name="v"/> turns counter-clockwise from <paramref name="u"/> with y up.</summary>
    public static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);

    private static void AddCorner(Span<Vector2> points, ref int n, Vector2 centre, float r, float startDegrees, int segments)
    {
        for (int i = 0; i <= segments; i++)
        {
            float a = (startDegrees + (segments == 0 ? 0f : 90f * i / segments)) * (MathF.PI / 180f);
            points[n++] = centre + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
    }
}
