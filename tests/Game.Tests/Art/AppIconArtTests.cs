using Countfall.Engine.Graphics;
using Countfall.Game.Art;

namespace Countfall.Game.Tests.Art;

/// <summary>The game's icon as a desktop shows it, at the sizes it asks for.</summary>
public class AppIconArtTests
{
    [Theory]
    [InlineData(32)]
    [InlineData(128)]
    [InlineData(256)]
    public void The_icon_is_a_rounded_tile_with_a_pink_ball_at_one(int size)
    {
        Texture icon = AppIconArt.Create(size);

        Assert.Equal((size, size), (icon.Width, icon.Height));

        // Rounded corners leave the desktop's own background showing.
        Assert.Equal(0, At(icon, 0.01f, 0.01f).A);
        Assert.Equal(0, At(icon, 0.99f, 0.99f).A);

        // Inside the tile and away from the ball: the field's dark blue, opaque.
        Color sky = At(icon, 0.12f, 0.9f);
        Assert.Equal(255, sky.A);
        Assert.True(sky.B > sky.R && sky.B > sky.G && sky.B < 140, $"sky {sky}");

        // The ball's body left of its number reads as the ball's pink.
        Color ball = At(icon, 0.33f, 0.47f);
        Assert.True(ball.R > 150 && ball.R > ball.B && ball.B > ball.G, $"ball {ball}");

        // The number's stem, in the middle of the ball, is white.
        Color digit = At(icon, 0.51f, 0.42f);
        Assert.True(digit.R > 225 && digit.G > 225 && digit.B > 225, $"digit {digit}");
    }

    /// <summary>The pixel at a share of the width and the height, from the top left.</summary>
    private static Color At(Texture t, float x, float y) =>
        t.GetPixel((int)(x * (t.Width - 1)), (int)(y * (t.Height - 1)));
}
