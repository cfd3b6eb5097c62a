/*
 * Checks the shop characters' painted sprites against the outline polygon each sprite carries. The
 * theories run once per character through Indices, and the facts look at the whole list. The
 * checks lean on each other: PastEdges gives a true inside or outside answer only for a convex,
 * counter-clockwise outline, which the outline test establishes and the paint test then relies on.
 * The art comes from the shared ArtFixture, so the tests only read it.
 */
using System.Numerics;
using Countfall.Engine.Graphics;
using Countfall.Game.Art;

namespace Countfall.Game.Tests.Art;

public class CharacterArtTests
{
    private static IReadOnlyList<CharacterArtEntry> Characters => ArtFixture.Art.Characters;

    /// <summary>
    /// Hands out list positions, so each character passes or fails as a case of its own. Reading
    /// the count already makes ArtFixture paint the art.
    /// </summary>
    public static TheoryData<int> Indices
    {
        get
        {
            var data = new TheoryData<int>();
            for (int i = 0; i < Characters.Count; i++)
            {
                data.Add(i);
            }

            return data;
        }
    }

    /// <summary>
    /// Largest signed distance of a point past any edge line of a counter-clockwise convex
    /// polygon: the exact depth inside (negative) and never more than the true distance outside.
    /// </summary>
    private static float PastEdges(IReadOnlyList<Vector2> poly, Vector2 p)
    {
        float worst = float.MinValue;
        for (int i = 0; i < poly.Count; i++)
        {
            // The modulo joins the last point back to the first. Unit length makes the dot product
            // below a distance in world units.
            Vector2 a = poly[i], d = Vector2.Normalize(poly[(i + 1) % poly.Count] - a);
            // Turning the edge direction clockwise points out of a counter-clockwise polygon: a
            // bottom edge running (1, 0) gives (0, -1), straight down.
            Vector2 outward = new(d.Y, -d.X);
            worst = MathF.Max(worst, Vector2.Dot(p - a, outward));
        }

        return worst;
    }

    [Fact]
    public void Shop_list_has_eight_or_more_distinctly_named_characters()
    {
        Assert.True(Characters.Count >= 8);
        Assert.Equal(Characters.Count, Characters.Select(c => c.Name).Distinct().Count());
        foreach (CharacterArtEntry c in Characters)
        {
            Assert.Equal(c.Name.ToUpperInvariant(), c.Name);
            Assert.InRange(c.Name.Length, 3, 12);
        }
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Outline_is_convex_counter_clockwise_and_sized_for_the_shooter(int index)
    {
        CharacterArtEntry c = Characters[index];
        IReadOnlyList<Vector2> o = c.Sprite.Outline!;
        // The ! above only quiets the compiler; this is what reports a missing outline.
        Assert.NotNull(o);
        Assert.InRange(o.Count, 5, 12);

        for (int i = 0; i < o.Count; i++)
        {
            Vector2 a = o[i], b = o[(i + 1) % o.Count], n = o[(i + 2) % o.Count];
            Vector2 e0 = b - a, e1 = n - b;
            // Cross product of two successive edges, positive for a left turn: (1, 0) then (0, 1)
            // gives 1, while a straight run gives 0 and fails.
            float turn = (e0.X * e1.Y) - (e0.Y * e1.X);
            Assert.True(turn > 1e-4f, $"{c.Name} turns right or runs straight at point {(i + 1) % o.Count}");
        }

        float minX = o.Min(v => v.X), maxX = o.Max(v => v.X), minY = o.Min(v => v.Y), maxY = o.Max(v => v.Y);
        Assert.InRange(maxX - minX, 1.2f, 1.6f);
        Assert.InRange(maxY - minY, 1.3f, 1.8f);
        Vector2 half = c.Sprite.Size / 2f;
        Assert.True(MathF.Max(-minX, maxX) <= half.X && MathF.Max(-minY, maxY) <= half.Y, $"{c.Name} outline leaves its sprite");
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Paint_fills_the_outline_and_stays_inside_it(int index)
    {
        CharacterArtEntry c = Characters[index];
        Sprite s = c.Sprite;
        IReadOnlyList<Vector2> o = s.Outline!;
        Texture t = s.Texture;
        float ppu = s.PixelsPerUnit;
        for (int y = 0; y < t.Height; y++)
        {
            for (int x = 0; x < t.Width; x++)
            {
                // The reverse of ArtFixture.PixelAt, taken at the pixel's middle (hence the 0.5),
                // with y flipped because rows count downwards.
                Vector2 local = new((x + 0.5f - (t.Width * 0.5f)) / ppu, ((t.Height * 0.5f) - (y + 0.5f)) / ppu);
                float past = PastEdges(o, local) * ppu;
                byte a = t.GetPixel(x, y).A;
                // Distances are in pixels here. The band from -1 to 1 is left unchecked, so edge
                // pixels may be partly transparent.
                if (past > 1f)
                {
                    Assert.True(a == 0, $"{c.Name} paints outside its outline at {x},{y}");
                }
                else if (past < -1f)
                {
                    Assert.True(a == 255, $"{c.Name} has a hole at {x},{y}");
                }
            }
        }
    }

    [Fact]
    public void Characters_look_different_from_each_other()
    {
        // Average colour of each body: no two schemes should be near-copies.
        var means = Characters.Select(c =>
        {
            byte[] px = c.Sprite.Texture.Rgba;
            double r = 0, g = 0, b = 0, n = 0;
            for (int i = 0; i < px.Length; i += 4)
            {
                // Only fully opaque pixels count, so blended edges don't skew the mean. A body
                // with none gives NaN, which fails the comparison below.
                if (px[i + 3] == 255)
                {
                    r += px[i];
                    g += px[i + 1];
                    b += px[i + 2];
                    n++;
                }
            }

            return (R: r / n, G: g / n, B: b / n, c.Name);
        }).ToList();

        for (int i = 0; i < means.Count; i++)
        {
            for (int j = i + 1; j < means.Count; j++)
            {
                double d = Math.Sqrt(Math.Pow(means[i].R - means[j].R, 2) + Math.Pow(means[i].G - means[j].G, 2) + Math.Pow(means[i].B - means[j].B, 2));
                // Straight-line distance in RGB: means 12 apart in every channel are about 20.8
                // apart and pass, 11 apart give about 19.1 and fail.
                Assert.True(d > 20, $"{means[i].Name} and {means[j].Name} share a colour scheme");
            }
        }
    }
}
