using System.Numerics;
using Countfall.Engine.Graphics;
using Countfall.Game.Art;

namespace Countfall.Game.Tests.Art;

/// <summary>All the art, painted once for every art test.</summary>
internal static class ArtFixture
{
    private static readonly Lazy<GameArt> art = new(GameArt.Create);

    public static GameArt Art => art.Value;

    /// <summary>The pixel under a point in the sprite's local world units (centre 0,0, y up).</summary>
    public static Color PixelAt(Sprite s, Vector2 local)
    {
        int x = (int)MathF.Floor((s.Texture.Width * 0.5f) + (local.X * s.PixelsPerUnit));
        int y = (int)MathF.Floor((s.Texture.Height * 0.5f) - (local.Y * s.PixelsPerUnit));
        return s.Texture.GetPixel(x, y);
    }
}
