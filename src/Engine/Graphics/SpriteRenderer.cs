using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Maths;
using Countfall.Engine.Physics;

namespace Countfall.Engine.Graphics;

/// <summary>
/// Draws a sprite at its object's transform, tinted by <see cref="color"/>. Higher
/// <see cref="sortingOrder"/> draws later (on top); ties keep creation order.
/// </summary>
public sealed class SpriteRenderer : ToggleComponent
{
    private float flashStrength;

    public Sprite? sprite { get; set; }

    public Color color { get; set; } = Color.White;

    public int sortingOrder { get; set; }

    /// <summary>Extra size factor of the picture alone (0 means 1); for looks, never for rules.</summary>
    public float visualScale { get; set; } = 1f;

    /// <summary>
    /// 0..1 how much lighter the sprite is drawn at the moment this is set (a hit); the drawing
    /// fades it out over the game time since <see cref="FlashSetAt"/>. Looks only: the rules
    /// never see it change, and nothing walks it from frame to frame.
    /// </summary>
    public float flash
    {
        get => flashStrength;
        set
        {
            flashStrength = value;
            FlashSetAt = World.Time.TimeAsDouble;
        }
    }

    /// <summary>The game time at which <see cref="flash"/> was last set.</summary>
    public double FlashSetAt { get; private set; }

    /// <summary>Additive blending, for glows and beams.</summary>
    public bool additive { get; set; }

    /// <summary>
    /// The world bounds: the axis-aligned box around the sprite's rectangle as the transform
    /// scales and turns it. An object with no sprite has empty bounds at its position.
    /// </summary>
    public Aabb bounds
    {
        get
        {
            Vector3 p = transform.Position;
            if (sprite is null)
            {
                return new Aabb(new Vector2(p.X, p.Y), new Vector2(p.X, p.Y));
            }

            Vector3 scale = transform.LossyScale;
            Vector2 half = sprite.Size * 0.5f * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            (float sin, float cos) = PortableMath.SinCosDegrees(transform.EulerAngles.Z);
            float c = MathF.Abs(cos), s = MathF.Abs(sin);
            var extent = new Vector2((half.X * c) + (half.Y * s), (half.X * s) + (half.Y * c));
            var centre = new Vector2(p.X, p.Y);
            return new Aabb(centre - extent, centre + extent);
        }
    }

    protected internal override bool IsReusable => true;

    protected internal override void ResetAsNew()
    {
        flashStrength = 0f;
        sprite = null;
        color = Color.White;
        sortingOrder = 0;
        visualScale = 1f;
        FlashSetAt = 0;
        additive = false;
    }
}
