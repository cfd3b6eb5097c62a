/*
 * Paints the sprites for the coin and the four power-up badges, in world units with the origin at
 * the canvas centre and y up. Each public method passes a drawing delegate to ArtKit's Canvas and
 * turns the result into a sprite with ToSprite. The badge methods first call Badge, which stacks
 * one outline at several sizes through Shape, and then draw their emblem on top. Layers go from
 * back to front, so shadows, glows and dark outlines must come before the parts they sit behind.
 * RocketBody and Rot serve the missile, which is modelled upright and then tilted.
 */
using System.Numerics;
using Countfall.Engine.Graphics;
using Countfall.Engine.Graphics.Painting;
using static Countfall.Game.Art.ArtKit;

namespace Countfall.Game.Art;

/// <summary>
/// What falls for the player to catch. Each pick-up has its own badge shape and colour so it
/// reads at a glance: green square for extra guns, red disc for missiles, orange octagon for
/// bombs, cyan hexagon for lasers, and the gold coin.
/// </summary>
public static class ItemArt
{
    /// <summary>
    /// Half of this, 0.4, must hold the coin's radius of 0.385; the drawing does not scale with it.
    /// </summary>
    public const float CoinSize = 0.8f;
    /// <summary>
    /// Half of this, 0.45, is also the radius of the halo in Badge, so a smaller canvas would clip
    /// the glow.
    /// </summary>
    public const float BadgeSize = 0.9f;

    public static Sprite CreateCoin()
    {
        return ToSprite(Canvas("coin", CoinSize, CoinSize, p =>
        {
            const float r = 0.385f;
            Vector2 c = Vector2.Zero;
            Vector2 tl = new(-0.3f, 0.3f), br = new(0.3f, -0.3f);

            p.FillCircle(c, r, Paint.Linear(tl, br, Rgb(0xFFEC8C), Rgb(0xF6B928), Rgb(0xB87406), 0.5f));
            // The ring is centred 0.012 inside the edge and is 0.024 wide, so its outer side lands
            // exactly on the coin's radius.
            p.Ring(c, r - 0.012f, 0.024f, Rgb(0x8A5204, 220));

            // The face is sunk below the rim: its light runs the other way, with a shadow line at the top.
            p.FillCircle(c, 0.29f, Rgb(0xA86A08));
            p.FillCircle(c, 0.275f, Paint.Linear(tl, br, Rgb(0xE0A01E), Rgb(0xF8C43A), Rgb(0xFFE27A), 0.5f));
            p.Ring(c, 0.29f, 0.02f, Paint.Linear(tl, br, Rgb(0x8A5204, 200), Rgb(0xC8860E, 0), Rgb(0xFFF0A0, 200), 0.5f));

            Vector2[] star = Shapes.Star(c, 0.185f, 0.082f, 5, MathF.PI / 2f);
            // The same star moved right and down, away from the light at the top left. It gets the
            // same 0.02 stroke as the star, so both grow equally.
            Vector2[] shadow = Shapes.Transform(star, Vector2.One, new Vector2(0.014f, -0.022f));
            p.FillPolygon(shadow, Rgb(0x9A5E06, 200));
            p.StrokePolygon(shadow, 0.02f, Rgb(0x9A5E06, 200));
            Paint starPaint = Paint.Linear(new Vector2(-0.15f, 0.17f), new Vector2(0.15f, -0.15f), Rgb(0xFFFBD8), Rgb(0xFFE070), Rgb(0xF3B62C), 0.5f);
            p.StrokePolygon(star, 0.02f, starPaint);
            p.FillPolygon(star, starPaint);

            // Atop keeps the gloss within what is already painted, so it can't spill past the
            // coin's edge. Over is restored for the twinkle.
            p.Blend = BlendMode.Atop;
            Gloss(p, new Vector2(-0.14f, 0.18f), new Vector2(0.2f, 0.1f), 0.7f, 110, 0.12f);
            p.Blend = BlendMode.Over;
            Twinkle(p, new Vector2(-0.2f, 0.22f), 0.07f, WhiteA(235));
        }));
    }

    /// <summary>Extra guns for a while: a green square badge with three barrels.</summary>
    public static Sprite CreateHiddenGunsItem()
    {
        return ToSprite(Canvas("item-guns", BadgeSize, BadgeSize, p =>
        {
            Badge(p, BadgeShape.Square, Rgb(0x9CFFB8), Rgb(0x2BD46E), Rgb(0x0C7A3A), Rgb(0x3CFF8A));

            Color ink = Rgb(0x06401C, 150);
            // Pass 0 draws the whole emblem as a shifted dark shadow and pass 1 draws it in metal.
            // Splitting the passes keeps one barrel's shadow from falling over its neighbour.
            for (int pass = 0; pass < 2; pass++)
            {
                Vector2 off = pass == 0 ? new Vector2(0.012f, -0.03f) : Vector2.Zero;
                for (int i = -1; i <= 1; i++)
                {
                    float x = i * 0.135f;
                    float h = i == 0 ? 0.38f : 0.3f;
                    // Adding half the height to -0.17 stands the barrels on one line whatever
                    // their length: the middle one ends at 0.21 and the outer two at 0.13.
                    Vector2 mid = new Vector2(x, -0.17f + (h * 0.5f)) + off;
                    Paint metal = pass == 0 ? ink : Paint.Linear(mid - new Vector2(0.04f, 0f), mid + new Vector2(0.04f, 0f), Rgb(0xC8D8E4), Rgb(0xFFFFFF), Rgb(0xA8BCCC), 0.35f);
                    p.FillRoundedRect(mid, new Vector2(0.075f, h), 0.025f, metal);
                    p.FillRoundedRect(new Vector2(x, -0.17f + h) + off, new Vector2(0.1f, 0.05f), 0.018f, pass == 0 ? ink : Rgb(0xFFFFFF));
                }

                // Comes after the barrels because it spans y -0.235 to -0.145 and hides their feet
                // at -0.17.
                p.FillRoundedRect(new Vector2(0f, -0.19f) + off, new Vector2(0.44f, 0.09f), 0.04f, pass == 0 ? ink : Paint.Linear(new Vector2(0f, -0.15f), new Vector2(0f, -0.24f), Rgb(0xFFFFFF), Rgb(0xB8CCD8)));
            }

        }));
    }

    /// <summary>A missile for the stock: a red disc badge with a rocket heading up and right.</summary>
    public static Sprite CreateMissileItem()
    {
        return ToSprite(Canvas("item-missile", BadgeSize, BadgeSize, p =>
        {
            Badge(p, BadgeShape.Circle, Rgb(0xFFB0B8), Rgb(0xFF4258), Rgb(0x9A0A22), Rgb(0xFF5A6E));

            // Negative turns are clockwise with y up, so the upright rocket leans 45 degrees to
            // the right.
            const float tilt = -MathF.PI / 4f;
            // With its flame the rocket runs from -0.34 to 0.26 along its own axis, so its middle
            // lies behind the origin. This shift brings the middle back close to the badge's
            // centre.
            Vector2 centre = new(0.035f, 0.035f);
            Vector2[] body = Shapes.Rotate(RocketBody(), tilt, Vector2.Zero, centre);
            Vector2[] finL = Shapes.Rotate([new(-0.06f, -0.1f), new(-0.06f, -0.2f), new(-0.15f, -0.26f), new(-0.15f, -0.16f)], tilt, Vector2.Zero, centre);
            Vector2[] finR = Shapes.Rotate([new(0.06f, -0.1f), new(0.15f, -0.16f), new(0.15f, -0.26f), new(0.06f, -0.2f)], tilt, Vector2.Zero, centre);
            Vector2 tail = Rot(new Vector2(0f, -0.24f), tilt) + centre, tailEnd = Rot(new Vector2(0f, -0.34f), tilt) + centre;

            p.GlowCapsule(tail, tailEnd, 0.02f, 0.08f, Rgb(0xFFD040, 230), 3f);
            p.FillCapsule(tail, (tail + tailEnd) * 0.5f, 0.035f, Rgb(0xFFF6C8));

            Color ink = Rgb(0x5A0412);
            // All outlines are stroked before any part is filled. The fills then cover the inner
            // half of each stroke, leaving one dark border of about 0.02 around the joined
            // silhouette and no lines where fins meet body.
            foreach (Vector2[] part in new[] { finL, finR, body })
            {
                p.StrokePolygon(part, 0.04f, ink);
            }

            p.FillPolygon(finL, Rgb(0xFFD0D6));
            p.FillPolygon(finR, Rgb(0xFFD0D6));
            // The gradient runs across the rocket. Its ends leave out centre because that shift
            // points along the rocket, at right angles to the gradient, and would not change the
            // shading.
            p.FillPolygon(body, Paint.Linear(Rot(new Vector2(-0.07f, 0f), tilt), Rot(new Vector2(0.07f, 0f), tilt), Rgb(0xFFFFFF), Rgb(0xD8DEEA)));
            Vector2 window = Rot(new Vector2(0f, 0.06f), tilt) + centre;
            p.FillCircle(window, 0.045f, ink);
            p.FillCircle(window, 0.03f, Rgb(0x4AC8FF));
        }));
    }

    /// <summary>A bomb for the stock: an orange octagon badge with a lit black bomb.</summary>
    public static Sprite CreateBombItem()
    {
        return ToSprite(Canvas("item-bomb", BadgeSize, BadgeSize, p =>
        {
            Badge(p, BadgeShape.Octagon, Rgb(0xFFE0A0), Rgb(0xFF9A1E), Rgb(0xB84A06), Rgb(0xFFA030));

            // Set low and to the left to make room for the cap, fuse and spark, which reach up to
            // the right.
            Vector2 c = new(-0.02f, -0.05f);
            p.FillCircle(c + new Vector2(0.012f, -0.024f), 0.2f, Rgb(0x5A2000, 140));
            p.FillCircle(c, 0.2f, Paint.Radial(c + new Vector2(-0.08f, 0.08f), 0.28f, Rgb(0x5A6690), Rgb(0x23283E), Rgb(0x0C0E18), 0.5f));
            p.FillEllipse(c + new Vector2(-0.08f, 0.09f), new Vector2(0.05f, 0.028f), WhiteA(190), 0.7f);
            Vector2 cap = c + new Vector2(0.1f, 0.15f);
            p.FillRoundedRect(cap, new Vector2(0.1f, 0.07f), 0.02f, Rgb(0x2A3048));
            Vector2[] fuse = [cap + new Vector2(0.01f, 0.03f), cap + new Vector2(0.05f, 0.09f), cap + new Vector2(0.11f, 0.1f)];
            // Left open, since closing it would draw a line from the fuse's end back to the cap.
            p.StrokePolygon(fuse, 0.03f, Rgb(0x3A2410), closed: false);
            Vector2 spark = cap + new Vector2(0.13f, 0.1f);
            p.Glow(spark, 0.12f, Rgb(0xFFF2A0, 230), 3f);
            p.FillPolygon(Shapes.Star(spark, 0.075f, 0.025f, 6, 0.3f), Rgb(0xFFFFFF));
        }));
    }

    /// <summary>A laser for the stock: a cyan hexagon badge with a beam rising from an emitter.</summary>
    public static Sprite CreateLaserItem()
    {
        return ToSprite(Canvas("item-laser", BadgeSize, BadgeSize, p =>
        {
            Badge(p, BadgeShape.Hexagon, Rgb(0xC8FBFF), Rgb(0x1ED2F2), Rgb(0x0A6C9A), Rgb(0x3CE8FF));

            Vector2 top = new(0f, 0.27f), root = new(0f, -0.12f);
            // Halo, pale beam and white core share one axis and narrow in turn. The emitter is
            // drawn later, over the beam's lower end.
            p.GlowCapsule(root, top, 0.03f, 0.12f, WhiteA(170), 3f);
            p.FillCapsule(root, top, 0.045f, Rgb(0xE8FEFF));
            p.FillCapsule(root, top, 0.02f, Rgb(0xFFFFFF));
            Twinkle(p, new Vector2(0.13f, 0.17f), 0.06f, WhiteA(230));
            Twinkle(p, new Vector2(-0.12f, 0.06f), 0.045f, WhiteA(200));

            Color ink = Rgb(0x043A52);
            p.FillRoundedRect(new Vector2(0.01f, -0.2f), new Vector2(0.3f, 0.14f), 0.05f, Rgb(0x043A52, 120));
            p.FillRoundedRect(new Vector2(0f, -0.18f), new Vector2(0.3f, 0.14f), 0.05f, ink);
            // Lies inside the dark block drawn just before, which shows around it as a border 0.02
            // wide at the sides.
            p.FillRoundedRect(new Vector2(0f, -0.17f), new Vector2(0.26f, 0.1f), 0.035f, Paint.Linear(new Vector2(0f, -0.12f), new Vector2(0f, -0.22f), Rgb(0xFFFFFF), Rgb(0x9ADCEA)));
            p.FillRoundedRect(new Vector2(0f, -0.12f), new Vector2(0.12f, 0.03f), 0.01f, ink);
        }));
    }

    /// <summary>
    /// A new member needs its own case in Shape, which draws nothing for a value it doesn't list.
    /// </summary>
    private enum BadgeShape { Circle, Square, Octagon, Hexagon }

    /// <summary>A glossy badge: halo in its colour, a pale rim, a domed body lit from the top-left.</summary>
    private static void Badge(Painter p, BadgeShape shape, Color light, Color mid, Color dark, Color glow)
    {
        p.Glow(Vector2.Zero, 0.45f, glow.WithAlpha(120), 3f);
        Color rimTop = Color.White, rimBottom = Color.White.Lerp(mid, 0.55f);
        Paint rim = Paint.Linear(new Vector2(0f, 0.4f), new Vector2(0f, -0.4f), rimTop, rimBottom);
        Paint body = Paint.Radial(new Vector2(-0.12f, 0.16f), 0.62f, light, mid, dark, 0.45f);
        Color edge = dark.Lerp(Color.Black, 0.35f);

        // Painted from largest to smallest, each covering the middle of the last. What stays
        // visible is a dark outline 0.015 wide, a pale rim of 0.05, a dark line of 0.01 and then
        // the body, in units of r before Shape applies its own factors.
        Shape(p, shape, 0.405f, edge);
        Shape(p, shape, 0.39f, rim);
        Shape(p, shape, 0.34f, edge);
        Shape(p, shape, 0.33f, body);

        Gloss(p, new Vector2(-0.02f, 0.17f), new Vector2(0.24f, 0.11f), 0f, 80, 0.08f);
    }

    /// <summary>
    /// Treats r as a nominal size and scales it for each outline, so that round and cornered badges
    /// look alike in size. At r 0.405 the square is 0.729 across, while the hexagon's corners,
    /// before rounding, lie at about 0.446, just inside the canvas half of 0.45.
    /// </summary>
    private static void Shape(Painter p, BadgeShape shape, float r, in Paint paint)
    {
        switch (shape)
        {
            case BadgeShape.Circle:
                p.FillCircle(Vector2.Zero, r, paint);
                break;
            case BadgeShape.Square:
                p.FillRoundedRect(Vector2.Zero, new Vector2(r * 1.8f), r * 0.42f, paint);
                break;
            case BadgeShape.Octagon:
                // An eighth of PI turns the octagon so that it has flat sides at the top and
                // bottom; the hexagon's half PI puts a corner at the top.
                FillRoundedPolygon(p, Shapes.Regular(Vector2.Zero, r * 1.04f, 8, MathF.PI / 8f), r * 0.12f, paint);
                break;
            case BadgeShape.Hexagon:
                FillRoundedPolygon(p, Shapes.Regular(Vector2.Zero, r * 1.1f, 6, MathF.PI / 2f), r * 0.14f, paint);
                break;
        }
    }

    // A rocket pointing up, centred near its middle.
    private static Vector2[] RocketBody()
    {
        var pts = new List<Vector2> { new(-0.065f, -0.22f), new(0.065f, -0.22f) };
        // Traces the right half of the nose as a quarter ellipse, from (0.065, 0.06) up to the tip
        // at (0, 0.26).
        for (int i = 0; i <= 8; i++)
        {
            float t = i / 8f;
            pts.Add(new Vector2(0.065f * MathF.Cos(t * MathF.PI / 2f), 0.06f + (0.2f * MathF.Sin(t * MathF.PI / 2f))));
        }

        // Mirrors those points down the left side. The tip, at index 10, is skipped so that it
        // isn't added twice, giving 19 points in all.
        for (int i = 7; i >= 0; i--)
        {
            Vector2 q = pts[2 + i];
            pts.Add(new Vector2(-q.X, q.Y));
        }

        return [.. pts];
    }

    /// <summary>
    /// Turns a point about the origin, counter-clockwise for positive angles with y up. The missile
    /// uses it for single points and adds centre itself where the position matters.
    /// </summary>
    private static Vector2 Rot(Vector2 v, float a)
    {
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2((v.X * c) - (v.Y * s), (v.X * s) + (v.Y * c));
    }
}
