/*
 * Works out how much of a pixel a curved shape covers from the distance between the pixel centre
 * and the shape. The drawing methods build one of these structs with geometry already in pixels,
 * and Rasterise calls its Coverage across the bounding box, painting where the result is above 0.
 * The glow has its own falloff; the other shapes pass a signed distance, negative inside, to Edge.
 * StrokePolygon skips the structs and uses SegmentDistance2 and Edge directly.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Countfall.Engine.Graphics.Painting;

/// <summary>The shapes the painter rasterises, each as its coverage of a pixel centre.</summary>
public sealed partial class Painter
{
    /// <summary>
    /// Rasterise takes the shape as a struct type parameter, so the per-pixel call needs no boxing.
    /// </summary>
    private interface IShape
    {
        float Coverage(float x, float y);
    }

    /// <summary>
    /// Coverage is 0.5 on the outline and reaches 0 or 1 half a feather either side: with
    /// invFeather 1, a distance of 0.25 gives 0.25.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static float Edge(float distance, float invFeather) => Math.Clamp(0.5f - (distance * invFeather), 0f, 1f);

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static float SegmentDistance(float x, float y, Vector2 a, Vector2 b) => MathF.Sqrt(SegmentDistance2(x, y, a, b));

    /// <summary>
    /// Left squared so StrokePolygon can compare edges and take one root per pixel afterwards.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static float SegmentDistance2(float x, float y, Vector2 a, Vector2 b)
    {
        float abx = b.X - a.X, aby = b.Y - a.Y, apx = x - a.X, apy = y - a.Y;
        float len2 = (abx * abx) + (aby * aby);
        // The clamp keeps the nearest point on the segment, which rounds its ends. A zero-length
        // segment acts as a point, which Glow relies on.
        float t = len2 > 0f ? Math.Clamp(((apx * abx) + (apy * aby)) / len2, 0f, 1f) : 0f;
        float dx = apx - (abx * t), dy = apy - (aby * t);
        return (dx * dx) + (dy * dy);
    }

    private readonly struct CircleShape(Vector2 c, float r, float inv) : IShape
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
        public float Coverage(float x, float y)
        {
            float dx = x - c.X, dy = y - c.Y;
            return Edge(MathF.Sqrt((dx * dx) + (dy * dy)) - r, inv);
        }
    }

    private readonly struct RingShape(Vector2 c, float r, float half, float inv) : IShape
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
        public float Coverage(float x, float y)
        {
            float dx = x - c.X, dy = y - c.Y;
            return Edge(MathF.Abs(MathF.Sqrt((dx * dx) + (dy * dy)) - r) - half, inv);
        }
    }

    private readonly struct EllipseShape(Vector2 c, Vector2 r, float cos, float sin, float inv) : IShape
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
        public float Coverage(float x, float y)
        {
            float dx = x - c.X, dy = y - c.Y;
            // Turns the offset back by the rotation, into the ellipse's own axes.
            float lx = (dx * cos) + (dy * sin), ly = (-dx * sin) + (dy * cos);

            // A close distance estimate for an ellipse: exact on the curve, good within a few pixels of it.
            float ax = lx / r.X, ay = ly / r.Y;
            float k0 = MathF.Sqrt((ax * ax) + (ay * ay));
            float bx = ax / r.X, by = ay / r.Y;
            float k1 = MathF.Sqrt((bx * bx) + (by * by));
            // k0 is 1 on the curve. At the centre k1 is 0, so the smaller radius, negated,
            // replaces the division.
            float d = k1 > 1e-9f ? k0 * (k0 - 1f) / k1 : -MathF.Min(r.X, r.Y);
            return Edge(d, inv);
        }
    }

    private readonly struct RoundRectShape(Vector2 c, Vector2 half, float r, float inv) : IShape
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
        public float Coverage(float x, float y)
        {
            // Measured from the corner circle's centre. With half 10 and r 3, a point 9 right of
            // centre has qx 2, so d is 2 - 3 = -1.
            float qx = MathF.Abs(x - c.X) - half.X + r, qy = MathF.Abs(y - c.Y) - half.Y + r;
            float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
            float d = MathF.Sqrt((ox * ox) + (oy * oy)) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
            return Edge(d, inv);
        }
    }

    private readonly struct SegmentShape(Vector2 a, Vector2 b, float r, float inv) : IShape
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
        public float Coverage(float x, float y) => Edge(SegmentDistance(x, y, a, b) - r, inv);
    }

    private readonly struct ArcShape(Vector2 c, float r, float half, float start, float sweep, float inv) : IShape
    {
        private readonly Vector2 e0 = c + (new Vector2(MathF.Cos(start), MathF.Sin(start)) * r);
        private readonly Vector2 e1 = c + (new Vector2(MathF.Cos(start + sweep), MathF.Sin(start + sweep)) * r);

        [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
        public float Coverage(float x, float y)
        {
            float dx = x - c.X, dy = y - c.Y;
            float rel = MathF.Atan2(dy, dx) - start;
            // Wraps the angle into one turn from the start, so -π/2 becomes 3π/2 and compares
            // correctly with the sweep.
            rel -= MathF.Floor(rel / MathF.Tau) * MathF.Tau;
            float d;
            if (rel <= sweep)
            {
                d = MathF.Abs(MathF.Sqrt((dx * dx) + (dy * dy)) - r);
            }
            else
            {
                // Past the sweep the nearer end point decides, which gives round ends.
                d = MathF.Min(Vector2.Distance(new Vector2(x, y), e0), Vector2.Distance(new Vector2(x, y), e1));
            }

            return Edge(d - half, inv);
        }
    }

    private readonly struct GlowShape(Vector2 a, Vector2 b, float core, float radius, float sharpness) : IShape
    {
        /// <summary>
        /// The falloff's value at the radius; subtracting it and rescaling makes the glow end at
        /// exactly 0 without a visible rim.
        /// </summary>
        private readonly float floor = MathF.Exp(-sharpness);

        [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
        public float Coverage(float x, float y)
        {
            float t = (SegmentDistance(x, y, a, b) - core) / radius;
            if (t >= 1f)
            {
                return 0f;
            }

            t = MathF.Max(t, 0f);
            // With sharpness 4, halfway out gives (0.368 - 0.018) / 0.982, about 0.36.
            return (MathF.Exp(-sharpness * t * t) - floor) / (1f - floor);
        }
    }
}
