using System.Buffers;
using System.Numerics;

namespace Countfall.Engine.Physics;

/// <summary>
/// Convex hulls by Andrew's monotone chain. The hull winds counter-clockwise with y pointing up,
/// starts at the point with the smallest x (then smallest y), and keeps no repeated or collinear
/// points. Fewer than three distinct points, or points all on one line, give the distinct extremes
/// (one or two points). Non-finite points are ignored.
/// </summary>
public static class ConvexHull
{
    private const int StackLimit = 64;

    /// <summary>Writes the hull into <paramref name="hull"/> and returns its point count.</summary>
    /// <param name="hull">At least as long as <paramref name="points"/>.</param>
    public static int Compute(ReadOnlySpan<Vector2> points, Span<Vector2> hull)
    {
        if (hull.Length < points.Length)
        {
            throw new ArgumentException("The hull buffer must be at least as long as the points.", nameof(hull));
        }

        int n = points.Length;
        Vector2[]? rented = null;
        Span<Vector2> scratch = n <= StackLimit
            ? stackalloc Vector2[3 * StackLimit]
            : (rented = ArrayPool<Vector2>.Shared.Rent(3 * n));
        try
        {
            Span<Vector2> chain = scratch.Slice(n, 2 * n);
            int count = Build(points, scratch[..n], chain);
            chain[..count].CopyTo(hull);
            return count;
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<Vector2>.Shared.Return(rented);
            }
        }
    }

    /// <summary>Clears <paramref name="hull"/> and fills it with the hull.</summary>
    public static void Compute(ReadOnlySpan<Vector2> points, List<Vector2> hull)
    {
        hull.Clear();
        int n = points.Length;
        Vector2[]? rented = null;
        Span<Vector2> scratch = n <= StackLimit
            ? stackalloc Vector2[3 * StackLimit]
            : (rented = ArrayPool<Vector2>.Shared.Rent(3 * n));
        try
        {
            Span<Vector2> chain = scratch.Slice(n, 2 * n);
            int count = Build(points, scratch[..n], chain);
            for (int i = 0; i < count; i++)
            {
                hull.Add(chain[i]);
            }
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<Vector2>.Shared.Return(rented);
            }
        }
    }

    private static int Build(ReadOnlySpan<Vector2> points, Span<Vector2> sorted, Span<Vector2> chain)
    {
        int m = 0;
        foreach (Vector2 p in points)
        {
            if (float.IsFinite(p.X) && float.IsFinite(p.Y))
            {
                sorted[m++] = p;
            }
        }

        sorted = sorted[..m];
        sorted.Sort(new Lexicographic());
        int unique = 0;
        for (int i = 0; i < m; i++)
        {
            if (unique == 0 || sorted[i] != sorted[unique - 1])
            {
                sorted[unique++] = sorted[i];
            }
        }

        if (unique <= 2)
        {
            sorted[..unique].CopyTo(chain);
            return unique;
        }

        // Lower chain left to right, then upper chain right to left; a point that does not turn
        // left (cross <= 0) is dropped, which also drops collinear points.
        int k = 0;
        for (int i = 0; i < unique; i++)
        {
            while (k >= 2 && Cross(chain[k - 2], chain[k - 1], sorted[i]) <= 0)
            {
                k--;
            }

            chain[k++] = sorted[i];
        }

        int lower = k + 1;
        for (int i = unique - 2; i >= 0; i--)
        {
            while (k >= lower && Cross(chain[k - 2], chain[k - 1], sorted[i]) <= 0)
            {
                k--;
            }

            chain[k++] = sorted[i];
        }

        // The last point is the first one again.
        return k - 1;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));

    private readonly struct Lexicographic : IComparer<Vector2>
    {
        public int Compare(Vector2 a, Vector2 b)
        {
            int c = a.X.CompareTo(b.X);
            return c != 0 ? c : a.Y.CompareTo(b.Y);
        }
    }
}
