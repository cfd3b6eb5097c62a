using System.Numerics;
using System.Runtime.CompilerServices;

namespace Countfall.Engine.Graphics.Painting;

/// <summary>
/// A small rasteriser over a <see cref="Texture"/> (straight RGBA, row 0 at the top). Curved
/// shapes are edged by their exact distance to the pixel centre, polygons by scanline coverage
/// (16 sub-rows, exact coverage across each row), so every edge is anti-aliased. It only runs at
/// start, but it still avoids allocating per shape: the scratch buffers grow once and are kept.
/// <para>
/// Coordinates start out in pixels (origin top-left, y down). <see cref="UseUnits"/> switches
/// to world-style units: origin at the texture centre, y up, <c>pixelsPerUnit</c> pixels a unit.
/// </para>
/// </summary>
public sealed partial class Painter
{
    private const int SubRows = 16;
    private const float Inv255 = 1f / 255f;

    private readonly byte[] px;
    private readonly float[] cover;
    private PainterTransform tf = new(0f, 0f, 1f, 1f);
    private Vector2[] points = new Vector2[64];
    private float[] crossX = new float[64];
    private int[] crossW = new int[64];
    private float[]? distances;

    public Painter(Texture target)
    {
        Target = target;
        px = target.Pixels;
        cover = new float[target.Width + 2];
    }

    public Texture Target { get; }

    public int Width => Target.Width;

    public int Height => Target.Height;

    public BlendMode Blend { get; set; } = BlendMode.Over;

    /// <summary>Multiplies the alpha of everything drawn.</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>
    /// Width, in current units, over which curved shapes fade out at their edge; 0 gives the
    /// crisp one-pixel edge. Polygons ignore it and are always crisp.
    /// </summary>
    public float Feather { get; set; }

    /// <summary>Pixels per current unit.</summary>
    public float Scale => tf.ScaleX;

    public void UsePixels() => tf = new PainterTransform(0f, 0f, 1f, 1f);

    /// <summary>Origin at the texture centre, y up, <paramref name="pixelsPerUnit"/> pixels a unit.</summary>
    public void UseUnits(float pixelsPerUnit) =>
        tf = new PainterTransform(Width * 0.5f, Height * 0.5f, pixelsPerUnit, -pixelsPerUnit);

    /// <summary>Puts blend, opacity and feather back to their defaults.</summary>
    public void Reset()
    {
        Blend = BlendMode.Over;
        Opacity = 1f;
        Feather = 0f;
    }

    public void Clear() => Array.Clear(px);

    /// <summary>Covers the whole texture: with <see cref="BlendMode.Atop"/> it shades whatever is there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(in Paint paint)
    {
        PixelPaint pp = paint.ToPixels(tf);
        for (int y = 0; y < Height; y++)
        {
            float fy = y + 0.5f;
            for (int x = 0; x < Width; x++)
            {
                Put(((y * Width) + x) * 4, pp.Sample(x + 0.5f, fy), 1f);
            }
        }
    }

    public void FillCircle(Vector2 centre, float radius, in Paint paint)
    {
        Vector2 c = tf.Point(centre);
        float r = tf.Length(radius);
        var shape = new CircleShape(c, r, InvFeather());
        float g = r + Grow();
        Rasterise(ref shape, c.X - g, c.Y - g, c.X + g, c.Y + g, paint);
    }

    public void FillEllipse(Vector2 centre, Vector2 radii, in Paint paint, float rotation = 0f)
    {
        Vector2 c = tf.Point(centre);
        Vector2 r = new(tf.Length(radii.X), tf.Length(radii.Y));
        float angle = tf.FlipsY ? -rotation : rotation;
        var shape = new EllipseShape(c, r, MathF.Cos(angle), MathF.Sin(angle), InvFeather());
        float g = MathF.Max(r.X, r.Y) + Grow();
        Rasterise(ref shape, c.X - g, c.Y - g, c.X + g, c.Y + g, paint);
    }

    /// <summary>A circle outline of the given thickness, centred on <paramref name="radius"/>.</summary>
    public void Ring(Vector2 centre, float radius, float thickness, in Paint paint)
    {
        Vector2 c = tf.Point(centre);
        float r = tf.Length(radius), h = tf.Length(thickness) * 0.5f;
        var shape = new RingShape(c, r, h, InvFeather());
        float g = r + h + Grow();
        Rasterise(ref shape, c.X - g, c.Y - g, c.X + g, c.Y + g, paint);
    }

    /// <summary>A rectangle by its centre and size, corners rounded by <paramref name="radius"/>.</summary>
    public void FillRoundedRect(Vector2 centre, Vector2 size, float radius, in Paint paint)
    {
        Vector2 c = tf.Point(centre);
        Vector2 h = new(tf.Length(size.X) * 0.5f, tf.Length(size.Y) * 0.5f);
        float r = Math.Clamp(tf.Length(radius), 0f, MathF.Min(h.X, h.Y));
        var shape = new RoundRectShape(c, h, r, InvFeather());
        float g = Grow();
        Rasterise(ref shape, c.X - h.X - g, c.Y - h.Y - g, c.X + h.X + g, c.Y + h.Y + g, paint);
    }

    /// <summary>A segment swept by a circle: pills, thick lines with round ends.</summary>
    public void FillCapsule(Vector2 a, Vector2 b, float radius, in Paint paint)
    {
        Vector2 pa = tf.Point(a), pb = tf.Point(b);
        float r = tf.Length(radius);
        var shape = new SegmentShape(pa, pb, r, InvFeather());
        float g = r + Grow();
        Rasterise(ref shape, MathF.Min(pa.X, pb.X) - g, MathF.Min(pa.Y, pb.Y) - g, MathF.Max(pa.X, pb.X) + g, MathF.Max(pa.Y, pb.Y) + g, paint);
    }

    public void StrokeLine(Vector2 a, Vector2 b, float width, in Paint paint) => FillCapsule(a, b, width * 0.5f, paint);

    /// <summary>
    /// An arc of a circle, stroked with round ends. Angles in radians, measured from +x toward +y
    /// of the current units (so counter-clockwise on screen in world units).
    /// </summary>
    public void StrokeArc(Vector2 centre, float radius, float startAngle, float sweep, float width, in Paint paint)
    {
        if (sweep < 0f)
        {
            startAngle += sweep;
            sweep = -sweep;
        }

        sweep = MathF.Min(sweep, MathF.Tau);
        float start = tf.FlipsY ? -(startAngle + sweep) : startAngle;
        Vector2 c = tf.Point(centre);
        float r = tf.Length(radius), h = tf.Length(width) * 0.5f;
        var shape = new ArcShape(c, r, h, start, sweep, InvFeather());
        float g = r + h + Grow();
        Rasterise(ref shape, c.X - g, c.Y - g, c.X + g, c.Y + g, paint);
    }

    /// <summary>Fills a polygon, convex or not, by the given rule.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FillPolygon(ReadOnlySpan<Vector2> polygon, in Paint paint, FillRule rule = FillRule.NonZero)
    {
        int n = polygon.Length;
        if (n < 3)
        {
            return;
        }

        Vector2[] pts = ToPixels(polygon, out float minX, out float minY, out float maxX, out float maxY);
        PixelPaint pp = paint.ToPixels(tf);
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(Width, (int)MathF.Ceiling(maxX));
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(Height, (int)MathF.Ceiling(maxY));
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }

        EnsureCrossings(n);
        float[] acc = cover;
        const float weight = 1f / SubRows;
        for (int y = y0; y < y1; y++)
        {
            Array.Clear(acc, x0, x1 - x0 + 2);
            bool any = false;
            for (int s = 0; s < SubRows; s++)
            {
                float sy = y + ((s + 0.5f) * weight);
                int count = Crossings(pts, n, sy);
                int winding = 0;
                float spanStart = 0f;
                for (int k = 0; k < count; k++)
                {
                    bool wasInside = rule == FillRule.NonZero ? winding != 0 : (winding & 1) != 0;
                    winding += rule == FillRule.NonZero ? crossW[k] : 1;
                    bool inside = rule == FillRule.NonZero ? winding != 0 : (winding & 1) != 0;
                    if (inside && !wasInside)
                    {
                        spanStart = crossX[k];
                    }
                    else if (!inside && wasInside)
                    {
                        any |= AddSpan(acc, spanStart, crossX[k], x0, x1, weight);
                    }
                }
            }

            if (!any)
            {
                continue;
            }

            float run = 0f;
            int row = y * Width;
            float fy = y + 0.5f;
            for (int x = x0; x < x1; x++)
            {
                run += acc[x];
                if (run > 1e-4f)
                {
                    Put((row + x) * 4, pp.Sample(x + 0.5f, fy), MathF.Min(run, 1f));
                }
            }
        }
    }

    /// <summary>Strokes a polygon's edges (a polyline when not closed), centred on them, with round joins.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void StrokePolygon(ReadOnlySpan<Vector2> polygon, float width, in Paint paint, bool closed = true)
    {
        if (polygon.Length < 2)
        {
            return;
        }

        Vector2[] pts = ToPixels(polygon, out float minX, out float minY, out float maxX, out float maxY);
        float h = tf.Length(width) * 0.5f, inv = InvFeather();
        float g = h + Grow();
        int x0 = Math.Max(0, (int)MathF.Floor(minX - g)), x1 = Math.Min(Width, (int)MathF.Ceiling(maxX + g));
        int y0 = Math.Max(0, (int)MathF.Floor(minY - g)), y1 = Math.Min(Height, (int)MathF.Ceiling(maxY + g));
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }

        // Nearest squared distance to any edge, worked out only near each edge, so a long
        // outline costs its length rather than its area times its corner count.
        distances ??= new float[Width * Height];
        float[] dist = distances;
        for (int y = y0; y < y1; y++)
        {
            Array.Fill(dist, float.MaxValue, (y * Width) + x0, x1 - x0);
        }

        int n = polygon.Length, last = closed ? n : n - 1;
        for (int i = 0; i < last; i++)
        {
            Vector2 a = pts[i], b = pts[i + 1 == n ? 0 : i + 1];
            int sx0 = Math.Max(x0, (int)MathF.Floor(MathF.Min(a.X, b.X) - g)), sx1 = Math.Min(x1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + g));
            int sy0 = Math.Max(y0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - g)), sy1 = Math.Min(y1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + g));
            MinDistances(dist, a, b, sx0, sy0, sx1, sy1);
        }

        PixelPaint pp = paint.ToPixels(tf);
        float reach2 = g * g;
        for (int y = y0; y < y1; y++)
        {
            int row = y * Width;
            for (int x = x0; x < x1; x++)
            {
                float d2 = dist[row + x];
                if (d2 < reach2)
                {
                    float c = Edge(MathF.Sqrt(d2) - h, inv);
                    if (c > 0f)
                    {
                        Put((row + x) * 4, pp.Sample(x + 0.5f, y + 0.5f), c);
                    }
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MinDistances(float[] dist, Vector2 a, Vector2 b, int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y < y1; y++)
        {
            int row = y * Width;
            float fy = y + 0.5f;
            for (int x = x0; x < x1; x++)
            {
                float d2 = SegmentDistance2(x + 0.5f, fy, a, b);
                if (d2 < dist[row + x])
                {
                    dist[row + x] = d2;
                }
            }
        }
    }

    /// <summary>
    /// A soft light around a point: full at the centre, a gaussian-like falloff that reaches
    /// nothing at <paramref name="radius"/>. Higher <paramref name="sharpness"/> draws it tighter.
    /// </summary>
    public void Glow(Vector2 centre, float radius, Color color, float sharpness = 4f) =>
        GlowCapsule(centre, centre, 0f, radius, color, sharpness);

    /// <summary>A soft light around a segment: full within <paramref name="core"/> of it, nothing beyond <paramref name="core"/> + <paramref name="radius"/>.</summary>
    public void GlowCapsule(Vector2 a, Vector2 b, float core, float radius, Color color, float sharpness = 4f)
    {
        Vector2 pa = tf.Point(a), pb = tf.Point(b);
        float c = tf.Length(core), r = MathF.Max(1e-3f, tf.Length(radius));
        var shape = new GlowShape(pa, pb, c, r, sharpness);
        float g = c + r + 1f;
        Rasterise(ref shape, MathF.Min(pa.X, pb.X) - g, MathF.Min(pa.Y, pb.Y) - g, MathF.Max(pa.X, pb.X) + g, MathF.Max(pa.Y, pb.Y) + g, color);
    }

    private float InvFeather() => 1f / MathF.Max(1f, tf.Length(Feather));

    private float Grow() => (MathF.Max(1f, tf.Length(Feather)) * 0.5f) + 1f;

    // Art is drawn once at start, before tiered compilation would ever promote these loops, so
    // they are compiled fully optimised from the first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Rasterise<T>(ref T shape, float minX, float minY, float maxX, float maxY, in Paint paint)
        where T : struct, IShape
    {
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(Width, (int)MathF.Ceiling(maxX));
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(Height, (int)MathF.Ceiling(maxY));
        PixelPaint pp = paint.ToPixels(tf);
        for (int y = y0; y < y1; y++)
        {
            float fy = y + 0.5f;
            int row = y * Width;
            for (int x = x0; x < x1; x++)
            {
                float fx = x + 0.5f;
                float c = shape.Coverage(fx, fy);
                if (c > 0f)
                {
                    Put((row + x) * 4, pp.Sample(fx, fy), c);
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static byte ToByte(float v) => (byte)((Math.Clamp(v, 0f, 1f) * 255f) + 0.5f);

    /// <summary>Composites one premultiplied source colour, scaled by coverage, into pixel <paramref name="i"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private void Put(int i, Vector4 src, float coverage)
    {
        byte[] p = px;
        src *= coverage * Opacity;
        float sa = src.W;
        if (sa <= 0f)
        {
            return;
        }

        float da = p[i + 3] * Inv255;
        switch (Blend)
        {
            case BlendMode.Over:
            {
                if (sa >= 0.999f || da <= 0f)
                {
                    // Nothing shows through: the result is the source, un-premultiplied.
                    float us = 1f / sa;
                    p[i] = ToByte(src.X * us);
                    p[i + 1] = ToByte(src.Y * us);
                    p[i + 2] = ToByte(src.Z * us);
                    p[i + 3] = ToByte(sa);
                    break;
                }

                float keep = da * (1f - sa);
                float oa = sa + keep;
                float k = keep * Inv255;
                float inv = 1f / oa;
                p[i] = ToByte((src.X + (p[i] * k)) * inv);
                p[i + 1] = ToByte((src.Y + (p[i + 1] * k)) * inv);
                p[i + 2] = ToByte((src.Z + (p[i + 2] * k)) * inv);
                p[i + 3] = ToByte(oa);
                break;
            }

            case BlendMode.Atop:
            {
                if (da <= 0f)
                {
                    return;
                }

                // Alpha stays the destination's, so the straight result needs no division.
                float k = (1f - sa) * Inv255;
                p[i] = ToByte(src.X + (p[i] * k));
                p[i + 1] = ToByte(src.Y + (p[i + 1] * k));
                p[i + 2] = ToByte(src.Z + (p[i + 2] * k));
                break;
            }

            case BlendMode.Erase:
                p[i + 3] = ToByte(da * (1f - sa));
                break;

            case BlendMode.Add:
            {
                float oa = MathF.Min(1f, sa + da);
                float k = da * Inv255;
                float inv = 1f / oa;
                p[i] = ToByte(MathF.Min(1f, src.X + (p[i] * k)) * inv);
                p[i + 1] = ToByte(MathF.Min(1f, src.Y + (p[i + 1] * k)) * inv);
                p[i + 2] = ToByte(MathF.Min(1f, src.Z + (p[i + 2] * k)) * inv);
                p[i + 3] = ToByte(oa);
                break;
            }
        }
    }

    private Vector2[] ToPixels(ReadOnlySpan<Vector2> polygon, out float minX, out float minY, out float maxX, out float maxY)
    {
        if (points.Length < polygon.Length)
        {
            points = new Vector2[Math.Max(polygon.Length, points.Length * 2)];
        }

        minX = minY = float.MaxValue;
        maxX = maxY = float.MinValue;
        for (int i = 0; i < polygon.Length; i++)
        {
            Vector2 q = tf.Point(polygon[i]);
            points[i] = q;
            minX = MathF.Min(minX, q.X);
            minY = MathF.Min(minY, q.Y);
            maxX = MathF.Max(maxX, q.X);
            maxY = MathF.Max(maxY, q.Y);
        }

        return points;
    }

    private void EnsureCrossings(int n)
    {
        if (crossX.Length < n)
        {
            crossX = new float[n];
            crossW = new int[n];
        }
    }

    /// <summary>Where the edges cross the row at <paramref name="sy"/>, sorted by x, with their direction.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Crossings(Vector2[] pts, int n, float sy)
    {
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = pts[i], b = pts[i + 1 == n ? 0 : i + 1];
            int dir = 1;
            if (a.Y > b.Y)
            {
                (a, b) = (b, a);
                dir = -1;
            }

            // Half-open in y so a vertex shared by two edges is counted once.
            if (sy < a.Y || sy >= b.Y)
            {
                continue;
            }

            float x = a.X + ((sy - a.Y) * (b.X - a.X) / (b.Y - a.Y));
            int k = count++;
            while (k > 0 && crossX[k - 1] > x)
            {
                crossX[k] = crossX[k - 1];
                crossW[k] = crossW[k - 1];
                k--;
            }

            crossX[k] = x;
            crossW[k] = dir;
        }

        return count;
    }

    /// <summary>
    /// Adds a covered span to the row as differences: exact fractional coverage at both ends,
    /// so the running sum across the row is each pixel's covered width.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static bool AddSpan(float[] acc, float a, float b, int x0, int x1, float weight)
    {
        a = Math.Clamp(a, x0, x1);
        b = Math.Clamp(b, x0, x1);
        if (b <= a)
        {
            return false;
        }

        int ia = (int)a, ib = (int)b;
        float fa = a - ia, fb = b - ib;
        acc[ia] += (1f - fa) * weight;
        acc[ia + 1] += fa * weight;
        acc[ib] -= (1f - fb) * weight;
        acc[ib + 1] -= fb * weight;
        return true;
    }
}
