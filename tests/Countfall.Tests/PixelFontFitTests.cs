/*
 * Checks the arithmetic that fits a 10-pixel bitmap font to the screen. A wanted size and the
 * pixel scale give a whole multiple, which Size and Spacing turn back into window units, so the
 * tests multiply by the scale again to compare lit pixels.
 */
using Countfall.Engine.Raylib;

namespace Countfall.Tests;

/// <summary>raylib's 10-pixel bitmap font reads cleanly only at whole multiples, spaced the way raylib spaces it.</summary>
public sealed class PixelFontFitTests
{
    private const int BaseSize = 10;

    /// <summary>
    /// 14.9 is 1.49 bitmaps and rounds to 1, 15 is 1.5 and rounds to 2. 4 would round to 0, but the
    /// multiple stays at least 1.
    /// </summary>
    [Theory]
    [InlineData(4f, 1f, 1)]
    [InlineData(14.9f, 1f, 1)]
    [InlineData(15f, 1f, 2)]
    [InlineData(31.2f, 1f, 3)]
    [InlineData(64f, 1f, 6)]
    [InlineData(20f, 2f, 4)]
    [InlineData(12f, 1.5f, 2)]
    public void TheBitmapIsDrawnAtTheNearestWholeMultiple(float size, float pixelScale, int multiple)
    {
        Assert.Equal(multiple, PixelFontFit.Multiple(size, pixelScale, BaseSize));

        float litSize = PixelFontFit.Size(multiple, pixelScale, BaseSize) * pixelScale;
        Assert.Equal(multiple * BaseSize, litSize, 3);
    }

    [Theory]
    [InlineData(10, 1)]
    [InlineData(20, 2)]
    [InlineData(30, 3)]
    [InlineData(80, 8)]
    public void LettersAreSpacedAsRaylibSpacesItsOwnFont(int fontSize, int raylibSpacing)
    {
        // raylib's DrawText gives its default font a gap of fontSize / 10 pixels.
        int multiple = PixelFontFit.Multiple(fontSize, 1f, BaseSize);

        Assert.Equal(raylibSpacing, PixelFontFit.Spacing(multiple, 1f));
        // Half the size at scale 2 lights the same pixels, so the gap must match too.
        Assert.Equal(raylibSpacing, PixelFontFit.Spacing(PixelFontFit.Multiple(fontSize / 2f, 2f, BaseSize), 2f) * 2f);
    }

    /// <summary>
    /// 100.3 at scale 2 is 200.6 lit pixels, which rounds to 201, or 100.5 in the window.
    /// </summary>
    [Theory]
    [InlineData(100.4f, 1f, 100f)]
    [InlineData(100.5f, 1f, 101f)]
    [InlineData(100.3f, 2f, 100.5f)]
    [InlineData(-3.6f, 1f, -4f)]
    public void TextLandsOnWholeLitPixels(float window, float pixelScale, float snapped)
    {
        Assert.Equal(snapped, PixelFontFit.Snap(window, pixelScale), 4);
    }
}
