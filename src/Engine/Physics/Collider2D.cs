using System.Numerics;
using Countfall.Engine.Core;

namespace Countfall.Engine.Physics;

/// <summary>
/// A trigger volume on an object, on its object's layer. It takes part in contacts while it is
/// enabled and its object is active. Switching it off, hiding or destroying its object forgets its
/// contacts, so a pair that touches again afterwards begins again.
/// </summary>
public abstract class Collider2D : ToggleComponent
{
    internal int Id { get; set; } = -1;

    /// <summary>The volume's place in the physics world's list of live volumes; -1 when not live.</summary>
    internal int LiveIndex { get; set; } = -1;

    /// <summary>
    /// When the volume was registered, counted over the world's life. Ids are reused as volumes
    /// come and go, so their order depends on all that went before; this order is only that of
    /// the volumes' making, which a replay's fresh world repeats.
    /// </summary>
    internal long Serial { get; set; }

    public bool isTrigger { get; set; } = true;

    /// <summary>Offset of the volume from the object's position, in local units.</summary>
    public Vector2 offset { get; set; }

    /// <summary>The axis-aligned box around the volume in the world.</summary>
    public abstract Aabb bounds { get; }

    /// <summary>The point of <see cref="bounds"/> nearest to a world point.</summary>
    public Vector2 ClosestPointOnBounds(Vector2 point) => bounds.ClosestPoint(point);

    /// <summary>Whether the volume, where it is now, overlaps a circle.</summary>
    public abstract bool OverlapsCircle(Vector2 centre, float radius);

    /// <summary>Adds the volume as it is now to the pair finder.</summary>
    internal abstract void AddTo(TriggerPairFinder finder);

    protected Vector2 WorldCentre
    {
        get
        {
            // Without an offset the centre is the object's position, which is what the transform
            // would give, without the walks for its scale and turn.
            Vector3 p = offset == Vector2.Zero ? transform.Position : transform.TransformPoint(new Vector3(offset, 0));
            return new Vector2(p.X, p.Y);
        }
    }

    protected override void OnEnabledChanged() => Changed();

    internal override void OnHierarchyActivated() => Changed();

    internal override void OnHierarchyDeactivated() => Changed();

    internal override void OnComponentDestroyed() => World.Physics.UpdateLive(this);

    private void Changed()
    {
        World.Physics.Forget(this);
        World.Physics.UpdateLive(this);
    }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        Id = -1;
        LiveIndex = -1;
        Serial = 0;
        isTrigger = true;
        offset = default;
    }
}
