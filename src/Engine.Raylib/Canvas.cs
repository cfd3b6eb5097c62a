using System.Numerics;
using Countfall.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Countfall.Engine.Raylib;

/// <summary>A rectangle in window pixels (origin top-left, y down).</summary>
internal readonly record struct Box(float X, float Y, float W, float H)
{
    public float Right => X + W;

    public float Bottom => Y + H;

    public Vector2 Centre => new(X + (W * 0.5f), Y + (H * 0.5f));

    public Box Inset(float d) => new(X + d, Y + d, MathF.Max(0f, W - (2f * d)), MathF.Max(0f, H - (2f * d)));

    public Box ScaledAboutCentre(float s)
    {
        Vector2 c = Centre;
        return new Box(c.X - (W * s * 0.5f), c.Y - (H * s * 0.5f), W * s, H * s);
    }

    public Box Offset(float dx, float dy) => new(X + dx, Y + dy, W, H);
}

/// <summary>
/// Filled shapes the interface and effects need and raylib lacks: rounded rectangles with a
/// vertical gradient, cut by a fill amount (from the left, from the bottom, or as a clockwise pie
/// from twelve o'clock), their outlines, and rings. Everything goes through rlgl as quads (a
/// triangle is a quad with its last corner repeated), the mode raylib's own textures use, so
/// nothing here breaks a batch. Buffers are allocated once.
/// </summary>
internal sealed class Canvas
{
    private const int MaxPoints = 160;

    /// <summary>Width in window pixels of the soft edge every shape gets, so edges are smooth with or without multisampling.</summary>
    private const float Feather = 1.1f;

    private readonly Vector2[] outline = new Vector2[MaxPoints];
    private readonly Vector2[] inner = new Vector2[MaxPoints];
    private readonly Vector2[] clipped = new Vector2[MaxPoints + 8];
    private readonly Vector2[] normals = new Vector2[MaxPoints + 8];
    private readonly uint whiteId;

    // The gradient and texture mapping of the shape being emitted.
    private Box box;
    private RlColor top;
    private RlColor bottom;
    private bool textured;

    public Canvas(GpuTextures textures)
    {
        byte[] white = new byte[4 * 4 * 4];
        Array.Fill(white, (byte)255);
        whiteId = textures.Upload(white, 4, 4, mipmaps: false).Id;
    }

    /// <summary>
    /// Fills a rounded rectangle. With a texture, its picture is mapped over the whole rectangle and
    /// tinted by <paramref name="topColor"/>; without, the colours run from top to bottom.
    /// </summary>
    public void FillRoundedRect(in Box rect, float radius, RlColor topColor, RlColor bottomColor, FillMethod method = FillMethod.None, float amount = 1f, uint textureId = 0)
    {
        if (rect.W <= 0.01f || rect.H <= 0.01f || (method != FillMethod.None && amount <= 0f))
        {
            return;
        }

        box = rect;
        top = topColor;
        bottom = textureId != 0 ? topColor : bottomColor;
        textured = textureId != 0;
        int n = BuildOutline(outline, rect, radius);

        Begin(textureId != 0 ? textureId : whiteId, (n + 8) * 8);
        if (method == FillMethod.None || amount >= 1f)
        {
            Fan(outline, n, rect.Centre);
            Fringe(outline, n, closed: true);
        }
        else if (method == FillMethod.Horizontal)
        {
            int m = ClipKeepBelow(outline, n, new Vector2(1f, 0f), rect.X + (rect.W * amount));
            Fan(clipped, m, Centroid(clipped, m));
            Fringe(clipped, m, closed: true);
        }
        else if (method == FillMethod.Vertical)
        {
            int m = ClipKeepBelow(outline, n, new Vector2(0f, -1f), -(rect.Y + (rect.H * (1f - amount))));
            Fan(clipped, m, Centroid(clipped, m));
            Fringe(clipped, m, closed: true);
        }
        else
        {
            int m = Pie(outline, n, rect.Centre, amount * MathF.Tau);
            Fringe(clipped, m, closed: false);
        }

        End();
    }

    /// <summary>An outline of <paramref name="width"/> pixels just inside the rounded rectangle's edge.</summary>
    public void StrokeRoundedRect(in Box rect, float radius, float width, RlColor color)
    {
        if (rect.W <= 0.01f || rect.H <= 0.01f || width <= 0f || color.A == 0)
        {
            return;
        }

        width = MathF.Min(width, MathF.Min(rect.W, rect.H) * 0.5f);
        radius = Math.Clamp(radius, 0f, MathF.Min(rect.W, rect.H) * 0.5f);
        int segments = SegmentsFor(radius);
        int n = BuildOutline(outline, rect, radius, segments);
        int m = BuildOutline(inner, rect.Inset(width), MathF.Max(0f, radius - width), segments);
        if (m != n)
        {
            return;
        }

        Solid(color);
        Begin(whiteId, n * 12);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Quad(new V(outline[i], 1f), new V(outline[j], 1f), new V(inner[j], 1f), new V(inner[i], 1f));
        }

        Fringe(outline, n, closed: true);
        Fringe(inner, m, closed: true, inward: true);
        End();
    }

    /// <summary>A ring between two radii around a centre.</summary>
    public void Ring(Vector2 centre, float innerRadius, float outerRadius, RlColor color)
    {
        if (outerRadius <= 0.25f || color.A == 0)
        {
            return;
        }

        innerRadius = Math.Clamp(innerRadius, 0f, outerRadius);
        int segments = Math.Clamp((int)(outerRadius * 0.6f), 24, 96);
        Solid(color);
        Begin(whiteId, segments * 12);
        float step = MathF.Tau / segments;
        for (int k = 0; k < segments; k++)
        {
            float a0 = k * step, a1 = a0 + step;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            Vector2 o0 = centre + (d0 * outerRadius), o1 = centre + (d1 * outerRadius);
            Vector2 i0 = centre + (d0 * innerRadius), i1 = centre + (d1 * innerRadius);
            Quad(new V(o0, 1f), new V(o1, 1f), new V(i1, 1f), new V(i0, 1f));
            Quad(new V(o0, 1f), new V(o1, 1f), new V(o1 + (d1 * Feather), 0f), new V(o0 + (d0 * Feather), 0f));
            if (innerRadius > Feather)
            {
                Quad(new V(i0, 1f), new V(i1, 1f), new V(i1 - (d1 * Feather), 0f), new V(i0 - (d0 * Feather), 0f));
            }
        }

        End();
    }

    private void Solid(RlColor color)
    {
        top = color;
        bottom = color;
        textured = false;
        box = new Box(0, 0, 1, 1);
    }

    private static int SegmentsFor(float radius) => radius <= 0.5f ? 0 : Math.Clamp((int)MathF.Ceiling(radius / 2.5f), 3, 24);

    /// <summary>The rounded rectangle's edge, clockwise on screen from the middle of the top side.</summary>
    private static int BuildOutline(Vector2[] points, in Box rect, float radius, int segments = -1)
    {
        float r = Math.Clamp(radius, 0f, MathF.Min(rect.W, rect.H) * 0.5f);
        if (segments < 0)
        {
            segments = SegmentsFor(r);
        }

        int n = 0;
        points[n++] = new Vector2(rect.X + (rect.W * 0.5f), rect.Y);
        AddCorner(points, ref n, new Vector2(rect.Right - r, rect.Y + r), r, -90f, segments);
        AddCorner(points, ref n, new Vector2(rect.Right - r, rect.Bottom - r), r, 0f, segments);
        AddCorner(points, ref n, new Vector2(rect.X + r, rect.Bottom - r), r, 90f, segments);
        AddCorner(points, ref n, new Vector2(rect.X + r, rect.Y + r), r, 180f, segments);
        return n;
    }

    private static void AddCorner(Vector2[] points, ref int n, Vector2 centre, float r, float startDegrees, int segments)
    {
        for (int i = 0; i <= segments; i++)
        {
            float a = (startDegrees + (segments == 0 ? 0f : 90f * i / segments)) * (MathF.PI / 180f);
            points[n++] = centre + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
    }

    /// <summary>Keeps the part of a convex polygon where dot(normal, p) is at most limit (one Sutherland-Hodgman step).</summary>
    private int ClipKeepBelow(Vector2[] points, int n, Vector2 normal, float limit)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = points[i], b = points[(i + 1) % n];
            float da = Vector2.Dot(normal, a) - limit, db = Vector2.Dot(normal, b) - limit;
            if (da <= 0f)
            {
                clipped[m++] = a;
            }

            if ((da < 0f && db > 0f) || (da > 0f && db < 0f))
            {
                clipped[m++] = Vector2.Lerp(a, b, da / (da - db));
            }
        }

        return m;
    }

    private static Vector2 Centroid(Vector2[] points, int n)
    {
        Vector2 sum = Vector2.Zero;
        for (int i = 0; i < n; i++)
        {
            sum += points[i];
        }

        return n > 0 ? sum / n : Vector2.Zero;
    }

    private void Fan(Vector2[] points, int n, Vector2 centre)
    {
        for (int i = 0; i < n; i++)
        {
            Triangle(centre, points[i], points[(i + 1) % n]);
        }
    }

    /// <summary>
    /// The part of the shape swept clockwise from twelve o'clock through <paramref name="end"/>
    /// radians. Leaves the swept stretch of the edge in <see cref="clipped"/> and returns its length.
    /// </summary>
    private int Pie(Vector2[] points, int n, Vector2 centre, float end)
    {
        int m = 0;
        clipped[m++] = points[0];
        for (int i = 0; i < n; i++)
        {
            Vector2 a = points[i], b = points[(i + 1) % n];
            float angleB = i + 1 == n ? MathF.Tau : ClockAngle(b - centre);
            if (angleB <= end)
            {
                Triangle(centre, a, b);
                clipped[m++] = b;
                continue;
            }

            var direction = new Vector2(MathF.Sin(end), -MathF.Cos(end));
            Vector2 edge = b - a;
            float denominator = Cross(edge, direction);
            float s = MathF.Abs(denominator) < 1e-6f ? 0f : Math.Clamp(Cross(centre - a, direction) / denominator, 0f, 1f);
            Vector2 cut = a + (edge * s);
            Triangle(centre, a, cut);
            clipped[m++] = cut;
            break;
        }

        return m;
    }

    /// <summary>
    /// A soft band along a polygon's edge (clockwise on screen), from full colour on the edge to
    /// clear <see cref="Feather"/> pixels out, or in.
    /// </summary>
    private void Fringe(Vector2[] points, int n, bool closed, bool inward = false)
    {
        if (n < 2)
        {
            return;
        }

        // Outward normal of each edge; a zero-length edge borrows its neighbour's.
        int edges = closed ? n : n - 1;
        Vector2 last = Vector2.Zero;
        for (int i = 0; i < edges; i++)
        {
            Vector2 e = points[(i + 1) % n] - points[i];
            float length = e.Length();
            normals[i] = length > 1e-4f ? new Vector2(e.Y, -e.X) / length : last;
            last = normals[i];
        }

        float side = inward ? -Feather : Feather;
        for (int i = 0; i < edges; i++)
        {
            int j = (i + 1) % n;
            Vector2 ni = VertexNormal(i, edges, closed), nj = VertexNormal(j, edges, closed);
            Quad(new V(points[i], 1f), new V(points[j], 1f), new V(points[j] + (nj * side), 0f), new V(points[i] + (ni * side), 0f));
        }
    }

    /// <summary>The mitred normal at a corner, from the normals of the edges either side.</summary>
    private Vector2 VertexNormal(int i, int edges, bool closed)
    {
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
    private static float ClockAngle(Vector2 d)
    {
        float a = MathF.Atan2(d.X, -d.Y);
        return a < 0f ? a + MathF.Tau : a;
    }

    private static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);

    private static void Begin(uint textureId, int vertices)
    {
        Rlgl.SetTexture(textureId);
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.Begin(DrawMode.Quads);
    }

    private static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Triangle(Vector2 a, Vector2 b, Vector2 c)
    {
        // raylib culls back faces: corners go counter-clockwise on screen, as in its own quads.
        if (Cross(b - a, c - a) > 0f)
        {
            (b, c) = (c, b);
        }

        Vertex(a);
        Vertex(b);
        Vertex(c);
        Vertex(c);
    }

    private void Quad(V a, V b, V c, V d)
    {
        if (Cross(b.P - a.P, c.P - a.P) > 0f)
        {
            (b, d) = (d, b);
        }

        Vertex(a.P, a.Alpha);
        Vertex(b.P, b.Alpha);
        Vertex(c.P, c.Alpha);
        Vertex(d.P, d.Alpha);
    }

    private void Vertex(Vector2 p, float alpha = 1f)
    {
        float ty = box.H > 0f ? Math.Clamp((p.Y - box.Y) / box.H, 0f, 1f) : 0f;
        RlColor c = ty <= 0f ? top : ty >= 1f ? bottom : Lerp(top, bottom, ty);
        Rlgl.Color4ub(c.R, c.G, c.B, alpha >= 1f ? c.A : (byte)(c.A * alpha));
        if (textured)
        {
            Rlgl.TexCoord2f(box.W > 0f ? (p.X - box.X) / box.W : 0f, ty);
        }
        else
        {
            Rlgl.TexCoord2f(0.5f, 0.5f);
        }

        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A corner and how opaque the shape is there.</summary>
    private readonly record struct V(Vector2 P, float Alpha);

    public static RlColor Lerp(RlColor a, RlColor b, float t) => new(
        (byte)(a.R + ((b.R - a.R) * t)),
        (byte)(a.G + ((b.G - a.G) * t)),
        (byte)(a.B + ((b.B - a.B) * t)),
        (byte)(a.A + ((b.A - a.A) * t)));
}
