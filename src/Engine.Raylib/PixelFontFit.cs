namespace Countfall.Engine.Raylib;

/// <summary>
/// How raylib's own bitmap font is drawn so it stays legible: only at whole multiples of its
/// base size in lit pixels, so that with point filtering every source pixel becomes an even
/// block, and with the letter gap raylib itself gives that font (one source pixel per
/// multiple, its <c>fontSize / 10</c>), since the bitmap's glyphs carry no gap of their own.
/// </summary>
internal static class PixelFontFit
{
    /// <summary>The whole multiple of <paramref name="baseSize"/> nearest to a wanted em size in window pixels; never less than one.</summary>
    public static int Multiple(float size, float pixelScale, int baseSize)
    {
        float lit = size * pixelScale / baseSize;
        return Math.Max(1, (int)MathF.Round(lit, MidpointRounding.AwayFromZero));
    }

    /// <summary>The em size in window pixels that draws the bitmap at <paramref name="multiple"/> times.</summary>
    public static float Size(int multiple, float pixelScale, int baseSize) => multiple * baseSize / pixelScale;

    /// <summary>The gap between letters in window pixels: one source pixel, scaled.</summary>
    public static float Spacing(int multiple, float pixelScale) => multiple / pixelScale;

    /// <summary>A window coordinate moved onto the nearest lit pixel's edge, so no block is split by the filter.</summary>
    public static float Snap(float window, float pixelScale) => MathF.Round(window * pixelScale, MidpointRounding.AwayFromZero) / pixelScale;
}
