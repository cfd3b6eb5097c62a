using System.Numerics;

namespace Countfall.Engine.Graphics.Painting;

/// <summary>Maps the painter's units to pixels: a scale per axis and an origin.</summary>
internal readonly record struct PainterTransform(float OriginX, float OriginY, float ScaleX, float ScaleY)
{
    public Vector2 Point(Vector2 p) => new(OriginX + (p.X * ScaleX), OriginY + (p.Y * ScaleY));

    public float Length(float len) => len * ScaleX;

    public bool FlipsY => ScaleY < 0f;
}
