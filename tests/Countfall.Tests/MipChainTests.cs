using Countfall.Engine.Raylib;

namespace Countfall.Tests;

/// <summary>The mipmap levels the window uploads with each picture.</summary>
public sealed class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(3, 3, 2)]
    [InlineData(5, 1, 3)]
    [InlineData(64, 16, 7)]
    [InlineData(192, 192, 8)]
    public void A_chain_halves_down_to_one_pixel(int width, int height, int levels) =>
        Assert.Equal(levels, MipChain.Levels(width, height));

    [Fact]
    public void Each_level_follows_the_one_before_and_averages_the_block_it_covers()
    {
        // 4 × 2: two grey levels on the left half, red and blue on the right.
        byte[] picture =
        [
            0, 0, 0, 255, 100, 100, 100, 255, 200, 0, 0, 255, 200, 0, 0, 255,
            40, 40, 40, 255, 60, 60, 60, 255, 0, 0, 200, 0, 0, 0, 200, 0,
        ];

        byte[] chain = MipChain.Build(picture, 4, 2, out int levels);

        Assert.Equal(3, levels);
        Assert.Equal((4 * 2 * 4) + (2 * 1 * 4) + (1 * 1 * 4), chain.Length);
        Assert.Equal(picture, chain[..32]);
        Assert.Equal(new byte[] { 50, 50, 50, 255, 100, 0, 100, 128 }, chain[32..40]);
        Assert.Equal(new byte[] { 75, 25, 75, 192 }, chain[40..44]);
    }

    [Fact]
    public void An_odd_edge_is_averaged_with_what_it_has()
    {
        // 3 × 1: the last column has no partner and the single row none below.
        byte[] picture = [10, 20, 30, 255, 30, 40, 50, 255, 250, 250, 250, 255];

        byte[] chain = MipChain.Build(picture, 3, 1, out int levels);

        Assert.Equal(2, levels);
        Assert.Equal(new byte[] { 20, 30, 40, 255 }, chain[12..16]);
    }
}
