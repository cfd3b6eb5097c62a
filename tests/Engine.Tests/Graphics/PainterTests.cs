/*
 * These tests draw with a Painter on small textures and judge the pixels that come out. Each test
 * gets its texture and painter as a pair from Canvas, draws through the painter, then reads the
 * same texture directly. Coverage turns summed alpha into an area in pixels, which is compared
 * with the shape's geometric area, while GetPixel samples spots whose value is known. Pixel (x, y)
 * spans x to x + 1 and y to y + 1, so its centre lies half a pixel further along both axes.
 */
using System.Numerics;
using Countfall.Engine.Graphics;
using Countfall.Engine.Graphics.Painting;

namespace Countfall.Engine.Tests.Graphics;

public class PainterTests
{
    private static (Texture Texture, Painter Painter) Canvas(int w = 64, int h = 64)
    {
        var tex = new Texture("test", w, h);
        return (tex, new Painter(tex));
    }

    /// <summary>
    /// Equals the drawn area only for opaque paint on a clear texture, because alpha then measures
    /// how much of each pixel is covered: 255 counts as 1 and 128 as about 0.5.
    /// </summary>
    private static double Coverage(Texture tex)
    {
        double sum = 0;
        // Pixels are four bytes with alpha last, so the walk starts at byte 3 and steps by 4.
        for (int i = 3; i < tex.Rgba.Length; i += 4)
        {
            sum += tex.Rgba[i] / 255.0;
        }

        return sum;
    }

    [Theory]
    [InlineData(32f, 32f, 20f)]
    [InlineData(31.3f, 30.7f, 12.4f)]
    [InlineData(32.5f, 32.25f, 4.6f)]
    public void Circle_covers_its_area_and_fades_only_at_its_edge(float cx, float cy, float r)
    {
        (Texture tex, Painter p) = Canvas();
        p.FillCircle(new Vector2(cx, cy), r, Color.White);

        // For a radius of 20 this is about 1256.6, so the two per cent margin allows roughly 25
        // pixels either way; for 4.6 it allows only about 1.3.
        double area = Math.PI * r * r;
        Assert.InRange(Coverage(tex), area * 0.98, area * 1.02);

        int partial = 0;
        for (int y = 0; y < tex.Height; y++)
        {
            for (int x = 0; x < tex.Width; x++)
            {
                byte a = tex.GetPixel(x, y).A;
                // Signed distance from the pixel's centre to the outline, negative inside. A
                // pixel's corner is about 0.71 from its centre, so the edge cannot cut a pixel
                // more than 1 away, which must be wholly full or empty.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy)) - r;
                if (a is > 0 and < 255)
                {
                    partial++;
                    Assert.InRange(d, -1f, 1f);
                }
                else if (d < -1f)
                {
                    Assert.Equal(255, a);
                }
                else if (d > 1f)
                {
                    Assert.Equal(0, a);
                }
            }
        }

        // Anti-aliased: a ring of partly covered pixels all the way round.
        Assert.True(partial > 0.7 * 2 * Math.PI * r, $"only {partial} edge pixels");
    }

    [Fact]
    public void Polygon_with_fractional_edges_covers_its_exact_area()
    {
        (Texture tex, Painter p) = Canvas();
        // The edges fall inside pixels: row 8 is half covered, row 30 by 0.3, and columns 10 and
        // 40 by three quarters. Rounding them to whole pixels would miss 30.5 * 21.8 = 664.9 by
        // far more than 1.5.
        p.FillPolygon([new(10.25f, 8.5f), new(40.75f, 8.5f), new(40.75f, 30.3f), new(10.25f, 30.3f)], Color.White);
        Assert.InRange(Coverage(tex), (30.5 * 21.8) - 1.5, (30.5 * 21.8) + 1.5);

        // A right triangle: half its box, however its slanted edge falls across pixels.
        (Texture tri, Painter q) = Canvas();
        q.FillPolygon([new(5f, 5f), new(55f, 5f), new(5f, 37f)], Color.White);
        Assert.InRange(Coverage(tri), (50 * 32 / 2.0) - 2, (50 * 32 / 2.0) + 2);
    }

    [Fact]
    public void Fill_rules_differ_on_a_self_crossing_star()
    {
        Vector2[] pentagram = new Vector2[5];
        for (int i = 0; i < 5; i++)
        {
            // Each step goes two fifths of a turn, so the outline joins every second point and
            // crosses itself. The first point is at -90 degrees, which is the top, (32, 6), as y
            // runs down.
            float a = (-MathF.PI / 2f) + (i * 2f * MathF.Tau / 5f);
            pentagram[i] = new Vector2(32f + (28f * MathF.Cos(a)), 34f + (28f * MathF.Sin(a)));
        }

        (Texture nonZero, Painter p) = Canvas();
        p.FillPolygon(pentagram, Color.White, FillRule.NonZero);
        (Texture evenOdd, Painter q) = Canvas();
        q.FillPolygon(pentagram, Color.White, FillRule.EvenOdd);

        // The outline winds round the centre twice: not zero, so NonZero fills it, but even, so
        // EvenOdd leaves a hole.
        Assert.Equal(255, nonZero.GetPixel(32, 34).A);
        Assert.Equal(0, evenOdd.GetPixel(32, 34).A);

        // A tip is covered once, so both rules fill it.
        Assert.Equal(255, nonZero.GetPixel(32, 14).A);
        Assert.Equal(255, evenOdd.GetPixel(32, 14).A);
    }

    [Fact]
    public void Ring_and_stroke_cover_a_band_and_leave_the_middle_clear()
    {
        (Texture ring, Painter p) = Canvas();
        // The radius is that of the band's middle line: the ring runs from 18 to 22, and its area
        // is pi * (22² - 18²) = 2 * pi * 20 * 4.
        p.Ring(new Vector2(32f), 20f, 4f, Color.White);
        Assert.InRange(Coverage(ring), 2 * Math.PI * 20 * 4 * 0.98, 2 * Math.PI * 20 * 4 * 1.02);
        Assert.Equal(0, ring.GetPixel(32, 32).A);
        Assert.Equal(255, ring.GetPixel(52, 32).A);

        (Texture square, Painter q) = Canvas();
        q.StrokePolygon([new(12f, 12f), new(52f, 12f), new(52f, 52f), new(12f, 52f)], 4f, Color.White);
        Assert.Equal(0, square.GetPixel(32, 32).A);
        Assert.Equal(255, square.GetPixel(32, 12).A);
        // This pixel lies on the side from the last point back to the first, so it shows that the
        // outline is closed without repeating a point.
        Assert.Equal(255, square.GetPixel(12, 40).A);
        Assert.Equal(0, square.GetPixel(32, 6).A);
    }

    [Fact]
    public void Over_atop_and_erase_composite_in_straight_alpha()
    {
        (Texture tex, Painter p) = Canvas(8, 8);
        // The rectangle is given by its centre and full size, so it spans x from 0 to 4, and a
        // radius of 0 keeps the corners square.
        p.FillRoundedRect(new Vector2(2f, 4f), new Vector2(4f, 8f), 0f, new Color(0, 0, 255));

        // Half-transparent red over the left (blue) half and the right (empty) half.
        p.Fill(new Color(255, 0, 0, 128));
        Color over = tex.GetPixel(1, 4), alone = tex.GetPixel(6, 4);
        // Alpha 128 leaves 127/255 of the blue, giving about 128 red and 127 blue. Over an empty
        // pixel the red stays 255 and only alpha is 128; premultiplied storage would give 128 for
        // both.
        Assert.Equal(255, over.A);
        Assert.InRange(over.R, 126, 130);
        Assert.InRange(over.B, 125, 129);
        Assert.Equal(new Color(255, 0, 0, 128), alone);

        // Atop keeps the alpha and colours only what is there.
        (Texture atop, Painter a) = Canvas(8, 8);
        a.FillRoundedRect(new Vector2(2f, 4f), new Vector2(4f, 8f), 0f, new Color(0, 0, 255, 200));
        // Blend stays in force for later calls, so the rectangle has to be drawn before it
        // changes; Atop would find nothing to colour on a clear texture.
        a.Blend = BlendMode.Atop;
        a.Fill(new Color(0, 255, 0));
        Assert.Equal(new Color(0, 255, 0, 200), atop.GetPixel(1, 4));
        Assert.Equal(Color.Clear, atop.GetPixel(6, 4));

        a.Blend = BlendMode.Erase;
        a.Fill(new Color(0, 0, 0, 128));
        // Erasing at alpha 128 keeps 127/255 of the 200 there, about 99.6.
        Assert.InRange(atop.GetPixel(1, 4).A, 98, 102);
    }

    [Fact]
    public void Gradients_run_between_their_stops()
    {
        (Texture tex, Painter p) = Canvas(64, 4);
        p.Fill(Paint.Linear(new Vector2(8f, 0f), new Vector2(56f, 0f), new Color(255, 0, 0), new Color(0, 0, 255)));
        // Pixels before x = 8 and past x = 56 take the end colours unmixed. Pixel 32 has its
        // centre at 32.5, which is (32.5 - 8) / 48 = 0.51 of the way, hence the near-even mix.
        Assert.Equal(new Color(255, 0, 0), tex.GetPixel(2, 1));
        Assert.Equal(new Color(0, 0, 255), tex.GetPixel(61, 1));
        Color mid = tex.GetPixel(32, 1);
        Assert.InRange(mid.R, 120, 135);
        Assert.InRange(mid.B, 120, 135);

        // Fading to clear does not darken the colour, only its alpha.
        (Texture fade, Painter q) = Canvas(64, 4);
        q.Fill(Paint.Linear(new Vector2(0f, 0f), new Vector2(64f, 0f), Color.White, Color.Clear));
        Color half = fade.GetPixel(32, 1);
        Assert.Equal(255, half.R);
        Assert.InRange(half.A, 120, 135);
    }

    [Fact]
    public void Glow_falls_off_smoothly_to_nothing_at_its_radius()
    {
        (Texture tex, Painter p) = Canvas();
        p.Glow(new Vector2(32f), 24f, Color.White);
        Assert.InRange(tex.GetPixel(32, 32).A, 250, 255);
        // One above the largest alpha, so the first pixel passes whatever its value.
        int last = 256;
        for (int x = 32; x < 64; x++)
        {
            int a = tex.GetPixel(x, 32).A;
            Assert.True(a <= last, $"alpha rises at x={x}");
            last = a;
        }

        // This pixel's centre is 24.5 from the glow's, just past the radius.
        Assert.Equal(0, tex.GetPixel(32 + 24, 32).A);
        Assert.InRange(tex.GetPixel(32 + 12, 32).A, 60, 160);
    }

    [Fact]
    public void World_units_put_the_origin_at_the_centre_with_y_up()
    {
        (Texture tex, Painter p) = Canvas(100, 200);
        p.UseUnits(50f);
        // At 50 pixels a unit the origin is pixel position (50, 100), so this centre lands at (50
        // + 25, 100 - 50) = (75, 50) with a radius of 10 pixels. With y down it would land at (75,
        // 150), which is checked to be empty.
        p.FillCircle(new Vector2(0.5f, 1f), 0.2f, Color.White);
        Assert.Equal(255, tex.GetPixel(75, 50).A);
        Assert.Equal(0, tex.GetPixel(75, 150).A);
        Assert.InRange(Coverage(tex), Math.PI * 10 * 10 * 0.98, Math.PI * 10 * 10 * 1.02);
    }

    [Fact]
    public void Shapes_clip_at_the_texture_edge()
    {
        (Texture tex, Painter p) = Canvas(16, 16);
        p.FillCircle(new Vector2(0f, 0f), 40f, Color.White);
        p.FillPolygon([new(-20f, -20f), new(40f, -20f), new(40f, 40f)], Color.White);
        p.StrokePolygon([new(-20f, 8f), new(40f, 8f)], 3f, Color.White, closed: false);
        // The texture's far corner is about 22.6 from the circle's centre, well within 40, so this
        // last pixel is opaque; the shapes reaching past the edges must neither throw nor disturb
        // it.
        Assert.Equal(255, tex.GetPixel(15, 15).A);
    }
}
