using System.Numerics;
using Countfall.Engine.Graphics.Painting;
using Countfall.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Countfall.Engine.Raylib;

/// <summary>
/// Filled shapes the interface and effects need and raylib lacks: rounded rectangles with a
/// vertical gradient, cut by a fill amount (from the left, from the bottom, or as a clockwise pie
/// from twelve o'clock), their outlines, and rings. The outlines and their cuts are the engine's
/// geometry (<see cref="Outlines"/>); what is here turns them into rlgl quads (a triangle is a
/// quad with its last corner repeated), the mode raylib's own textures use, so nothing here breaks
/// a batch. Buffers are allocated once.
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
        int n = Outlines.RoundedRect(outline, rect, radius);

        Begin(textureId != 0 ? textureId : whiteId, (n + 8) * 8);
        if (method == FillMethod.None || amount >= 1f)
        {
            Fan(outline, n, rect.Centre);
            Fringe(outline, n, closed: true);
        }
        else if (method == FillMethod.Horizontal)
        {
            int m = Outlines.ClipKeepBelow(outline.AsSpan(0, n), new Vector2(1f, 0f), rect.X + (rect.W * amount), clipped);
            Fan(clipped, m, Outlines.Centroid(clipped.AsSpan(0, m)));
            Fringe(clipped, m, closed: true);
        }
        else if (method == FillMethod.Vertical)
        {
            int m = Outlines.ClipKeepBelow(outline.AsSpan(0, n), new Vector2(0f, -1f), -(rect.Y + (rect.H * (1f - amount))), clipped);
            Fan(clipped, m, Outlines.Centroid(clipped.AsSpan(0, m)));
            Fringe(clipped, m, closed: true);
        }
        else
        {
            Vector2 centre = rect.Centre;
            int m = Outlines.PieCut(outline.AsSpan(0, n), centre, amount * MathF.Tau, clipped);
            for (int i = 0; i + 1 < m; i++)
            {
                Triangle(centre, clipped[i], clipped[i + 1]);
            }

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
        int segments = Outlines.SegmentsFor(radius);
        int n = Outlines.RoundedRect(outline, rect, radius, segments);
        int m = Outlines.RoundedRect(inner, rect.Inset(width), MathF.Max(0f, radius - width), segments);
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

    private void Fan(Vector2[] points, int n, Vector2 centre)
    {
        for (int i = 0; i < n; i++)
        {
            Triangle(centre, points[i], points[(i + 1) % n]);
        }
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

        int edges = Outlines.EdgeNormals(points.AsSpan(0, n), closed, normals);
        ReadOnlySpan<Vector2> edgeNormals = normals.AsSpan(0, edges);
        float side = inward ? -Feather : Feather;
        for (int i = 0; i < edges; i++)
        {
            int j = (i + 1) % n;
            Vector2 ni = Outlines.MitredNormal(edgeNormals, i, closed), nj = Outlines.MitredNormal(edgeNormals, j, closed);
            Quad(new V(points[i], 1f), new V(points[j], 1f), new V(points[j] + (nj * side), 0f), new V(points[i] + (ni * side), 0f));
        }
    }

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
        if (Outlines.Cross(b - a, c - a) > 0f)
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
        if (Outlines.Cross(b.P - a.P, c.P - a.P) > 0f)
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
