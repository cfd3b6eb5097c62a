/*
 * Turns a pixel position into a colour from one fixed colour or a three-stop gradient. The
 * constructor works out the reciprocal stop gaps once, so that Sample needs no division per pixel.
 * Sample reduces the position to a single number t, then blends between the two stops around it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Countfall.Engine.Graphics.Painting;

/// <summary>A <see cref="Paint"/> ready to be sampled at pixel centres.</summary>
internal readonly struct PixelPaint
{
    public const byte Solid = 0, Linear = 1, Radial = 2;

    private readonly byte kind;
    private readonly Vector2 origin, k;
    private readonly Vector4 c0, c1, c2;
    private readonly float s0, s1, s2, inv01, inv12;

    public PixelPaint(byte kind, Vector2 origin, Vector2 k, Vector4 c0, Vector4 c1, Vector4 c2, float s0, float s1, float s2)
    {
        this.kind = kind;
        this.origin = origin;
        this.k = k;
        this.c0 = c0;
        this.c1 = c1;
        this.c2 = c2;
        this.s0 = s0;
        this.s1 = s1;
        this.s2 = s2;
        // Coinciding stops get 0 instead of a division by zero; Sample then never blends across
        // that gap.
        inv01 = s1 > s0 ? 1f / (s1 - s0) : 0f;
        inv12 = s2 > s1 ? 1f / (s2 - s1) : 0f;
    }

    public bool IsSolid => kind == Solid;

    public Vector4 SolidColor => c0;

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    public Vector4 Sample(float x, float y)
    {
        float t;
        if (kind == Solid)
        {
            return c0;
        }
        else if (kind == Linear)
        {
            // A dot product: with k = (0.1, 0), 5 units right of origin gives t = 0.5.
            t = ((x - origin.X) * k.X) + ((y - origin.Y) * k.Y);
        }
        else
        {
            // k scales each axis separately, so unequal values make equal-t contours ellipses.
            float dx = (x - origin.X) * k.X, dy = (y - origin.Y) * k.Y;
            t = MathF.Sqrt((dx * dx) + (dy * dy));
        }

        if (t <= s0)
        {
            return c0;
        }

        if (t >= s2)
        {
            return c2;
        }

        // Stops 0, 0.5, 1 and t = 0.75 give (0.75 - 0.5) * 2 = 0.5, halfway from c1 to c2.
        return t < s1 ? Vector4.Lerp(c0, c1, (t - s0) * inv01) : Vector4.Lerp(c1, c2, (t - s1) * inv12);
    }
}
