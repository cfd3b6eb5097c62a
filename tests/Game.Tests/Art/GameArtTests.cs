/*
 * Checks the painted art as the game will use it: sprite shapes and world sizes, the greys and
 * whites that tinting depends on, the ball palette, and that painting is repeatable. Most tests
 * read the one set held by ArtFixture; only the last paints a second set to compare with it. Tests
 * that take a sprite by name go through Named, which turns the text in the test data into a
 * sprite. Pixel loops walk the RGBA bytes four at a time, with alpha at offset 3.
 */
using System.Numerics;
using Countfall.Engine.Graphics;
using Countfall.Game.Art;

namespace Countfall.Game.Tests.Art;

public class GameArtTests
{
    private static GameArt Art => ArtFixture.Art;

    /// <summary>
    /// Each name here needs an arm in Named, or its case throws. The ring is absent because its
    /// centre must be clear, which the effects test checks instead.
    /// </summary>
    public static TheoryData<string> SolidSprites => ["ball", "bullet", "barrel", "coin", "guns", "missile-item", "bomb-item", "laser-item", "missile", "bomb", "laser", "soft", "spark"];

    private static Sprite Named(string name) => name switch
    {
        "ball" => Art.Ball,
        "bullet" => Art.Bullet,
        "barrel" => Art.GunBarrel,
        "coin" => Art.Coin,
        "guns" => Art.HiddenGunsItem,
        "missile-item" => Art.MissileItem,
        "bomb-item" => Art.BombItem,
        "laser-item" => Art.LaserItem,
        "missile" => Art.Missile,
        "bomb" => Art.Bomb,
        "laser" => Art.Laser,
        "soft" => Art.SoftParticle,
        "spark" => Art.Spark,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Looks at the four extreme pixels only; paint elsewhere along the border goes unnoticed.
    /// </summary>
    private static bool CornersClear(Texture t) =>
        t.GetPixel(0, 0).A == 0 && t.GetPixel(t.Width - 1, 0).A == 0 &&
        t.GetPixel(0, t.Height - 1).A == 0 && t.GetPixel(t.Width - 1, t.Height - 1).A == 0;

    [Theory]
    [MemberData(nameof(SolidSprites))]
    public void Sprite_has_clear_corners_and_an_opaque_centre(string name)
    {
        Sprite s = Named(name);
        Assert.True(CornersClear(s.Texture), $"{name} has paint in a corner");
        Assert.InRange(ArtFixture.PixelAt(s, Vector2.Zero).A, 250, 255);
    }

    [Fact]
    public void Every_sprite_is_painted_with_clear_corners_and_a_unique_name()
    {
        List<Sprite> all = [.. Art.All];
        // An exact count, so adding a sprite to Art.All or taking one out means changing this sum;
        // characters are counted from their own list and need no change.
        Assert.Equal(15 + Art.Characters.Count + 16, all.Count);
        foreach (Sprite s in all)
        {
            Assert.True(CornersClear(s.Texture), $"{s.Texture.Name} has paint in a corner");
            int painted = 0;
            // Starts at the first alpha byte and steps from alpha to alpha.
            for (int i = 3; i < s.Texture.Rgba.Length; i += 4)
            {
                painted += s.Texture.Rgba[i] > 128 ? 1 : 0;
            }

            // More than a twentieth of the pixels must be over half opaque. The division drops the
            // remainder: 64 by 64 gives 204, so 205 pixels are the fewest that pass.
            Assert.True(painted > s.Texture.Width * s.Texture.Height / 20, $"{s.Texture.Name} is nearly empty");
        }

        Assert.Equal(all.Count, all.Select(s => s.Texture.Name).Distinct().Count());
    }

    /// <summary>
    /// Sizes are in world units, width range first and then height range, so a change of texture
    /// resolution passes if pixels per unit change with it.
    /// </summary>
    [Theory]
    [InlineData("ball", 0.99f, 1.01f, 0.99f, 1.01f)]
    [InlineData("coin", 0.7f, 0.9f, 0.7f, 0.9f)]
    [InlineData("guns", 0.85f, 0.95f, 0.85f, 0.95f)]
    [InlineData("missile", 0.5f, 0.7f, 1.5f, 1.7f)]
    [InlineData("bomb", 1.1f, 1.3f, 1.1f, 1.3f)]
    [InlineData("laser", 0.9f, 1.1f, 3.9f, 4.1f)]
    public void World_sprites_have_their_intended_size(string name, float minW, float maxW, float minH, float maxH)
    {
        Vector2 size = Named(name).Size;
        Assert.InRange(size.X, minW, maxW);
        Assert.InRange(size.Y, minH, maxH);
    }

    [Fact]
    public void Ball_is_grey_for_tinting_lit_from_the_top_left_and_darker_at_the_rim()
    {
        Sprite ball = Art.Ball;
        Texture t = ball.Texture;
        for (int i = 0; i < t.Rgba.Length; i += 4)
        {
            // Fully clear pixels are skipped, since their colour never shows.
            if (t.Rgba[i + 3] > 0)
            {
                Assert.True(t.Rgba[i] == t.Rgba[i + 1] && t.Rgba[i + 1] == t.Rgba[i + 2], "the ball must be grey so a tint shows true");
            }
        }

        // The sample points are fractions of the radius, with y up: (-0.35, 0.4) lies top left,
        // its mirror bottom right, and 0.96 just inside the right edge.
        float r = ball.Size.X / 2f;
        byte lit = ArtFixture.PixelAt(ball, new Vector2(-0.35f, 0.4f) * r).R;
        byte shade = ArtFixture.PixelAt(ball, new Vector2(0.35f, -0.4f) * r).R;
        byte centre = ArtFixture.PixelAt(ball, Vector2.Zero).R;
        byte rim = ArtFixture.PixelAt(ball, new Vector2(0.96f * r, 0f)).R;
        Assert.True(lit > 235, $"highlight only {lit}");
        // Shade and rim are each compared with the centre but not with each other, so either may
        // be the darker.
        Assert.True(lit > centre && centre > shade && centre > rim, $"lit {lit}, centre {centre}, shade {shade}, rim {rim}");
    }

    [Fact]
    public void Palette_has_distinct_vivid_colours_that_carry_white_numbers()
    {
        IReadOnlyList<Color> palette = Art.BallColors;
        Assert.InRange(palette.Count, 8, 10);
        Assert.Equal(palette.Count, palette.Distinct().Count());
        foreach (Color c in palette)
        {
            int max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
            Assert.Equal(255, c.A);
            // The gap between strongest and weakest channel stands for vividness: any grey scores
            // 0, while (255, 100, 60) scores 195.
            Assert.True(max - min > 120, $"{c} is washed out");

            // Pale tints would swallow a white number.
            double luma = (0.299 * c.R) + (0.587 * c.G) + (0.114 * c.B);
            // Vivid alone is not enough: pure yellow has a gap of 255 but a luma of about 226, so
            // it fails here, while pure red has about 76.
            Assert.True(luma < 200, $"{c} is too light for white numbers");
        }
    }

    [Fact]
    public void Icons_are_white_on_clear_so_a_tint_colours_them()
    {
        foreach (Sprite icon in Art.Icons.All)
        {
            Texture t = icon.Texture;
            Assert.Equal((IconArt.Size, IconArt.Size), (t.Width, t.Height));
            for (int i = 0; i < t.Rgba.Length; i += 4)
            {
                // Faint edge pixels must be pure white too: softness may come from alpha only, or
                // a tinted icon would get an off-colour fringe.
                if (t.Rgba[i + 3] > 0)
                {
                    Assert.True(t.Rgba[i] == 255 && t.Rgba[i + 1] == 255 && t.Rgba[i + 2] == 255, $"{t.Name} has a coloured pixel");
                }
            }
        }
    }

    [Fact]
    public void Effects_are_white_and_the_ring_is_hollow()
    {
        foreach (Sprite s in new[] { Art.SoftParticle, Art.Spark, Art.Ring })
        {
            // The tiny offset settles which pixel is read: with an even height it picks the row
            // just above the middle, where exactly zero would pick the row below.
            Color centre = ArtFixture.PixelAt(s, new Vector2(0.001f, 0.001f));
            // For the ring only alpha matters; the other two must be white and nearly opaque.
            bool expected = s == Art.Ring ? centre.A == 0 : centre is { R: 255, G: 255, B: 255, A: >= 250 };
            Assert.True(expected, $"{s.Texture.Name} centre is {centre}");
        }

        // The soft particle fades out with no hard edge.
        Texture soft = Art.SoftParticle.Texture;
        // One above the highest alpha, so the first pixel passes whatever it holds.
        int prev = 256;
        for (int x = soft.Width / 2; x < soft.Width; x++)
        {
            int a = soft.GetPixel(x, soft.Height / 2).A;
            // Walks from the middle to the right edge. Equal neighbours are allowed; any rise in
            // alpha fails.
            Assert.True(a <= prev);
            prev = a;
        }
    }

    [Fact]
    public void Painting_twice_gives_the_same_pixels()
    {
        // Calls Create directly, because ArtFixture would hand back the same set and the
        // comparison would prove nothing.
        GameArt again = GameArt.Create();
        List<Sprite> first = [.. Art.All], second = [.. again.All];
        Assert.Equal(first.Count, second.Count);
        for (int i = 0; i < first.Count; i++)
        {
            Assert.Equal(first[i].Texture.Name, second[i].Texture.Name);
            // Compares the bytes themselves, pairing sprites by position, so the order of Art.All
            // must repeat as well.
            Assert.True(first[i].Texture.Rgba.AsSpan().SequenceEqual(second[i].Texture.Rgba), $"{first[i].Texture.Name} differs");
        }
    }
}
