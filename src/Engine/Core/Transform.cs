using System.Numerics;
using Countfall.Engine.Maths;

namespace Countfall.Engine.Core;

/// <summary>
/// Position, rotation and scale of an object, local to its parent. The world is 2D seen from the
/// front: rotation about z turns points in the plane; rotation about x and y is kept for drawing
/// (a coin's spin about the vertical axis narrows its picture) and never moves a point.
/// Depth (z) is carried and kept but has no effect on 2D positions.
/// <para>
/// The drawing runs at the display's rate, the rules at the fixed step, so a transform keeps
/// where it stood before the step that last moved it, and the picture is drawn between the two
/// (<see cref="DrawPosition"/>). An object shown during a step is drawn where it is, never slid
/// in from where it was put away.
/// </para>
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    private Vector3 localPosition;
    private Vector3 previousLocalPosition;
    private long movedInStep = -1;
    private long shownInStep = -1;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            long step = GameObject.World.Time.FrameCount;
            if (movedInStep != step)
            {
                previousLocalPosition = localPosition;
                movedInStep = step;
            }

            localPosition = value;
        }
    }

    /// <summary>Degrees about x, y and z.</summary>
    public Vector3 LocalEulerAngles { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World angles: the sum of the chain's local angles.</summary>
    public Vector3 EulerAngles
    {
        get => Parent is null ? LocalEulerAngles : Parent.EulerAngles + LocalEulerAngles;
        set => LocalEulerAngles = Parent is null ? value : value - Parent.EulerAngles;
    }

    /// <summary>World scale: the product of the chain's local scales.</summary>
    public Vector3 LossyScale => Parent is null ? LocalScale : Parent.LossyScale * LocalScale;

    /// <summary>The local up axis in world space, as a unit vector in the plane.</summary>
    public Vector2 Up
    {
        get
        {
            (float s, float c) = PortableMath.SinCosDegrees(EulerAngles.Z);
            return new Vector2(-s, c);
        }

        set
        {
            float degrees = PortableMath.Atan2(-value.X, value.Y) * (180f / PortableMath.PI);
            Vector3 world = EulerAngles;
            EulerAngles = new Vector3(world.X, world.Y, degrees);
        }
    }

    public Vector2 Position2D => new(Position.X, Position.Y);

    /// <summary>Moves in the plane and keeps the depth as it was.</summary>
    public void SetPosition2D(Vector2 p)
    {
        Vector3 current = Position;
        Position = new Vector3(p.X, p.Y, current.Z);
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 scaled = local * LossyScale;
        Vector2 turned = Rotate(new Vector2(scaled.X, scaled.Y), EulerAngles.Z);
        Vector3 origin = Position;
        return new Vector3(origin.X + turned.X, origin.Y + turned.Y, origin.Z + scaled.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 origin = Position;
        Vector2 turned = Rotate(new Vector2(world.X - origin.X, world.Y - origin.Y), -EulerAngles.Z);
        Vector3 scale = LossyScale;
        return new Vector3(
            SafeDivide(turned.X, scale.X), SafeDivide(turned.Y, scale.Y), SafeDivide(world.Z - origin.Z, scale.Z));
    }

    public void SetParent(Transform? parent)
    {
        if (parent == Parent)
        {
            return;
        }

        for (Transform? t = parent; t is not null; t = t.Parent)
        {
            if (t == this)
            {
                throw new InvalidOperationException("an object cannot become its own descendant");
            }
        }

        bool wasActive = GameObject.activeInHierarchy;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        GameObject.RefreshHierarchy();

        // Moving under a hidden parent hides the object, and out from under one shows it.
        bool isActive = GameObject.activeInHierarchy;
        if (wasActive != isActive && GameObject.IsBorn)
        {
            GameObject.World.OnHierarchyActiveChanged(GameObject, isActive);
        }
    }

    /// <summary>
    /// Where to draw the object: its world position between the step before and this one, at
    /// <paramref name="alpha"/> (0 the step before, 1 now). Only the drawing asks; the rules see
    /// <see cref="Position"/>.
    /// </summary>
    public Vector3 DrawPosition(float alpha)
    {
        Vector3 local = DrawLocalPosition(alpha);
        if (Parent is null)
        {
            return local;
        }

        Vector3 scaled = local * Parent.LossyScale;
        Vector2 turned = Rotate(new Vector2(scaled.X, scaled.Y), Parent.EulerAngles.Z);
        Vector3 origin = Parent.DrawPosition(alpha);
        return new Vector3(origin.X + turned.X, origin.Y + turned.Y, origin.Z + scaled.Z);
    }

    private Vector3 DrawLocalPosition(float alpha)
    {
        long step = GameObject.World.Time.FrameCount;
        if (movedInStep != step || shownInStep == step || alpha >= 1f)
        {
            return localPosition;
        }

        return previousLocalPosition + ((localPosition - previousLocalPosition) * alpha);
    }

    /// <summary>The object was just shown: it is drawn where it is now, with no slide from where it was.</summary>
    internal void MarkShown() => shownInStep = GameObject.World.Time.FrameCount;

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0f)
        {
            return v;
        }

        (float s, float c) = PortableMath.SinCosDegrees(degrees);
        return new Vector2((v.X * c) - (v.Y * s), (v.X * s) + (v.Y * c));
    }

    private static float SafeDivide(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>Back to a new object's: at the origin, unturned, at scale 1, with no parent or children.</summary>
    internal void ResetAsNew()
    {
        Parent = null;
        children.Clear();
        localPosition = default;
        previousLocalPosition = default;
        movedInStep = -1;
        shownInStep = -1;
        LocalEulerAngles = default;
        LocalScale = Vector3.One;
    }
}
