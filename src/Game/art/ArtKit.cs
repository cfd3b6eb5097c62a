using System.Numerics;
using Countfall.Engine.Graphics;
using Countfall.Engine.Graphics.Painting;

namespace Countfall.Game.Art;

/// <summary>Little drawing recipes shared by the art classes.</summary>
internal static class ArtKit
{
    /// <summary>The pixel density of every world sprite: crisp on a 1080-pixel-tall window (about 68 pixels a unit there).</summary>
    public const float PixelsPerUnit = 120f;

    public static Color Rgb(uint hex, byte alpha = 255) => Color.FromHex(hex, alpha);

    public static Color WhiteA(byte alpha) => new(255, 255, 255, alpha);

    public static Color BlackA(byte alpha) => new(0, 0, 0, alpha);

    /// <summary>
    /// A texture of the given size in world units, rounded up to whole, even pixel counts so the
    /// centre falls on a pixel corner, painted in world units by <paramref name="paint"/> when its
    /// pixels are first wanted.
    /// </summary>
    public static Texture Canvas(string name, float widthUnits, float heightUnits, Action<Painter> paint)
    {
        int w = Even(widthUnits * PixelsPerUnit), h = Even(heightUnits * PixelsPerUnit);
        return Painted(name, w, h, p =>
        {
            p.UseUnits(PixelsPerUnit);
            paint(p);
        });
    }

    /// <summary>A texture of this many pixels, painted in pixels by <paramref name="paint"/> when its pixels are first wanted.</summary>
    public static Texture Painted(string name, int width, int height, Action<Painter> paint) =>
        new(name, width, height, tex => paint(new Painter(tex)));

    public static Sprite ToSprite(Texture tex) => new(tex, PixelsPerUnit);

    public static int Even(float pixels) => ((int)MathF.Ceiling(pixels / 2f)) * 2;

    /// <summary>A convex polygon with rounded corners: the inset polygon plus a stroke as wide as twice the radius. Paint must be opaque.</summary>
    public static void FillRoundedPolygon(Painter p, ReadOnlySpan<Vector2> convex, float radius, in Paint paint)
    {
        Vector2[] inner = Shapes.Inset(convex, radius);
        p.FillPolygon(inner, paint);
        p.StrokePolygon(inner, radius * 2f, paint);
    }

    /// <summary>A four-pointed twinkle with a soft halo.</summary>
    public static void Twinkle(Painter p, Vector2 at, float size, Color color)
    {
        p.Glow(at, size * 1.1f, color.WithAlpha((byte)(color.A / 2)), 5f);
        p.FillPolygon(Shapes.Star(at, size, size * 0.22f, 4, MathF.PI / 2f), color);
    }

    /// <summary>A round screw head: a shaded dome with a slot.</summary>
    public static void Rivet(Painter p, Vector2 at, float r, Color light, Color dark)
    {
        p.FillCircle(at, r, Paint.Linear(at + new Vector2(-r, r), at + new Vector2(r, -r), light, dark));
        p.StrokeLine(at + new Vector2(-r * 0.55f, -r * 0.55f), at + new Vector2(r * 0.55f, r * 0.55f), r * 0.35f, dark);
    }

    /// <summary>Soft highlight of a glossy surface: a blurred white ellipse.</summary>
    public static void Gloss(Painter p, Vector2 centre, Vector2 radii, float rotation, byte alpha, float feather)
    {
        float old = p.Feather;
        p.Feather = feather;
        p.FillEllipse(centre, radii, WhiteA(alpha), rotation);
        p.Feather = old;
    }

    /// <summary>Tiny deterministic hash in [0, 1): scatter that is the same every start.</summary>
    public static float Hash(int i, int salt)
    {
        uint h = (uint)((i * 374761393) + (salt * 668265263));
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777216f;
    }
}
