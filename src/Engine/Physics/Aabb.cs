using System.Numerics;

namespace Countfall.Engine.Physics;

/// <summary>
/// An axis-aligned box in world units, Min at the lower-left corner and Max at the upper-right.
/// Boxes that share only an edge or a corner count as overlapping, like every other shape test
/// in the trigger physics.
/// </summary>
public readonly struct Aabb : IEquatable<Aabb>
{
    public Aabb(in Vector2 min, in Vector2 max)
    {
        Min = min;
        Max = max;
    }

    public Vector2 Min { get; }

    public Vector2 Max { get; }

    public Vector2 Centre => (Min + Max) * 0.5f;

    public Vector2 Size => Max - Min;

    /// <summary>The box around a circle.</summary>
    public static Aabb FromCircle(in Vector2 centre, float radius)
    {
        var r = new Vector2(radius);
        return new Aabb(centre - r, centre + r);
    }

    /// <summary>The smallest box holding every point; the points must not be empty.</summary>
    public static Aabb FromPoints(ReadOnlySpan<Vector2> points)
    {
        if (points.IsEmpty)
        {
            throw new ArgumentException("A box needs at least one point.", nameof(points));
        }

        Vector2 min = points[0], max = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            min = Vector2.Min(min, points[i]);
            max = Vector2.Max(max, points[i]);
        }

        return new Aabb(min, max);
    }

    public bool Overlaps(in Aabb other) =>
        Min.X <= other.Max.X && other.Min.X <= Max.X &&
        Min.Y <= other.Max.Y && other.Min.Y <= Max.Y;

    /// <summary>Whether the point lies inside the box or on its outline.</summary>
    public bool Contains(in Vector2 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y;

    /// <summary>Whether the other box lies wholly inside this one (shared edges allowed).</summary>
    public bool Contains(in Aabb other) =>
        other.Min.X >= Min.X && other.Max.X <= Max.X && other.Min.Y >= Min.Y && other.Max.Y <= Max.Y;

    /// <summary>The point of the box nearest to a point: the point itself when it is inside.</summary>
    public Vector2 ClosestPoint(in Vector2 point) => Vector2.Min(Vector2.Max(point, Min), Max);

    public Aabb Union(in Aabb other) => new(Vector2.Min(Min, other.Min), Vector2.Max(Max, other.Max));

    public bool Equals(Aabb other) => Min == other.Min && Max == other.Max;

    public override bool Equals(object? obj) => obj is Aabb other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Min, Max);

    public static bool operator ==(Aabb left, Aabb right) => left.Equals(right);

    public static bool operator !=(Aabb left, Aabb right) => !left.Equals(right);

    public override string ToString() => $"[{Min} .. {Max}]";
}
