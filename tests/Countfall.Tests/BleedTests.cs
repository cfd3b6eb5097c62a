using Countfall.Engine.Raylib;

namespace Countfall.Tests;

/// <summary>The colour given to transparent pixels before upload, so filtering never pulls in black.</summary>
public sealed class BleedTests
{
    [Fact]
    public void Transparent_pixels_take_their_neighbours_colour_a_few_rings_deep_then_the_mean()
    {
        // One row: red, green, then six transparent pixels.
        byte[] rgba = new byte[8 * 4];
        Set(rgba, 0, 200, 0, 0, 255);
        Set(rgba, 1, 0, 200, 0, 255);

        GpuTextures.BleedIntoTransparent(rgba, 8, 1);

        Assert.Equal((200, 0, 0, 255), Get(rgba, 0));
        Assert.Equal((0, 200, 0, 255), Get(rgba, 1));
        for (int i = 2; i <= 5; i++)
        {
            Assert.Equal((0, 200, 0, 0), Get(rgba, i));
        }

        Assert.Equal((100, 100, 0, 0), Get(rgba, 6));
        Assert.Equal((100, 100, 0, 0), Get(rgba, 7));
    }

    [Fact]
    public void A_gap_between_colours_takes_their_average()
    {
        // 3x3: red in the top-left corner, blue in the bottom-right, the rest transparent.
        byte[] rgba = new byte[9 * 4];
        Set(rgba, 0, 255, 0, 0, 255);
        Set(rgba, 8, 0, 0, 255, 128);

        GpuTextures.BleedIntoTransparent(rgba, 3, 3);

        Assert.Equal((127, 0, 127, 0), Get(rgba, 4));
        Assert.Equal((255, 0, 0, 0), Get(rgba, 1));
        Assert.Equal((0, 0, 255, 0), Get(rgba, 7));
        Assert.Equal((0, 0, 255, 128), Get(rgba, 8));
    }

    [Fact]
    public void A_picture_with_nothing_opaque_is_left_alone()
    {
        byte[] rgba = [1, 2, 3, 0, 4, 5, 6, 0];

        GpuTextures.BleedIntoTransparent(rgba, 2, 1);

        Assert.Equal([1, 2, 3, 0, 4, 5, 6, 0], rgba);
    }

    private static void Set(byte[] rgba, int i, byte r, byte g, byte b, byte a)
    {
        rgba[i * 4] = r;
        rgba[(i * 4) + 1] = g;
        rgba[(i * 4) + 2] = b;
        rgba[(i * 4) + 3] = a;
    }

    private static (int, int, int, int) Get(byte[] rgba, int i) => (rgba[i * 4], rgba[(i * 4) + 1], rgba[(i * 4) + 2], rgba[(i * 4) + 3]);
}
