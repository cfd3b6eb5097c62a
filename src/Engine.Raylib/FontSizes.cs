namespace Countfall.Engine.Raylib;

/// <summary>
/// The pixel sizes a face is rasterised at: a ladder of steps a quarter apart. A text is drawn
/// from the smallest step at least as big as the pixels it covers, so glyphs are only ever
/// scaled down, and by less than a quarter, whether the window is small, large or on a scaled
/// display; a size past the top step is drawn from the top one.
/// </summary>
internal static class FontSizes
{
    public const float Smallest = 12f;

    public const float Step = 1.25f;

    public const int Count = 17;

    /// <summary>The em size in pixels of step <paramref name="index"/>.</summary>
    public static int SizeOf(int index) => (int)MathF.Ceiling(Smallest * MathF.Pow(Step, index));

    /// <summary>The step to draw a text of this many pixels to the em from.</summary>
    public static int StepFor(float pixels)
    {
        for (int i = 0; i < Count; i++)
        {
            if (SizeOf(i) >= pixels)
            {
                return i;
            }
        }

        return Count - 1;
    }
}
