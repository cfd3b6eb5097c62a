namespace Countfall.Engine.Graphics;

/// <summary>
/// A texture seen as an object's picture: <see cref="PixelsPerUnit"/> turns its pixel size into
/// world units, and the pivot is the centre. Sprites are shared; tint lives on the renderer.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, float pixelsPerUnit)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        Texture = texture;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture Texture { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public System.Numerics.Vector2 Size => new(Texture.Width / PixelsPerUnit, Texture.Height / PixelsPerUnit);

    /// <summary>
    /// An outline in local world units (centre at 0, 0), for sprites drawn from a polygon; the
    /// shooter copies it into its trigger volume. Null for sprites with no outline.
    /// </summary>
    public IReadOnlyList<System.Numerics.Vector2>? Outline { get; init; }
}
