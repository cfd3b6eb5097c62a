/*
 * Builds the interface's icon sprites from shapes coded as pixel positions, y down, on a square
 * canvas. CreateAll hands each icon's name and drawing delegate to Make, which has ArtKit.Painted
 * provide the texture and wraps it in a sprite. Larger drawings sit in their own methods, and
 * Speaker and Notes each serve an on and an off icon. Drawings lay down solid white first and then
 * switch the painter's Blend to Erase to cut holes, so the order of steps matters. Several finish
 * with Blend still on Erase, which relies on every texture having its own painter.
 */
using System.Numerics;
using Countfall.Engine.Graphics;
using Countfall.Engine.Graphics.Painting;

namespace Countfall.Game.Art;

/// <summary>The interface's small icons: white on transparent, 64 pixels square, tinted by the button that shows them.</summary>
public sealed class IconSet
{
    public required Sprite SoundOn { get; init; }
    public required Sprite SoundOff { get; init; }
    public required Sprite Settings { get; init; }
    public required Sprite Play { get; init; }
    public required Sprite Restart { get; init; }
    public required Sprite Share { get; init; }
    public required Sprite Star { get; init; }
    public required Sprite Trophy { get; init; }
    public required Sprite Upgrade { get; init; }
    public required Sprite Character { get; init; }
    public required Sprite Gift { get; init; }
    public required Sprite Video { get; init; }
    public required Sprite MusicOn { get; init; }
    public required Sprite MusicOff { get; init; }

    /// <summary>A day's page, for the daily challenge.</summary>
    public required Sprite Calendar { get; init; }

    /// <summary>Three steps of a podium, for the daily challenge's board.</summary>
    public required Sprite Podium { get; init; }

    /// <summary>
    /// GameArt.All appends this list to its own, so a new icon has to be added here as well as to
    /// the properties; the compiler enforces only the required initialiser. Each read builds a new
    /// collection.
    /// </summary>
    public IEnumerable<Sprite> All =>
        [SoundOn, SoundOff, Settings, Play, Restart, Share, Star, Trophy, Upgrade, Character, Gift, Video, MusicOn, MusicOff, Calendar, Podium];
}

/// <summary>
/// Draws the <see cref="IconSet"/> in pixels on a 64-pixel square, shapes in white with holes
/// erased, strokes about six pixels wide so they hold when drawn small.
/// </summary>
public static class IconArt
{
    /// <summary>
    /// Sets the canvas width and height only. The drawings use fixed positions meant for 64, so a
    /// new value here would not scale them.
    /// </summary>
    public const int Size = 64;

    /// <summary>Icons are half a world unit across if drawn in the world; the interface usually sizes them itself.</summary>
    public const float PixelsPerUnit = Size / 0.5f;

    /// <summary>
    /// Shared by the play and restart icons; the other drawings pass their own widths.
    /// </summary>
    private const float Stroke = 6f;
    private static readonly Color Ink = Color.White;

    public static IconSet CreateAll() => new()
    {
        SoundOn = Make("icon-sound-on", p =>
        {
            Speaker(p);
            // Angle 0 points right, so starting at -0.85 and sweeping 1.7 ends at +0.85, an arc
            // even above and below the speaker's axis. With strokes 5 wide, the radii 10 and 19
            // leave 4 clear pixels between the waves.
            p.StrokeArc(new Vector2(30f, 32f), 10f, -0.85f, 1.7f, 5f, Ink);
            p.StrokeArc(new Vector2(30f, 32f), 19f, -0.9f, 1.8f, 5f, Ink);
        }),
        SoundOff = Make("icon-sound-off", p =>
        {
            Speaker(p);
            p.StrokeLine(new Vector2(40f, 24f), new Vector2(56f, 40f), 5.5f, Ink);
            p.StrokeLine(new Vector2(56f, 24f), new Vector2(40f, 40f), 5.5f, Ink);
        }),
        Settings = Make("icon-settings", Gear),
        Play = Make("icon-play", p =>
        {
            Vector2[] tri = [new(22f, 14f), new(50f, 32f), new(22f, 50f)];
            p.FillPolygon(tri, Ink);
            // Stroking the same outline that was filled pushes the edge out by half the stroke,
            // about 3 pixels, so the triangle ends up larger than its points say.
            p.StrokePolygon(tri, Stroke, Ink);
        }),
        Restart = Make("icon-restart", p =>
        {
            var c = new Vector2(32f, 33f);
            const float r = 18f;

            // Open at the top right; the arrowhead sits on the open end, pointing along the turn.
            float start = -MathF.PI * 0.38f, sweep = MathF.PI * 1.62f;
            p.StrokeArc(c, r, start, sweep, Stroke, Ink);
            Vector2 tip = c + (new Vector2(MathF.Cos(start), MathF.Sin(start)) * r);
            // This is the direction of growing angle, clockwise on screen because y runs down. The
            // arc starts at about (38.6, 16.3) and sweeps 292 degrees that way. Subtracting along
            // times 10 therefore puts the arrow's point back in the gap, while its base, 11 pixels
            // to either side, sits 4 pixels over the stroke.
            Vector2 along = new(-MathF.Sin(start), MathF.Cos(start));
            Vector2 outward = new(MathF.Cos(start), MathF.Sin(start));
            Vector2[] head = [tip - (along * 10f) + (outward * 1f), tip + (outward * 11f) + (along * 4f), tip - (outward * 11f) + (along * 4f)];
            p.FillPolygon(head, Ink);
            p.StrokePolygon(head, 2f, Ink);
        }),
        Share = Make("icon-share", p =>
        {
            Vector2 a = new(44f, 16f), b = new(18f, 32f), c = new(44f, 48f);
            p.StrokeLine(a, b, 5f, Ink);
            p.StrokeLine(b, c, 5f, Ink);
            p.FillCircle(a, 8.5f, Ink);
            p.FillCircle(b, 8.5f, Ink);
            p.FillCircle(c, 8.5f, Ink);
        }),
        Star = Make("icon-star", p =>
        {
            // A turn of -PI/2 puts one point straight up when y runs down. The star reaches 23
            // above its centre but only about 18.6 below, so a centre at y 34 spans 11 to 52.6 and
            // looks centred on 32.
            Vector2[] inner = Shapes.Star(new Vector2(32f, 34f), 23f, 10.5f, 5, -MathF.PI / 2f);
            p.FillPolygon(inner, Ink);
            p.StrokePolygon(inner, 5f, Ink);
        }),
        Trophy = Make("icon-trophy", Trophy),
        Upgrade = Make("icon-upgrade", p =>
        {
            Vector2[] arrow = [new(32f, 8f), new(52f, 30f), new(40f, 30f), new(40f, 46f), new(24f, 46f), new(24f, 30f), new(12f, 30f)];
            p.FillPolygon(arrow, Ink);
            p.StrokePolygon(arrow, 3f, Ink);
            p.FillRoundedRect(new Vector2(32f, 54f), new Vector2(28f, 6f), 3f, Ink);
        }),
        Character = Make("icon-character", p =>
        {
            var c = new Vector2(32f, 33f);
            p.FillCircle(c, 25f, Ink);
            p.Blend = BlendMode.Erase;
            p.FillEllipse(new Vector2(23.5f, 28f), new Vector2(4f, 5.5f), Ink);
            p.FillEllipse(new Vector2(40.5f, 28f), new Vector2(4f, 5.5f), Ink);
            // Runs from 36 to 144 degrees, centred on straight down, which makes a smile. Like the
            // eyes it is cut out, so the background shows through.
            p.StrokeArc(new Vector2(32f, 36f), 10f, MathF.PI * 0.2f, MathF.PI * 0.6f, 4.5f, Ink);
        }),
        Gift = Make("icon-gift", Gift),
        Video = Make("icon-video", p =>
        {
            p.FillRoundedRect(new Vector2(27f, 33f), new Vector2(38f, 30f), 7f, Ink);
            Vector2[] lens = [new(47f, 29f), new(59f, 21f), new(59f, 45f), new(47f, 37f)];
            p.FillPolygon(lens, Ink);
            // The lens starts at x 47 and the body ends at 46; this stroke reaches back to about
            // 45.75 and joins the two.
            p.StrokePolygon(lens, 2.5f, Ink);
            p.Blend = BlendMode.Erase;
            Vector2[] play = [new(22f, 25f), new(35f, 33f), new(22f, 41f)];
            p.FillPolygon(play, Ink);
            p.StrokePolygon(play, 2.5f, Ink);
        }),
        MusicOn = Make("icon-music-on", Notes),
        MusicOff = Make("icon-music-off", p =>
        {
            Notes(p);

            // The strike is cut out around its edges so it reads over the notes at small sizes.
            p.Blend = BlendMode.Erase;
            p.StrokeLine(new Vector2(10f, 10f), new Vector2(54f, 54f), 11f, Ink);
            // Ink drawn under Erase would cut instead of paint, so Over has to return before the
            // white line. An 11 pixel cut under a 5.5 pixel line leaves 2.75 clear pixels on each
            // side.
            p.Blend = BlendMode.Over;
            p.StrokeLine(new Vector2(10f, 10f), new Vector2(54f, 54f), 5.5f, Ink);
        }),
        Calendar = Make("icon-calendar", Calendar),
        Podium = Make("icon-podium", p =>
        {
            // Rectangles are given by centre and full size. The three steps share a bottom edge at
            // y 58 and have their tops at 22, 34 and 42.
            p.FillRoundedRect(new Vector2(32f, 40f), new Vector2(18f, 36f), 2f, Ink);
            p.FillRoundedRect(new Vector2(13f, 46f), new Vector2(18f, 24f), 2f, Ink);
            p.FillRoundedRect(new Vector2(51f, 50f), new Vector2(18f, 16f), 2f, Ink);
            p.FillPolygon(Shapes.Star(new Vector2(32f, 11f), 8.5f, 3.8f, 5, -MathF.PI / 2f), Ink);
            p.Blend = BlendMode.Erase;
            // The steps stand only one pixel apart, so these cuts widen each gap to 2.5. They
            // begin at y 26, well below the star, and run past the bottom of the steps.
            p.FillRoundedRect(new Vector2(22.5f, 46f), new Vector2(2.5f, 40f), 0f, Ink);
            p.FillRoundedRect(new Vector2(41.5f, 46f), new Vector2(2.5f, 40f), 0f, Ink);
        }),
    };

    /// <summary>
    /// Gives every icon the same canvas and scale: 64 pixels at 128 per unit make a sprite half a
    /// unit wide. The draw delegate may run later and beside others, so it should touch nothing but
    /// the painter it is given.
    /// </summary>
    private static Sprite Make(string name, Action<Painter> draw)
    {
        Texture tex = ArtKit.Painted(name, Size, Size, p =>
        {
            draw(p);
        });
        return new Sprite(tex, PixelsPerUnit);
    }

    /// <summary>
    /// Stays left of about x 33, leaving the right side free for the waves or the cross that the
    /// caller adds.
    /// </summary>
    private static void Speaker(Painter p)
    {
        Vector2[] cone = [new(8f, 24f), new(18f, 24f), new(31f, 12f), new(31f, 52f), new(18f, 40f), new(8f, 40f)];
        p.FillPolygon(cone, Ink);
        p.StrokePolygon(cone, 3f, Ink);
    }

    /// <summary>Two beamed notes (pixels, y down).</summary>
    private static void Notes(Painter p)
    {
        p.FillEllipse(new Vector2(20f, 48f), new Vector2(8.5f, 6.5f), Ink, -0.35f);
        p.FillEllipse(new Vector2(46f, 42f), new Vector2(8.5f, 6.5f), Ink, -0.35f);
        p.StrokeLine(new Vector2(27f, 47f), new Vector2(27f, 14f), 5f, Ink);
        p.StrokeLine(new Vector2(53f, 41f), new Vector2(53f, 8f), 5f, Ink);
        // Drawn over the stem tops, at y 14 and 8, to hide their ends. Blend is left untouched
        // here, so the music-off icon can go on drawing after this method.
        Vector2[] beam = [new(25f, 11f), new(55f, 5f), new(55f, 14f), new(25f, 20f)];
        p.FillPolygon(beam, Ink);
    }

    private static void Gear(Painter p)
    {
        var c = new Vector2(32f, 32f);
        const int teeth = 8;
        // Four points per tooth, in order of rising angle so the outline never crosses itself:
        // root, tip, tip, root. Each tooth owns 45 degrees, so half is 22.5; the root spans about
        // 28 degrees at radius 20 and the tip about 15 at radius 28. The edge from one tooth's
        // last point to the next tooth's first closes the valley.
        var pts = new Vector2[teeth * 4];
        for (int i = 0; i < teeth; i++)
        {
            float a = i * MathF.Tau / teeth;
            float half = MathF.Tau / teeth * 0.5f;
            pts[(i * 4) + 0] = c + Polar(a - (half * 0.62f), 20f);
            pts[(i * 4) + 1] = c + Polar(a - (half * 0.34f), 28f);
            pts[(i * 4) + 2] = c + Polar(a + (half * 0.34f), 28f);
            pts[(i * 4) + 3] = c + Polar(a + (half * 0.62f), 20f);
        }

        p.FillPolygon(pts, Ink);
        p.StrokePolygon(pts, 2f, Ink);
        p.Blend = BlendMode.Erase;
        p.FillCircle(c, 8.5f, Ink);
    }

    private static void Trophy(Painter p)
    {
        // Cup: flat rim, sides narrowing into a rounded bottom.
        var cup = new List<Vector2> { new(15f, 9f), new(49f, 9f) };
        // Nine points along a quarter ellipse, from (49, 22) at the right side down to (32, 36) at
        // the bottom. They take indices 2 to 10, after the two rim points.
        for (int i = 0; i <= 8; i++)
        {
            float t = i / 8f * MathF.PI * 0.5f;
            cup.Add(new Vector2(32f + (17f * MathF.Cos(t)), 22f + (14f * MathF.Sin(t))));
        }

        // Mirrors the right side about x 32, walking back up so the outline stays in order. It
        // starts at 7 because point 8 lies on the axis and would be doubled.
        for (int i = 7; i >= 0; i--)
        {
            Vector2 q = cup[2 + i];
            cup.Add(new Vector2(64f - q.X, q.Y));
        }

        p.FillPolygon([.. cup], Ink);
        // From straight down through half a turn gives the left half circle; the right handle
        // starts from straight up instead.
        p.StrokeArc(new Vector2(15f, 20f), 7.5f, MathF.PI * 0.5f, MathF.PI, 4.5f, Ink);
        p.StrokeArc(new Vector2(49f, 20f), 7.5f, -MathF.PI * 0.5f, MathF.PI, 4.5f, Ink);
        p.FillRoundedRect(new Vector2(32f, 41f), new Vector2(7f, 10f), 1f, Ink);
        p.FillRoundedRect(new Vector2(32f, 47f), new Vector2(18f, 5f), 2f, Ink);
        p.FillRoundedRect(new Vector2(32f, 53f), new Vector2(28f, 7f), 2.5f, Ink);
        p.Blend = BlendMode.Erase;
        p.FillPolygon(Shapes.Star(new Vector2(32f, 21f), 7f, 3f, 5, -MathF.PI / 2f), Ink);
    }

    private static void Gift(Painter p)
    {
        p.FillRoundedRect(new Vector2(32f, 44f), new Vector2(40f, 26f), 3f, Ink);
        p.FillRoundedRect(new Vector2(32f, 27f), new Vector2(48f, 11f), 3f, Ink);

        // Bow loops above the lid.
        p.Ring(new Vector2(24f, 15f), 5.5f, 4.5f, Ink);
        p.Ring(new Vector2(40f, 15f), 5.5f, 4.5f, Ink);

        p.Blend = BlendMode.Erase;
        p.FillRoundedRect(new Vector2(32f, 38f), new Vector2(54f, 3f), 0f, Ink);
        // The two cuts leave a ribbon 7.5 pixels wide between them. They run from y 25 to 55,
        // inside the lid's top at 21.5 and the box's bottom at 57, so ribbon and box stay joined
        // at both ends.
        p.FillRoundedRect(new Vector2(27f, 40f), new Vector2(2.5f, 30f), 0f, Ink);
        p.FillRoundedRect(new Vector2(37f, 40f), new Vector2(2.5f, 30f), 0f, Ink);
    }

    /// <summary>A page with two rings on top and the day's mark, a star, cut out of it.</summary>
    private static void Calendar(Painter p)
    {
        p.FillRoundedRect(new Vector2(32f, 36f), new Vector2(46f, 40f), 6f, Ink);
        p.FillRoundedRect(new Vector2(22f, 14f), new Vector2(6f, 12f), 3f, Ink);
        p.FillRoundedRect(new Vector2(42f, 14f), new Vector2(6f, 12f), 3f, Ink);
        p.Blend = BlendMode.Erase;
        // Separates a header band from the page at y 23.5 to 26.5, below the rings, which end at
        // 20.
        p.FillRoundedRect(new Vector2(32f, 25f), new Vector2(46f, 3f), 0f, Ink);
        p.FillPolygon(Shapes.Star(new Vector2(32f, 40f), 10.5f, 4.6f, 5, -MathF.PI / 2f), Ink);
    }

    /// <summary>
    /// An offset from a centre, which the caller adds; growing angles turn clockwise on screen.
    /// </summary>
    private static Vector2 Polar(float angle, float r) => new(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
}
