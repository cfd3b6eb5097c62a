/*
 * Three test classes check boxes, shape overlap and convex hulls, mostly with hand-placed cases
 * whose gaps can be worked out on paper. Touching counts as overlapping throughout, so many cases
 * come in pairs, one just touching and one a hair apart. Overlap checks are repeated with
 * arguments swapped or corners reversed, since neither may change the answer. The random overlap
 * test builds its shapes with ConvexHull.Compute and relies on their counter-clockwise order, so a
 * fault in the hull code can fail it too.
 */
using System.Numerics;
using Countfall.Engine.Physics;

namespace Countfall.Engine.Tests.Physics;

public sealed class AabbTests
{
    /// <summary>
    /// Runs from (-1, -2) to (3, 4). All four bounds differ in size, so mixing up axes or the two
    /// corners shows in the results.
    /// </summary>
    private static readonly Aabb Box = new(new Vector2(-1, -2), new Vector2(3, 4));

    /// <summary>
    /// The expected point is the given one with each coordinate limited to the box's range on that
    /// axis: (7, -0.5) has x cut to 3 and keeps y.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)] // inside: the point itself
    [InlineData(3, 1, 3, 1)] // on the outline
    [InlineData(-5, 1, -1, 1)] // left of the box
    [InlineData(1, 9, 1, 4)] // above
    [InlineData(7, -0.5, 3, -0.5)] // right
    [InlineData(-4, -6, -1, -2)] // beyond the lower-left corner
    [InlineData(8, 8, 3, 4)] // beyond the upper-right corner
    [InlineData(-3, 5, -1, 4)] // beyond the upper-left corner
    public void ClosestPointIsTheNearestPointOfTheBox(float px, float py, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), Box.ClosestPoint(new Vector2(px, py)));

    [Theory]
    [InlineData(3, 4, 5, 6, true)] // corners touch
    [InlineData(3, -10, 5, 10, true)] // right edges touch
    [InlineData(0, 0, 1, 1, true)] // contained
    [InlineData(-10, -10, 10, 10, true)] // contains
    [InlineData(3.001, 0, 5, 1, false)] // just right of it
    [InlineData(0, -3, 1, -2.001, false)] // just below
    public void OverlapsCountsTouching(float x0, float y0, float x1, float y1, bool expected)
    {
        var other = new Aabb(new Vector2(x0, y0), new Vector2(x1, y1));
        Assert.Equal(expected, Box.Overlaps(other));
        // Overlap is mutual, so the swapped call must agree; the contained and containing cases
        // would expose a test that checks only one box's corners.
        Assert.Equal(expected, other.Overlaps(Box));
    }

    [Fact]
    public void ContainsUnionAndCircle()
    {
        // The outline belongs to the box: this point is its upper-left corner, and a thousandth
        // further left is outside.
        Assert.True(Box.Contains(new Vector2(-1, 4)));
        Assert.False(Box.Contains(new Vector2(-1.001f, 0)));
        Assert.True(Box.Contains(new Aabb(new Vector2(-1, -2), new Vector2(0, 0))));
        Assert.False(Box.Contains(new Aabb(new Vector2(0, 0), new Vector2(3.5f, 1))));

        var circle = Aabb.FromCircle(new Vector2(10, -10), 2);
        Assert.Equal(new Aabb(new Vector2(8, -12), new Vector2(12, -8)), circle);
        // Takes the lower minimum and the higher maximum on each axis: left and top come from Box,
        // bottom and right from the circle's box.
        Assert.Equal(new Aabb(new Vector2(-1, -12), new Vector2(12, 4)), Box.Union(circle));
        // The right and bottom bounds come from the first point, the top from the second and the
        // left from the third.
        Assert.Equal(Box, Aabb.FromPoints([new Vector2(3, -2), new Vector2(0, 4), new Vector2(-1, 0)]));
    }
}

public sealed class OverlapTests
{
    /// <summary>
    /// Corners run counter-clockwise with y up. This must stay above Diamond: static fields are set
    /// in the order they are written, and Diamond is computed from this one.
    /// </summary>
    private static readonly Vector2[] Square = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];

    // The same square turned 45 degrees: its box reaches corners the shape does not.
    private static readonly Vector2[] Diamond = Transformed(Square, MathF.PI / 4, Vector2.Zero);

    /// <summary>
    /// Turns the points about the origin first and moves them afterwards, so the offset itself is
    /// not rotated.
    /// </summary>
    private static Vector2[] Transformed(Vector2[] points, float angle, Vector2 offset)
    {
        var rotation = Matrix3x2.CreateRotation(angle);
        return [.. points.Select(p => Vector2.Transform(p, rotation) + offset)];
    }

    /// <summary>
    /// Builds a new array, which matters because Square and Diamond are shared by the tests and
    /// must keep their order.
    /// </summary>
    private static Vector2[] Reversed(Vector2[] points) => [.. points.Reverse()];

    /// <summary>
    /// InlineData can hold only constants, not vector arrays, so cases name their shape. An unknown
    /// name throws, so a misspelt case fails instead of testing some other shape.
    /// </summary>
    private static Vector2[] Shape(string name) => name switch
    {
        "square" => Square,
        "diamond" => Diamond,
        "rotated" => Transformed([new(-2, -0.5f), new(2, -0.5f), new(2, 0.5f), new(-2, 0.5f)], 0.3f, new Vector2(0.5f, 0.25f)),
        "segment" => [new(-1, 0), new(1, 0)],
        "point" => [new(0.5f, 0.5f)],
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Circles overlap when their centres are no further apart than the sum of the radii. The point
    /// (-3, 4) is exactly 5 from the origin, so radius 5 reaches it and 4.99 does not; radius 0
    /// makes a circle a point.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 3, 0, 2, true)] // edges touch
    [InlineData(0, 0, 1, 3.001, 0, 2, false)]
    [InlineData(0, 0, 5, 1, 1, 0.5, true)] // contained
    [InlineData(2, 2, 1, 2, 2, 0, true)] // a point at the centre
    [InlineData(-3, 4, 0, 0, 0, 5, true)] // a point on the outline
    [InlineData(-3, 4, 0, 0, 0, 4.99, false)]
    public void CircleCircle(float ax, float ay, float ar, float bx, float by, float br, bool expected)
    {
        Assert.Equal(expected, Overlap.CircleCircle(new Vector2(ax, ay), ar, new Vector2(bx, by), br));
        Assert.Equal(expected, Overlap.CircleCircle(new Vector2(bx, by), br, new Vector2(ax, ay), ar));
    }

    /// <summary>
    /// The diamond's sides are 1 from its centre and its corners about 1.414. The point (1.2, 1.2)
    /// is 1.697 from the centre, so 0.697 from the nearest side: radius 0.3 misses and 0.7 reaches.
    /// Above the top corner, radius 1 reaches up to 2.414, which separates 2.4 from 2.42.
    /// </summary>
    [Theory]
    [InlineData("square", 0, 0, 0.1, true)] // circle inside
    [InlineData("square", 0.5, -0.25, 0, true)] // a point inside
    [InlineData("square", 0, 0, 10, true)] // circle holds the square
    [InlineData("square", 2, 0, 1, true)] // touches the right edge
    [InlineData("square", 2.001, 0, 1, false)]
    [InlineData("square", 0, -3, 2, true)] // touches the bottom edge
    [InlineData("square", 2, 2, 1.4, false)] // its box overlaps the square's, the corner is sqrt(2) away
    [InlineData("square", 2, 2, 1.415, true)]
    [InlineData("square", 1, 1, 0, true)] // a point on the corner
    [InlineData("diamond", 1.2, 1.2, 0.3, false)] // inside the diamond's box, outside the diamond
    [InlineData("diamond", 1.2, 1.2, 0.7, true)]
    [InlineData("diamond", 0, 2.4, 1, true)] // reaches over the top vertex
    [InlineData("diamond", 0, 2.42, 1, false)]
    [InlineData("rotated", 2.3, 1.1, 0.2, true)] // near the rotated bar's far end
    [InlineData("rotated", 0.5, 1.5, 0.3, false)]
    [InlineData("segment", 0, 1, 1, true)] // touches a segment from the side
    [InlineData("segment", 0, 0.5, 0.4, false)]
    [InlineData("segment", 2.5, 0, 1.5, true)] // touches its end
    [InlineData("point", 0.5, 1.5, 1, true)]
    [InlineData("point", 0.5, 1.5, 0.9, false)]
    public void CirclePolygonInEitherWinding(string shape, float cx, float cy, float r, bool expected)
    {
        Vector2[] polygon = Shape(shape);
        Assert.Equal(expected, Overlap.CirclePolygon(new Vector2(cx, cy), r, polygon));
        // Reversing the corners flips the side on which each edge has its inside, so code that
        // assumed one winding would fail here.
        Assert.Equal(expected, Overlap.CirclePolygon(new Vector2(cx, cy), r, Reversed(polygon)));
    }

    /// <summary>
    /// Each shape is set against Square, which spans -1 to 1 on both axes. The slanted edge from
    /// (0.9, 2) to (2, 0.9) follows x + y = 2.9, beyond the square's corner at 2, so it separates
    /// them although the boxes overlap. In the next case the edge follows x + y = 1.8 and the
    /// corner is inside.
    /// </summary>
    public static TheoryData<string, Vector2[], bool> PolygonCases() => new()
    {
        { "edges touch", Transformed(Square, 0, new Vector2(2, 0.5f)), true },
        { "corners touch", Transformed(Square, 0, new Vector2(2, 2)), true },
        { "apart along x", Transformed(Square, 0, new Vector2(2.001f, 0)), false },
        { "apart along y", Transformed(Square, 0, new Vector2(-0.5f, -2.01f)), false },
        { "contained", [new(-0.2f, -0.2f), new(0.3f, -0.2f), new(0, 0.4f)], true },
        { "containing", Transformed(Square, 0.7f, Vector2.Zero).Select(p => p * 5).ToArray(), true },
        // Boxes overlap, the triangle's slanted edge separates.
        { "apart along the other's edge", [new(0.9f, 2), new(2, 0.9f), new(2, 2)], false },
        { "holding the other's corner", [new(0.5f, 1.3f), new(1.3f, 0.5f), new(2, 2)], true },
        { "rotated bar across", Transformed([new(-3, -0.1f), new(3, -0.1f), new(3, 0.1f), new(-3, 0.1f)], 1.1f, new Vector2(0, 0.5f)), true },
        { "rotated bar beside", Transformed([new(-3, -0.1f), new(3, -0.1f), new(3, 0.1f), new(-3, 0.1f)], MathF.PI / 4, new Vector2(1.6f, -1.6f)), false },
        { "segment through", [new(-3, 0.5f), new(3, 0.5f)], true },
        { "segment in line but past the corner", [new(1.5f, 1.5f), new(3, 3)], false },
        { "point inside", [new(0.99f, -0.99f)], true },
        { "point outside", [new(1.01f, 0)], false },
    };

    [Theory]
    [MemberData(nameof(PolygonCases))]
    public void PolygonAgainstSquareInAnyWindingAndOrder(string name, Vector2[] other, bool expected)
    {
        // Two windings of each shape and both argument orders make eight calls per case.
        foreach (Vector2[] a in new[] { Square, Reversed(Square) })
        {
            foreach (Vector2[] b in new[] { other, Reversed(other) })
            {
                // Assert.True is used because it takes a message, so a failure names its case.
                Assert.True(expected == Overlap.PolygonPolygon(a, b), name);
                Assert.True(expected == Overlap.PolygonPolygon(b, a), name);
            }
        }
    }

    [Fact]
    public void PolygonDiamondSeparatedOnlyByItsOwnEdge()
    {
        // Axis-aligned normals of the small square do not separate; the diamond's edge does.
        Vector2[] small = [new(0.8f, 0.8f), new(1.2f, 0.8f), new(1.2f, 1.2f), new(0.8f, 1.2f)];
        // The diamond's upper-right side follows x + y = 1.414, while the small square's nearest
        // corner has x + y = 1.6. On x and y alone they overlap, as the diamond reaches 1.414 and
        // the square starts at 0.8.
        Assert.False(Overlap.PolygonPolygon(Diamond, small));
        Assert.False(Overlap.PolygonPolygon(small, Reversed(Diamond)));
        // Moved by 0.2 both ways, the nearest corner is (0.6, 0.6), with x + y = 1.2, which is
        // inside the diamond.
        Assert.True(Overlap.PolygonPolygon(Diamond, Transformed(small, 0, new Vector2(-0.2f, -0.2f))));
    }

    [Theory]
    [InlineData(2, 0, 3, 0, false)] // in line, apart: only the segments' own direction separates
    [InlineData(1, 0, 3, 0, true)] // in line, end to end
    [InlineData(0.5f, -1, 0.5f, 1, true)] // crossing
    [InlineData(0.5f, 0.001f, 0.5f, 1, false)]
    public void SegmentAgainstSegment(float x0, float y0, float x1, float y1, bool expected)
    {
        Vector2[] unit = [new(0, 0), new(1, 0)];
        Assert.Equal(expected, Overlap.PolygonPolygon(unit, [new(x0, y0), new(x1, y1)]));
        // Swaps the arguments and also turns the second segment end for end.
        Assert.Equal(expected, Overlap.PolygonPolygon([new(x1, y1), new(x0, y0)], unit));
    }

    /// <summary>
    /// A single point has no edge of its own, so the segment must supply what separates them: its
    /// normal for (0.5, 0.1), and its own direction for (2, 0), which lies on the same line.
    /// </summary>
    [Theory]
    [InlineData(2, 0, false)] // in line, past the end
    [InlineData(1, 0, true)] // on the end
    [InlineData(0.5f, 0, true)]
    [InlineData(0.5f, 0.1f, false)]
    public void PointAgainstSegment(float x, float y, bool expected)
    {
        Vector2[] unit = [new(0, 0), new(1, 0)];
        Assert.Equal(expected, Overlap.PolygonPolygon([new(x, y)], unit));
        Assert.Equal(expected, Overlap.PolygonPolygon(unit, [new(x, y)]));
    }

    [Fact]
    public void PolygonTestAgreesWithEdgeCrossingOnRandomHulls()
    {
        // The fixed seed gives the same shapes on each run, so the hit count checked at the end is
        // repeatable.
        var random = new Random(1234);
        int hits = 0;
        for (int round = 0; round < 2000; round++)
        {
            Vector2[] a = RandomHull(random, new Vector2(0, 0));
            Vector2[] b = RandomHull(random, new Vector2(random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2));
            // Convex shapes meet when their outlines cross or one holds the other. If no edges
            // cross, a shape is wholly inside or wholly outside the other, so testing one corner
            // of each is enough.
            bool expected = EdgesCross(a, b) || Inside(a[0], b) || Inside(b[0], a);
            Assert.Equal(expected, Overlap.PolygonPolygon(a, b));
            hits += expected ? 1 : 0;
        }

        // Both answers have to come up often for the comparison to mean anything.
        Assert.InRange(hits, 400, 1600);
    }

    /// <summary>
    /// Takes the hull of seven random points within 1 of the centre on each axis; points that fall
    /// inside drop out, so the corner count varies up to seven.
    /// </summary>
    private static Vector2[] RandomHull(Random random, Vector2 centre)
    {
        Span<Vector2> points = stackalloc Vector2[7];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = centre + new Vector2(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
        }

        var hull = new List<Vector2>();
        ConvexHull.Compute(points, hull);
        return [.. hull];
    }

    /// <summary>
    /// Positive when b lies to the left of the line from o through a, negative to the right and 0
    /// on it: (0, 0), (1, 0), (0, 1) gives 1.
    /// </summary>
    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));

    private static bool EdgesCross(Vector2[] a, Vector2[] b)
    {
        for (int i = 0; i < a.Length; i++)
        {
            // The remainder joins the last corner back to the first, so the closing edge is tested
            // too.
            Vector2 p = a[i], q = a[(i + 1) % a.Length];
            for (int j = 0; j < b.Length; j++)
            {
                Vector2 r = b[j], s = b[(j + 1) % b.Length];
                // Edges cross when the ends of each lie on different sides of the other. An end
                // exactly on the line has sign 0, which differs from 1 and -1, so touching there
                // counts.
                if (Math.Sign(Cross(p, q, r)) != Math.Sign(Cross(p, q, s)) && Math.Sign(Cross(r, s, p)) != Math.Sign(Cross(r, s, q)))
                {
                    return true;
                }
            }
        }

        return false;
    }

    // Hulls come counter-clockwise, so inside is left of every edge.
    private static bool Inside(Vector2 point, Vector2[] hull)
    {
        for (int i = 0; i < hull.Length; i++)
        {
            // Only a strictly negative value rejects, so a point on the outline counts as inside.
            if (Cross(hull[i], hull[(i + 1) % hull.Length], point) < 0)
            {
                return false;
            }
        }

        return true;
    }
}

public sealed class ConvexHullTests
{
    /// <summary>
    /// Each case gives a name, the input and the exact corners in order. When several points are
    /// furthest left, the hull starts at the lowest, as (0, 0) before (0, 2). Inputs without area
    /// shrink to the two ends of a line, a single point or nothing.
    /// </summary>
    public static TheoryData<string, Vector2[], Vector2[]> Cases() => new()
    {
        {
            "concave L, clockwise",
            [new(0, 0), new(0, 2), new(1, 2), new(1, 1), new(2, 1), new(2, 0)],
            [new(0, 0), new(2, 0), new(2, 1), new(1, 2), new(0, 2)]
        },
        {
            "star with a dent per side",
            [new(0, 0), new(2, 1), new(4, 0), new(3, 2), new(4, 4), new(2, 3), new(0, 4), new(1, 2)],
            [new(0, 0), new(4, 0), new(4, 4), new(0, 4)]
        },
        {
            "collinear, repeated and inner points dropped",
            [new(0, 0), new(1, 0), new(2, 0), new(2, 0), new(2, 2), new(1, 1), new(0, 2), new(0, 1), new(0, 0)],
            [new(0, 0), new(2, 0), new(2, 2), new(0, 2)]
        },
        { "all on a line", [new(3, 3), new(1, 1), new(2, 2), new(-1, -1)], [new(-1, -1), new(3, 3)] },
        { "one point many times", [new(5, -1), new(5, -1), new(5, -1)], [new(5, -1)] },
        { "non-finite ignored", [new(0, 0), new(float.NaN, 1), new(1, 0), new(0, float.PositiveInfinity), new(0, 1)], [new(0, 0), new(1, 0), new(0, 1)] },
        { "empty", [], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void HullIsCounterClockwiseFromTheLeftmostPoint(string name, Vector2[] points, Vector2[] expected)
    {
        // The leftover point shows that Compute replaces the list's contents; were it kept, the
        // comparison would fail.
        var list = new List<Vector2> { new(99, 99) };
        ConvexHull.Compute(points, list);
        Assert.True(expected.SequenceEqual(list), $"{name}: {string.Join(" ", list)}");

        // A hull has no more corners than there are points, so a buffer as long as the input is
        // enough. Only the first count entries are the result.
        var span = new Vector2[points.Length];
        int count = ConvexHull.Compute(points, span);
        Assert.True(expected.SequenceEqual(span.AsSpan(0, count).ToArray()), name);
    }

    [Fact]
    public void LargeInputGivesAStrictlyConvexHullAroundEveryPoint()
    {
        var random = new Random(7);
        var points = new Vector2[500];
        for (int i = 0; i < points.Length; i++)
        {
            float angle = random.NextSingle() * MathF.Tau;
            // A random direction times a length below 10 scatters the points over a disc, thicker
            // towards the middle, so most end up inside the hull.
            points[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (random.NextSingle() * 10);
        }

        var hull = new List<Vector2>();
        ConvexHull.Compute(points, hull);
        Assert.InRange(hull.Count, 10, 100);
        for (int i = 0; i < hull.Count; i++)
        {
            Vector2 a = hull[i], b = hull[(i + 1) % hull.Count], c = hull[(i + 2) % hull.Count];
            // Strictly greater than 0 also rules out repeated corners and corners in the middle of
            // a straight side.
            Assert.True(Cross(a, b, c) > 0, "every corner turns left");
            foreach (Vector2 p in points)
            {
                // Points on or very near an edge can come out slightly negative through float
                // rounding, hence the small allowance.
                Assert.True(Cross(a, b, p) >= -1e-4f, $"{p} lies outside edge {a}-{b}");
            }
        }
    }

    /// <summary>
    /// Its size is twice the area of the triangle, so it grows with the edge's length as well as
    /// with the distance of b from the edge.
    /// </summary>
    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));
}
