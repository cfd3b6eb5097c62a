using Countfall.Engine.Raylib;

namespace Countfall.Tests;

/// <summary>Text is rasterised for the pixels it covers: never scaled up, scaled down by less than a step.</summary>
public sealed class FontSizesTests
{
    [Theory]
    [InlineData(6f)]
    [InlineData(12f)]
    [InlineData(27.5f)]
    [InlineData(96f)]
    [InlineData(97f)]
    [InlineData(190f)]
    [InlineData(400f)]
    public void ATextIsDrawnFromTheSmallestStepThatCoversIt(float pixels)
    {
        int step = FontSizes.StepFor(pixels);
        int size = FontSizes.SizeOf(step);

        Assert.True(size >= pixels, $"{pixels} px drawn from {size} px glyphs, scaled up");
        if (step > 0)
        {
            Assert.True(FontSizes.SizeOf(step - 1) < pixels, $"{pixels} px drawn from {size} px when a smaller step covers it");
            Assert.True(size <= pixels * FontSizes.Step + 1f);
        }
    }

    /// <summary>Until a text's own step is ready, it is drawn from the face that blurs it least.</summary>
    [Theory]
    [InlineData(120, 96, 100f, true)]
    [InlineData(96, 120, 100f, false)]
    [InlineData(120, 150, 100f, true)]
    [InlineData(37, 96, 100f, false)]
    [InlineData(60, 37, 100f, true)]
    [InlineData(37, 60, 100f, false)]
    public void AWaitingTextTakesTheSmallestFaceThatCoversItElseTheLargest(int candidate, int current, float pixels, bool better)
    {
        Assert.Equal(better, TextPainter.Better(candidate, current, pixels));
    }
}
