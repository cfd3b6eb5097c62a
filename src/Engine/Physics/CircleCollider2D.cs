using System.Numerics;

namespace Countfall.Engine.Physics;

/// <summary>
/// A circle volume. <see cref="radius"/> is the component's own value; in the world it grows
/// with the larger of the object's x and y scale.
/// </summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;

    public float WorldRadius
    {
        get
        {
            Vector3 s = transform.LossyScale;
            return radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public override Aabb bounds
    {
        get
        {
            Vector2 c = WorldCentre;
            float r = WorldRadius;
            return new Aabb(c - new Vector2(r), c + new Vector2(r));
        }
    }

    public override bool OverlapsCircle(Vector2 centre, float radius) => Overlap.CircleCircle(WorldCentre, WorldRadius, centre, radius);

    internal override void AddTo(TriggerPairFinder finder) => finder.AddCircle(Id, WorldCentre, WorldRadius);

    protected internal override bool IsReusable => true;

    protected internal override void ResetAsNew() => radius = 0.5f;
}
