using System.Numerics;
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
        ConvexHull.Compute(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(localPoints), hullBuffer);
        if (worldPoints.Length != hullBuffer.Count)
        {
            worldPoints = new Vector2[hullBuffer.Count];
        }
    }

    /// <summary>The hull's points in the world, where the object is now.</summary>
    public ReadOnlySpan<Vector2> WorldPoints
    {
        get
        {
            for (int i = 0; i < hullBuffer.Count; i++)
            {
                Vector3 p = transform.TransformPoint(new Vector3(hullBuffer[i] + offset, 0));
                worldPoints[i] = new Vector2(p.X, p.Y);
            }

            return worldPoints;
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
