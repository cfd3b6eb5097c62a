using System.Numerics;
using System.Runtime.InteropServices;
using Countfall.Engine.Core;

namespace Countfall.Engine.Physics;

/// <summary>
/// A convex polygon volume. Its outline is given in local units; a concave outline is replaced
/// by its convex hull, which is what contacts then use (the shooter's outlines are convex by
/// design, so nothing is lost in play).
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    [KeptWhenReused]
    private readonly List<Vector2> localPoints = [];
    private Vector2[] worldPoints = [];
    [KeptWhenReused]
    private readonly List<Vector2> hullBuffer = [];

    /// <summary>The outline as set, before the hull.</summary>
    public IReadOnlyList<Vector2> points => localPoints;

    public void SetPoints(IReadOnlyList<Vector2> outline)
    {
        localPoints.Clear();
        localPoints.AddRange(outline);
        hullBuffer.Clear();
        ConvexHull.Compute(CollectionsMarshal.AsSpan(localPoints), hullBuffer);
        if (worldPoints.Length != hullBuffer.Count)
        {
            worldPoints = new Vector2[hullBuffer.Count];
        }
    }

    /// <summary>
    /// The hull's points in the world, where the object is now: what the transform would give each
    /// point, with the object's scale, turn and position found once for all of them.
    /// </summary>
    public ReadOnlySpan<Vector2> WorldPoints
    {
        get
        {
            Transform t = transform;
            Vector3 scale = t.LossyScale;
            Vector3 origin = t.Position;

            // The turn of the x axis is the cosine and sine that turn every point.
            Vector2 turn = Transform.Rotate(Vector2.UnitX, t.EulerAngles.Z);
            Vector2 offsetHere = offset;
            ReadOnlySpan<Vector2> hull = CollectionsMarshal.AsSpan(hullBuffer);
            Span<Vector2> world = worldPoints.AsSpan(0, hull.Length);
            for (int i = 0; i < hull.Length; i++)
            {
                Vector2 p = (hull[i] + offsetHere) * new Vector2(scale.X, scale.Y);
                world[i] = new Vector2(origin.X + ((p.X * turn.X) - (p.Y * turn.Y)), origin.Y + ((p.X * turn.Y) + (p.Y * turn.X)));
            }

            return world;
        }
    }

    public override Aabb bounds
    {
        get
        {
            ReadOnlySpan<Vector2> w = WorldPoints;
            if (w.Length == 0)
            {
                Vector3 p = transform.Position;
                return new Aabb(new Vector2(p.X, p.Y), new Vector2(p.X, p.Y));
            }

            Vector2 min = w[0], max = w[0];
            for (int i = 1; i < w.Length; i++)
            {
                min = Vector2.Min(min, w[i]);
                max = Vector2.Max(max, w[i]);
            }

            return new Aabb(min, max);
        }
    }

    public override bool OverlapsCircle(Vector2 centre, float radius) =>
        hullBuffer.Count >= 3 && Overlap.CirclePolygon(centre, radius, WorldPoints);

    internal override void AddTo(TriggerPairFinder finder)
    {
        if (hullBuffer.Count >= 3)
        {
            finder.AddPolygon(Id, WorldPoints);
        }
    }

    protected internal override bool IsReusable => true;

    protected internal override void ResetAsNew()
    {
        localPoints.Clear();
        hullBuffer.Clear();
        worldPoints = [];
    }
}
