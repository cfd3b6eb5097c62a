/*
 * Builds the shooter's sprites from a table of designs, where outline, body paint, edge colour and
 * a drawing method sit together. CreateAll walks the table and passes each row to Render, which
 * sizes a texture around the outline and hands it a paint callback that runs when the pixels are
 * first wanted. That callback fills the body, calls the row's drawing method and then adds a
 * finish shared by the whole set. Drawing methods share the painter's state, so a feather set for
 * a soft shape has to go back to zero before the next crisp one. Coordinates are world units with
 * y up and the origin at the sprite's centre.
 */
using System.Numerics;
using Countfall.Engine.Maths;
using Countfall.Engine.Graphics;
using Countfall.Engine.Graphics.Painting;
using static Countfall.Game.Art.ArtKit;

namespace Countfall.Game.Art;

/// <summary>
/// A character's looks: its shop name and the sprite whose outline is the shooter's trigger
/// volume. What it costs is the scene's to say.
/// </summary>
public sealed record CharacterArtEntry(string Name, Sprite Sprite);

/// <summary>
/// The shooter's looks. Each is a convex outline (counter-clockwise, y up, world units, centred
/// on the sprite) filled with its own scheme, with every detail drawn atop the fill so nothing
/// spills outside the outline the shooter uses for touches and hits.
/// </summary>
public static class CharacterArt
{
    /// <summary>
    /// Receives the painter already in world units and blending atop the filled body, together with
    /// the row's outline, so that a method can derive panels and trims from it with Shapes.Inset
    /// instead of repeating its numbers.
    /// </summary>
    private delegate void Details(Painter p, Vector2[] outline);

    /// <summary>
    /// One row of the table. Outline serves twice, as the filled body and as the finished sprite's
    /// own outline, so changing its points moves the picture and the trigger volume together.
    /// </summary>
    private sealed record Design(string Name, Vector2[] Outline, Paint Body, Color Edge, Details Draw);

    /// <summary>
    /// Entries come out in table order, so reordering rows in Designs changes what an index into
    /// this list means. A call builds new textures and sprites instead of returning earlier ones,
    /// so a caller should keep the result.
    /// </summary>
    public static IReadOnlyList<CharacterArtEntry> CreateAll()
    {
        Design[] designs = Designs();
        var entries = new CharacterArtEntry[designs.Length];
        for (int i = 0; i < designs.Length; i++)
        {
            entries[i] = new CharacterArtEntry(designs[i].Name, Render(designs[i]));
        }

        return entries;
    }

    /// <summary>
    /// Turns one row into a sprite. The order inside the callback matters: the body must be filled
    /// before the blend changes to Atop, because atop painting only shows where something is
    /// already painted, and the finish comes last so that it lies over the details.
    /// </summary>
    private static Sprite Render(Design d)
    {
        // Half extents are measured from the origin, not from the outline's own middle, so the
        // texture stays symmetrical about the origin even if an outline is lopsided.
        float maxX = 0f, maxY = 0f;
        foreach (Vector2 v in d.Outline)
        {
            maxX = MathF.Max(maxX, MathF.Abs(v.X));
            maxY = MathF.Max(maxY, MathF.Abs(v.Y));
        }

        Texture tex = ArtKit.Painted("character-" + d.Name.ToLowerInvariant(), Even((maxX * PixelsPerUnit * 2f) + 4f), Even((maxY * PixelsPerUnit * 2f) + 4f), p =>
        {
            p.UseUnits(PixelsPerUnit);
            p.FillPolygon(d.Outline, d.Body);

            // From here on, paint only where the body is.
            p.Blend = BlendMode.Atop;
            d.Draw(p, d.Outline);
            // A drawing method may leave painter settings changed, so they are reset before the
            // shared finish. Atop is then set again, or the edge stroke would spill past the
            // outline by half its width.
            p.Reset();
            p.Blend = BlendMode.Atop;

            // Finish: a dark edge, a bevel catching the light from above, a soft sheen.
            p.StrokePolygon(d.Outline, 0.1f, d.Edge);
            // The edge stroke is centred on the outline, so only its inner 0.05 shows. A bevel
            // 0.025 wide at inset 0.075 covers depths 0.0625 to 0.0875 and so clears that edge.
            Vector2[] bevel = Shapes.Inset(d.Outline, 0.075f);
            p.StrokePolygon(bevel, 0.025f, Paint.Linear(new Vector2(0f, 0.8f), new Vector2(0f, -0.4f), WhiteA(120), WhiteA(0)));
            // A darkening of the lower half: clear at y 0.1, growing to alpha 60 at y -0.9. The
            // rectangle is wider than the body and relies on Atop to trim it.
            p.FillRoundedRect(new Vector2(0f, -0.5f), new Vector2(2f, 1.2f), 0f, Paint.Linear(new Vector2(0f, 0.1f), new Vector2(0f, -0.9f), BlackA(0), BlackA(60)));
        });
        // The sprite uses the same pixels per unit as the painting, so the picture and the outline
        // line up at the same scale.
        return new Sprite(tex, PixelsPerUnit) { Outline = d.Outline };
    }

    /// <summary>
    /// A new row needs a convex, counter-clockwise outline around the origin. Winding matters to
    /// code that works out which side of an edge is outside, as Frostbyte does. The gradient points
    /// are chosen to span the outline from top to bottom or across it, so they should move along
    /// with its points.
    /// </summary>
    private static Design[] Designs() =>
    [
        new("PIP",
            [new(0f, 0.88f), new(-0.5f, 0.35f), new(-0.68f, -0.3f), new(-0.42f, -0.8f), new(0.42f, -0.8f), new(0.68f, -0.3f), new(0.5f, 0.35f)],
            Paint.Linear(new Vector2(0f, 0.9f), new Vector2(0f, -0.8f), Rgb(0x6AB4FF), Rgb(0x2F6BF0), Rgb(0x1A3694), 0.5f),
            Rgb(0x0A1640), Pip),
        new("BLOBBO", Blob(),
            Paint.Radial(new Vector2(-0.2f, 0.3f), 1.05f, Rgb(0xB8FF86), Rgb(0x4CD64A), Rgb(0x1A8034), 0.5f),
            Rgb(0x0C4A1C), Blobbo),
        new("ZIPZAP",
            [new(0f, 0.82f), new(-0.7f, 0.42f), new(-0.7f, -0.42f), new(0f, -0.82f), new(0.7f, -0.42f), new(0.7f, 0.42f)],
            Paint.Linear(new Vector2(0f, 0.82f), new Vector2(0f, -0.82f), Rgb(0xFFEA6A), Rgb(0xFFC21A), Rgb(0xF08A0A), 0.5f),
            Rgb(0x4A2A00), Zipzap),
        new("MOCHI",
            [new(-0.52f, 0.8f), new(-0.72f, 0.05f), new(-0.56f, -0.55f), new(-0.2f, -0.74f), new(0.2f, -0.74f), new(0.56f, -0.55f), new(0.72f, 0.05f), new(0.52f, 0.8f)],
            Paint.Linear(new Vector2(0f, 0.8f), new Vector2(0f, -0.74f), Rgb(0xFFCCE2), Rgb(0xFF92C4), Rgb(0xEE5E9C), 0.5f),
            Rgb(0x6A1240), Mochi),
        new("EMBERLING", Teardrop(),
            Paint.Radial(new Vector2(0f, -0.3f), 1.15f, Rgb(0xFFE27A), Rgb(0xFF8424), Rgb(0xD82A1C), 0.45f),
            Rgb(0x5A0E08), Emberling),
        new("FROSTBYTE",
            [new(0f, 0.86f), new(-0.42f, 0.52f), new(-0.68f, 0f), new(-0.42f, -0.52f), new(0f, -0.86f), new(0.42f, -0.52f), new(0.68f, 0f), new(0.42f, 0.52f)],
            Paint.Solid(Rgb(0x8ADCFF)),
            Rgb(0x0C2E5A), Frostbyte),
        new("GALAXO",
            [new(0f, 0.85f), new(-0.72f, 0.3f), new(-0.5f, -0.75f), new(0.5f, -0.75f), new(0.72f, 0.3f)],
            Paint.Radial(new Vector2(0.05f, 0.05f), 1.0f, Rgb(0xB468FF), Rgb(0x5E24C4), Rgb(0x1E0850), 0.5f),
            Rgb(0x12042A), Galaxo),
        new("BOLTBOT",
            [new(-0.45f, 0.75f), new(-0.68f, 0.5f), new(-0.68f, -0.5f), new(-0.45f, -0.72f), new(0.45f, -0.72f), new(0.68f, -0.5f), new(0.68f, 0.5f), new(0.45f, 0.75f)],
            Paint.Linear(new Vector2(0f, 0.75f), new Vector2(0f, -0.72f), Rgb(0xE4ECF6), Rgb(0xA6B4C8), Rgb(0x66748C), 0.5f),
            Rgb(0x1A2030), Boltbot),
        new("SUNKING",
            [new(-0.66f, 0.72f), new(-0.7f, 0.05f), new(-0.4f, -0.55f), new(0f, -0.85f), new(0.4f, -0.55f), new(0.7f, 0.05f), new(0.66f, 0.72f)],
            Paint.Linear(new Vector2(-0.5f, 0.7f), new Vector2(0.5f, -0.8f), Rgb(0xFFF2A8), Rgb(0xF5BE2E), Rgb(0xB0720A), 0.5f),
            Rgb(0x4A2C00), Sunking),
        new("VOIDSTAR",
            [new(0f, 0.82f), new(-0.55f, 0.3f), new(-0.78f, -0.25f), new(-0.35f, -0.78f), new(0.35f, -0.78f), new(0.78f, -0.25f), new(0.55f, 0.3f)],
            Paint.Linear(new Vector2(0f, 0.82f), new Vector2(0f, -0.78f), Rgb(0x34245C), Rgb(0x1A1036), Rgb(0x0A0618), 0.5f),
            Rgb(0x020106), Voidstar),
    ];

    // A round slime, a little fuller at the top than at the bottom.
    private static Vector2[] Blob()
    {
        // Twelve points, 30 degrees apart, starting at the top and running counter-clockwise like
        // the other outlines.
        var pts = new Vector2[12];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = (PortableMath.PI / 2f) + (i * PortableMath.Tau / pts.Length);
            float s = PortableMath.Sin(a);
            // Upper points use a vertical radius of 0.7 and lower ones 0.62, so the top is at 0.7
            // and the bottom at -0.62. The halves join without a step, since the sine is about
            // zero at the sides, where the two radii give the same height.
            pts[i] = new Vector2(0.7f * PortableMath.Cos(a), s * (s >= 0f ? 0.7f : 0.62f));
        }

        return pts;
    }

    // A flame-like drop: a point on top of a round body.
    private static Vector2[] Teardrop()
    {
        // Degrees on the round body, in counter-clockwise order after the tip; 28 comes last
        // because it continues past 355 as 388. The gap between 28 and 152 has no points, so two
        // straight sides run up to the tip. The angles pair off about the vertical axis, such as
        // 152 with 28 and 220 with 320, which keeps the drop symmetrical.
        float[] angles = [152f, 185f, 220f, 250f, 290f, 320f, 355f, 28f];
        var pts = new Vector2[angles.Length + 1];
        pts[0] = new Vector2(0f, 0.9f);
        for (int i = 0; i < angles.Length; i++)
        {
            float a = angles[i] * PortableMath.PI / 180f;
            // The body is a circle of radius 0.62 centred at y -0.2. At 152 degrees this gives
            // about (-0.55, 0.09), and the tip already holds slot 0, hence the shift by one.
            pts[i + 1] = new Vector2(0.62f * PortableMath.Cos(a), -0.2f + (0.62f * PortableMath.Sin(a)));
        }

        return pts;
    }

    /// <summary>
    /// Flips left and right about x = 0. Flipping also reverses the winding, so the result suits
    /// filling and stroking but not work that depends on a counter-clockwise order.
    /// </summary>
    private static Vector2[] MirrorX(Vector2[] pts) => Shapes.Transform(pts, new Vector2(-1f, 1f), Vector2.Zero);

    /// <summary>
    /// Layers run from back to front: a rim 0.025 larger than the white, the white, the pupil, then
    /// a glint. The pupil is not clipped to the white, so look has to stay within about 0.45 of the
    /// radii along an axis, or the pupil crosses the rim.
    /// </summary>
    private static void Eye(Painter p, Vector2 at, Vector2 radii, Vector2 look, Color white, Color pupil, Color rim)
    {
        p.FillEllipse(at, radii + new Vector2(0.025f), rim);
        p.FillEllipse(at, radii, white);
        p.FillEllipse(at + look, radii * 0.55f, pupil);
        // The glint follows the pupil through look but sits to its upper left for either eye,
        // which keeps the light coming from one side.
        p.FillCircle(at + look + new Vector2(-radii.X * 0.22f, radii.Y * 0.25f), radii.X * 0.22f, WhiteA(240));
    }

    private static void Pip(Painter p, Vector2[] o)
    {
        // Darker wing panels either side of a pale fuselage.
        Vector2[] wing = [new(-0.62f, -0.28f), new(-0.34f, 0.2f), new(-0.2f, -0.7f), new(-0.44f, -0.74f)];
        // The wings go down before the hull, which then covers their inner corners around x = 0.2.
        p.FillPolygon(wing, Rgb(0x1E46B4, 220));
        p.FillPolygon(MirrorX(wing), Rgb(0x1E46B4, 220));
        p.StrokeLine(new Vector2(-0.58f, -0.36f), new Vector2(-0.32f, 0.08f), 0.02f, Rgb(0x9CCBFF, 150));
        p.StrokeLine(new Vector2(0.58f, -0.36f), new Vector2(0.32f, 0.08f), 0.02f, Rgb(0x9CCBFF, 150));

        Vector2[] hull = [new(0f, 0.82f), new(-0.2f, 0.3f), new(-0.22f, -0.6f), new(-0.12f, -0.82f), new(0.12f, -0.82f), new(0.22f, -0.6f), new(0.2f, 0.3f)];
        p.FillPolygon(hull, Paint.Linear(new Vector2(-0.2f, 0f), new Vector2(0.2f, 0f), Rgb(0xFFFFFF), Rgb(0xE2EEFF), Rgb(0x9AB6E6), 0.4f));

        Vector2[] chevron = [new(-0.21f, -0.36f), new(0f, -0.22f), new(0.21f, -0.36f), new(0.21f, -0.47f), new(0f, -0.33f), new(-0.21f, -0.47f)];
        p.FillPolygon(chevron, Rgb(0xFF8A24));
        // A fainter copy of the stripe, 0.17 lower. Both fit inside the hull, which is just over
        // 0.21 wide on each side at that height.
        p.FillPolygon(Shapes.Transform(chevron, Vector2.One, new Vector2(0f, -0.17f)), Rgb(0xFF8A24, 200));

        // Canopy.
        Vector2 cockpit = new(0f, 0.2f);
        // The dark ellipse is 0.03 larger in both radii than the glass drawn over it, and what
        // remains visible is the canopy's frame.
        p.FillEllipse(cockpit, new Vector2(0.14f, 0.25f), Rgb(0x0A1640));
        p.FillEllipse(cockpit, new Vector2(0.11f, 0.22f), Paint.Radial(cockpit + new Vector2(-0.04f, 0.08f), new Vector2(0.2f, 0.3f), Rgb(0xB0F6FF), Rgb(0x2A9AE0), Rgb(0x0B3A78), 0.5f));
        p.FillEllipse(cockpit + new Vector2(-0.04f, 0.08f), new Vector2(0.03f, 0.075f), WhiteA(210), 0.15f);

        // Engines at the tail.
        foreach (float x in new[] { -0.3f, 0.3f })
        {
            Vector2 at = new(x, -0.66f);
            // Drawn in the order glow, housing, flame: the bright bar straddles the housing's
            // lower edge at y -0.66, so it must come after the housing to show in full.
            p.Glow(at, 0.2f, Rgb(0xFFB040, 230), 3f);
            p.FillRoundedRect(at + new Vector2(0f, 0.05f), new Vector2(0.16f, 0.1f), 0.03f, Rgb(0x142050));
            p.FillRoundedRect(at, new Vector2(0.1f, 0.05f), 0.02f, Rgb(0xFFF0B0));
        }

        p.Glow(new Vector2(0f, 0.5f), 0.1f, WhiteA(90));
    }

    private static void Blobbo(Painter p, Vector2[] o)
    {
        p.Feather = 0.2f;
        p.FillEllipse(new Vector2(0f, -0.3f), new Vector2(0.44f, 0.24f), Rgb(0xD8FFA8, 90));
        // Feather stays on the painter until changed; without this the bubbles would be blurred as
        // well.
        p.Feather = 0f;

        // Bubbles inside the jelly.
        p.FillCircle(new Vector2(0.45f, 0.24f), 0.06f, Rgb(0xE0FFC0, 110));
        p.FillCircle(new Vector2(0.52f, 0.06f), 0.035f, Rgb(0xE0FFC0, 110));
        p.FillCircle(new Vector2(-0.48f, -0.18f), 0.045f, Rgb(0xE0FFC0, 100));
        p.FillCircle(new Vector2(0.3f, -0.42f), 0.03f, Rgb(0xE0FFC0, 90));

        Color ink = Rgb(0x123A1E);
        // The two look values differ in x, 0.03 here and -0.01 for the other eye, so both pupils
        // turn slightly inwards and not by the same amount.
        Eye(p, new Vector2(-0.23f, 0.16f), new Vector2(0.15f, 0.19f), new Vector2(0.03f, -0.03f), Rgb(0xFFFFFF), Rgb(0x1A2433), ink);
        Eye(p, new Vector2(0.23f, 0.16f), new Vector2(0.15f, 0.19f), new Vector2(-0.01f, -0.03f), Rgb(0xFFFFFF), Rgb(0x1A2433), ink);

        // Open smile with a tongue.
        Vector2[] mouth = new Vector2[12];
        for (int i = 0; i < mouth.Length; i++)
        {
            // Angles run from 1.08 to 1.92 times pi, the lower part of an ellipse from left to
            // right. Dividing by Length - 1 makes the last point land exactly on the end. The
            // polygon closes with a straight line at about y -0.14, which forms the upper lip.
            float a = PortableMath.PI * (1.08f + (0.84f * i / (mouth.Length - 1)));
            mouth[i] = new Vector2(0f, -0.1f) + new Vector2(PortableMath.Cos(a) * 0.17f, PortableMath.Sin(a) * 0.16f);
        }

        p.FillPolygon(mouth, ink);
        // Stroking in the fill's own colour pushes the mouth out by 0.015 all round and softens
        // its corners.
        p.StrokePolygon(mouth, 0.03f, ink);
        p.FillEllipse(new Vector2(0.01f, -0.22f), new Vector2(0.07f, 0.035f), Rgb(0xFF6F8E));

        p.Feather = 0.05f;
        p.FillEllipse(new Vector2(-0.43f, -0.08f), new Vector2(0.09f, 0.05f), Rgb(0xFF8AB4, 200));
        p.FillEllipse(new Vector2(0.43f, -0.08f), new Vector2(0.09f, 0.05f), Rgb(0xFF8AB4, 200));
        p.Feather = 0f;
        Gloss(p, new Vector2(-0.28f, 0.47f), new Vector2(0.18f, 0.07f), 0.45f, 170, 0.06f);
        p.FillCircle(new Vector2(-0.05f, 0.56f), 0.03f, WhiteA(190));
    }

    private static void Zipzap(Painter p, Vector2[] o)
    {
        // Inner panel, framed by the outer rim.
        Vector2[] panel = Shapes.Inset(o, 0.15f);
        // The panel is the outline moved in by 0.15, so the body's own yellow stays visible around
        // it as the frame.
        p.FillPolygon(panel, Paint.Linear(new Vector2(0f, 0.7f), new Vector2(0f, -0.7f), Rgb(0xFFD234), Rgb(0xF59A12)));
        p.StrokePolygon(panel, 0.03f, Rgb(0x8A4A00, 150));

        // Hazard stripes along the bottom.
        for (int i = -4; i <= 4; i++)
        {
            // Stripes repeat every 0.2 and are 0.1 wide, so stripe and gap are equal. They run
            // from -0.8 to 0.8, wider than the body, because each leans 0.3 to the left on its way
            // down; Atop cuts off what falls outside.
            float x = i * 0.2f;
            p.FillPolygon([new(x, -0.5f), new(x + 0.1f, -0.5f), new(x - 0.2f, -0.9f), new(x - 0.3f, -0.9f)], Rgb(0x2A1A00, 210));
        }

        p.StrokeLine(new Vector2(-0.7f, -0.5f), new Vector2(0.7f, -0.5f), 0.03f, Rgb(0x2A1A00, 220));

        // The points are scaled by 0.82 and then raised by 0.03, so the first corner (0.24, 0.6)
        // ends up near (0.197, 0.522). Later layers start from this result and must not scale it
        // again.
        Vector2[] bolt = Shapes.Transform([new(0.24f, 0.6f), new(-0.04f, 0.6f), new(-0.28f, -0.02f), new(-0.03f, -0.02f), new(-0.16f, -0.58f), new(0.3f, 0.12f), new(0.04f, 0.12f)], new Vector2(0.82f), new Vector2(0f, 0.03f));
        p.Glow(new Vector2(0f, 0.04f), 0.5f, WhiteA(110), 3f);
        p.FillPolygon(Shapes.Transform(bolt, Vector2.One, new Vector2(0.035f, -0.045f)), Rgb(0x5A3000, 120));
        // Stroke first, fill second: the fill hides the inner half of the 0.08 stroke and leaves a
        // dark border of 0.04 outside the bolt.
        p.StrokePolygon(bolt, 0.08f, Rgb(0x2A1A00));
        p.FillPolygon(bolt, Paint.Linear(new Vector2(0f, 0.6f), new Vector2(0f, -0.58f), Rgb(0xFFFFFF), Rgb(0xFFF4B0), Rgb(0xFFD440)));

        foreach (Vector2 at in new Vector2[] { new(-0.56f, 0.34f), new(0.56f, 0.34f), new(-0.56f, -0.3f), new(0.56f, -0.3f) })
        {
            Rivet(p, at, 0.035f, Rgb(0xFFF2B0), Rgb(0x8A5000));
        }
    }

    private static void Mochi(Painter p, Vector2[] o)
    {
        // Shadow dipping between the ears, and the pale insides of the ears.
        p.Feather = 0.06f;
        // The outline has to be convex, so its top is a flat edge with no notch between the ears.
        // This shade suggests one: its centre at y 0.9 lies above the body, and only the lower
        // part, down to about 0.73, shows.
        p.FillEllipse(new Vector2(0f, 0.9f), new Vector2(0.3f, 0.17f), Rgb(0xD84A88, 200));
        p.Feather = 0f;
        Vector2[] ear = [new(-0.48f, 0.72f), new(-0.6f, 0.3f), new(-0.26f, 0.6f)];
        p.FillPolygon(ear, Rgb(0xFFE4F0));
        p.StrokePolygon(ear, 0.04f, Rgb(0xFFE4F0));
        p.FillPolygon(MirrorX(ear), Rgb(0xFFE4F0));
        p.StrokePolygon(MirrorX(ear), 0.04f, Rgb(0xFFE4F0));

        // Tabby marks on the forehead.
        Color mark = Rgb(0xE0508E, 220);
        p.StrokeLine(new Vector2(0f, 0.58f), new Vector2(0f, 0.42f), 0.05f, mark);
        p.StrokeLine(new Vector2(-0.12f, 0.54f), new Vector2(-0.09f, 0.42f), 0.045f, mark);
        p.StrokeLine(new Vector2(0.12f, 0.54f), new Vector2(0.09f, 0.42f), 0.045f, mark);

        Color ink = Rgb(0x2A1030);
        foreach (float s in new[] { -1f, 1f })
        {
            // The sign s mirrors the eye and the whiskers, but the glint offsets below do not use
            // it, so both eyes catch the light from the same side.
            Vector2 eye = new(0.24f * s, 0.1f);
            p.FillEllipse(eye, new Vector2(0.095f, 0.13f), ink);
            p.FillCircle(eye + new Vector2(-0.03f, 0.05f), 0.035f, WhiteA(245));
            p.FillCircle(eye + new Vector2(0.03f, -0.04f), 0.015f, WhiteA(220));
            p.StrokeLine(new Vector2(0.38f * s, -0.02f), new Vector2(0.64f * s, 0.03f), 0.022f, Rgb(0x8A2050, 190));
            p.StrokeLine(new Vector2(0.38f * s, -0.1f), new Vector2(0.64f * s, -0.15f), 0.022f, Rgb(0x8A2050, 190));
        }

        p.Feather = 0.05f;
        p.FillEllipse(new Vector2(-0.34f, -0.2f), new Vector2(0.1f, 0.055f), Rgb(0xFF4A8E, 130));
        p.FillEllipse(new Vector2(0.34f, -0.2f), new Vector2(0.1f, 0.055f), Rgb(0xFF4A8E, 130));
        p.Feather = 0f;

        Vector2[] nose = [new(-0.055f, -0.02f), new(0.055f, -0.02f), new(0f, -0.075f)];
        p.FillPolygon(nose, Rgb(0xC0306E));
        p.StrokePolygon(nose, 0.025f, Rgb(0xC0306E));
        // Each arc starts at pi and sweeps another pi, which is the lower half of a circle. With
        // centres at -0.05 and 0.05 and a radius of 0.05, the two meet at x = 0 just below the
        // nose and make a cat's mouth.
        p.StrokeArc(new Vector2(-0.05f, -0.1f), 0.05f, PortableMath.PI, PortableMath.PI, 0.028f, ink);
        p.StrokeArc(new Vector2(0.05f, -0.1f), 0.05f, PortableMath.PI, PortableMath.PI, 0.028f, ink);

        // Collar with a little gold bell.
        p.FillRoundedRect(new Vector2(0f, -0.5f), new Vector2(1.6f, 0.09f), 0.04f, Paint.Linear(new Vector2(0f, -0.45f), new Vector2(0f, -0.55f), Rgb(0x9A7CFF), Rgb(0x5A38D0)));
        Vector2 bell = new(0f, -0.58f);
        // The dark disc is 0.015 larger than the gold one and serves as the bell's outline.
        p.FillCircle(bell, 0.085f, Rgb(0x6A3A00));
        p.FillCircle(bell, 0.07f, Paint.Radial(bell + new Vector2(-0.025f, 0.025f), 0.1f, Rgb(0xFFF4B0), Rgb(0xF0B428), Rgb(0xA06A08), 0.5f));
        p.StrokeLine(bell + new Vector2(0f, -0.02f), bell + new Vector2(0f, -0.07f), 0.02f, Rgb(0x6A3A00));
    }

    private static void Emberling(Painter p, Vector2[] o)
    {
        // Darker flanks, then tongues of lighter flame rising through the body.
        p.Feather = 0.15f;
        // The two flanks lean by opposite angles, 0.3 and -0.3, since a mirrored ellipse needs its
        // rotation negated as well as its x.
        p.FillEllipse(new Vector2(-0.5f, -0.35f), new Vector2(0.2f, 0.4f), Rgb(0xB81E10, 150), 0.3f);
        p.FillEllipse(new Vector2(0.5f, -0.35f), new Vector2(0.2f, 0.4f), Rgb(0xB81E10, 150), -0.3f);
        p.Feather = 0f;
        Vector2[] flame = [new(0f, 0.64f), new(0.1f, 0.3f), new(0.27f, 0.44f), new(0.35f, 0.02f), new(0.3f, -0.36f), new(0f, -0.56f), new(-0.3f, -0.36f), new(-0.37f, -0.02f), new(-0.25f, 0.32f), new(-0.12f, 0.2f)];
        // The flame is partly see-through, with alpha rising from 210 at the top to 240 at the
        // bottom, so the body's gradient tints it most near the tips.
        p.FillPolygon(flame, Paint.Linear(new Vector2(0f, 0.64f), new Vector2(0f, -0.56f), Rgb(0xFFB640, 210), Rgb(0xFFD860, 230), Rgb(0xFFF2A0, 240)));
        p.Feather = 0.12f;
        p.FillEllipse(new Vector2(0f, -0.26f), new Vector2(0.24f, 0.27f), Rgb(0xFFFCE0, 235));
        p.Feather = 0f;

        Color ink = Rgb(0x5A1406);
        foreach (float s in new[] { -1f, 1f })
        {
            Vector2 eye = new(0.12f * s, -0.17f);
            p.FillEllipse(eye, new Vector2(0.058f, 0.088f), ink);
            p.FillCircle(eye + new Vector2(-0.018f, 0.035f), 0.022f, WhiteA(245));
        }

        // The sweep goes from 1.15 to 1.85 times pi, centred on 1.5 pi, which points straight
        // down, so the smile is level.
        p.StrokeArc(new Vector2(0f, -0.27f), 0.06f, PortableMath.PI * 1.15f, PortableMath.PI * 0.7f, 0.026f, ink);
        p.Feather = 0.04f;
        p.FillEllipse(new Vector2(-0.22f, -0.3f), new Vector2(0.06f, 0.035f), Rgb(0xFF6A40, 150));
        p.FillEllipse(new Vector2(0.22f, -0.3f), new Vector2(0.06f, 0.035f), Rgb(0xFF6A40, 150));
        p.Feather = 0f;

        // Embers drifting up.
        foreach ((Vector2 at, float r) in new[] { (new Vector2(0.4f, 0.2f), 0.035f), (new Vector2(-0.44f, 0.06f), 0.03f), (new Vector2(0.18f, 0.62f), 0.022f), (new Vector2(-0.3f, 0.42f), 0.02f) })
        {
            // The halo is three times the ember's radius and goes down first, leaving the pale dot
            // crisp on top.
            p.Glow(at, r * 3f, Rgb(0xFFE070, 200));
            p.FillCircle(at, r, Rgb(0xFFF8D0));
        }

    }

    private static void Frostbyte(Painter p, Vector2[] o)
    {
        // Facets from a point just up-left of centre, each lit by how its edge faces the light.
        Vector2 apex = new(-0.04f, 0.06f);
        // Points towards the light, up and to the left. It has unit length, as do the edge normals
        // below, so their dot product stays between -1 and 1.
        Vector2 light = Vector2.Normalize(new Vector2(-0.6f, 0.8f));
        Color dark = Rgb(0x2A72C8), bright = Rgb(0xE8FCFF);
        for (int i = 0; i < o.Length; i++)
        {
            // The remainder joins the last corner back to the first. With the apex inside a convex
            // outline, the triangles together cover the whole body.
            Vector2 a = o[i], b = o[(i + 1) % o.Length];
            Vector2 edge = Vector2.Normalize(b - a);
            // Turning a counter-clockwise edge a quarter turn to the right gives its outward
            // normal. A clockwise outline would give inward normals and light the gem from the
            // wrong side.
            Vector2 outward = new(edge.Y, -edge.X);
            // Maps the dot product from -1..1 to 0..1 for the colour blend. The first edge, from
            // (0, 0.86) to (-0.42, 0.52), has a normal near (-0.63, 0.78) and gets almost 1; the
            // edge opposite gets almost 0.
            float lit = 0.5f + (0.5f * Vector2.Dot(outward, light));
            p.FillPolygon([apex, a, b], dark.Lerp(bright, lit));
        }

        Vector2[] gem = Shapes.Inset(o, 0.3f);
        // The inner face is translucent so that the facets still show through. The ridge lines are
        // drawn after it, which lets them run unbroken from the apex to the corners.
        p.FillPolygon(gem, Paint.Linear(new Vector2(-0.3f, 0.4f), new Vector2(0.3f, -0.4f), Rgb(0xF0FEFF, 200), Rgb(0x8ADCFF, 170), Rgb(0x4A9EE8, 200), 0.5f));
        for (int i = 0; i < o.Length; i++)
        {
            p.StrokeLine(apex, o[i], 0.018f, WhiteA(130));
        }

        p.StrokePolygon(gem, 0.022f, WhiteA(170));

        // Snowflake emblem.
        Color ice = Rgb(0xFFFFFF);
        Vector2 c = new(0f, 0.02f);
        p.Glow(c, 0.36f, WhiteA(120));
        for (int k = 0; k < 6; k++)
        {
            // Six arms, 60 degrees apart, the first pointing straight up.
            float a = (PortableMath.PI / 2f) + (k * PortableMath.PI / 3f);
            Vector2 dir = new(PortableMath.Cos(a), PortableMath.Sin(a));
            Vector2 side = new(-dir.Y, dir.X);
            p.StrokeLine(c, c + (dir * 0.24f), 0.04f, ice);
            // Branches leave the arm at 0.14 and go 0.06 outwards and 0.06 sideways, so they slant
            // at 45 degrees and end level with 0.20 on an arm 0.24 long.
            Vector2 fork = c + (dir * 0.14f);
            p.StrokeLine(fork, fork + (dir * 0.06f) + (side * 0.06f), 0.03f, ice);
            p.StrokeLine(fork, fork + (dir * 0.06f) - (side * 0.06f), 0.03f, ice);
        }

        p.FillCircle(c, 0.05f, Rgb(0x6AC8FF));
        Twinkle(p, new Vector2(0.3f, 0.46f), 0.08f, WhiteA(240));
        Twinkle(p, new Vector2(-0.34f, -0.34f), 0.06f, WhiteA(220));
    }

    private static void Galaxo(Painter p, Vector2[] o)
    {
        // Nebula clouds.
        p.Feather = 0.25f;
        p.FillEllipse(new Vector2(-0.28f, -0.3f), new Vector2(0.38f, 0.2f), Rgb(0xFF4CD2, 110), 0.5f);
        p.FillEllipse(new Vector2(0.32f, 0.28f), new Vector2(0.28f, 0.16f), Rgb(0x4CD8FF, 90), -0.4f);
        p.Feather = 0f;

        for (int i = 0; i < 22; i++)
        {
            // A different salt for x, y, radius and brightness keeps the four values from moving
            // in step, and the hash gives the same sky on every run. Positions fill a box from
            // -0.7 to 0.7 by -0.78 to 0.82; stars that fall outside the pentagon are trimmed away.
            Vector2 at = new((Hash(i, 1) * 1.4f) - 0.7f, (Hash(i, 2) * 1.6f) - 0.78f);
            float r = 0.008f + (Hash(i, 3) * 0.018f);
            // The hash stays below 1, so alpha ends up between 150 and 249 and the cast to byte
            // cannot overflow.
            p.FillCircle(at, r, WhiteA((byte)(150 + (Hash(i, 4) * 100f))));
        }

        // An orbit tilted round the star.
        Vector2 c = new(0f, 0.0f);
        Vector2[] orbit = Shapes.Rotate(Shapes.Ellipse(Vector2.Zero, new Vector2(0.52f, 0.16f), 40), 0.35f, Vector2.Zero, c);
        p.StrokePolygon(orbit, 0.03f, Rgb(0xE8D8FF, 170));
        // The moon is found the way the orbit is: a point on the same ellipse, at -0.9 radians, or
        // about (0.323, -0.125), turned by the same 0.35. Radii and tilt must change in both
        // places, or the moon leaves its track.
        Vector2 moon = c + Shapes.Rotate([new Vector2(0.52f * PortableMath.Cos(-0.9f), 0.16f * PortableMath.Sin(-0.9f))], 0.35f, Vector2.Zero)[0];
        p.FillCircle(moon, 0.05f, Paint.Radial(moon + new Vector2(-0.015f, 0.015f), 0.06f, Rgb(0xFFFFFF), Rgb(0x7ADFFF)));

        Vector2[] star = Shapes.Star(c, 0.3f, 0.13f, 5, PortableMath.PI / 2f);
        p.Glow(c, 0.46f, Rgb(0xFFE8A0, 170), 3f);
        // The star comes after the orbit and hides the part that passes behind it. Its fill then
        // covers the inner half of this stroke, leaving a rim of 0.03.
        p.StrokePolygon(star, 0.06f, Rgb(0x3A0C6A));
        p.FillPolygon(star, Paint.Linear(new Vector2(-0.2f, 0.25f), new Vector2(0.2f, -0.25f), Rgb(0xFFFBD8), Rgb(0xFFDA5A), Rgb(0xFFA820), 0.5f));
        p.FillPolygon(Shapes.Star(c + new Vector2(-0.02f, 0.02f), 0.14f, 0.06f, 5, PortableMath.PI / 2f), WhiteA(120));
        Twinkle(p, new Vector2(-0.36f, 0.34f), 0.07f, WhiteA(230));
    }

    private static void Boltbot(Painter p, Vector2[] o)
    {
        p.StrokePolygon(Shapes.Inset(o, 0.12f), 0.02f, Rgb(0x3A4660, 110));

        // Ear plates, half hidden by the outline.
        foreach (float s in new[] { -1f, 1f })
        {
            // The plate reaches x = 0.74, past the body's side at 0.68, and Atop cuts it flush
            // with the outline.
            p.FillRoundedRect(new Vector2(0.64f * s, 0.02f), new Vector2(0.2f, 0.5f), 0.07f, Rgb(0x4A566E));
            p.FillRoundedRect(new Vector2(0.6f * s, 0.02f), new Vector2(0.045f, 0.34f), 0.022f, Rgb(0xFF9A3A));
        }

        // Visor with glowing eyes.
        Vector2 visor = new(0f, 0.17f);
        // The frame is 0.06 larger than the glass in both directions, so a border of 0.03 shows
        // all round.
        p.FillRoundedRect(visor, new Vector2(0.96f, 0.42f), 0.17f, Rgb(0x3A4660));
        p.FillRoundedRect(visor, new Vector2(0.9f, 0.36f), 0.14f, Paint.Linear(visor + new Vector2(0f, 0.18f), visor - new Vector2(0f, 0.18f), Rgb(0x24304C), Rgb(0x0A101E)));
        foreach (float s in new[] { -1f, 1f })
        {
            Vector2 eye = visor + new Vector2(0.21f * s, 0f);
            p.Glow(eye, 0.22f, Rgb(0x3CF0FF, 180), 3f);
            // A corner radius of half the height, 0.065 of 0.13, turns the rectangle into a pill.
            p.FillRoundedRect(eye, new Vector2(0.2f, 0.13f), 0.065f, Rgb(0xC8FDFF));
        }

        // The reflection is drawn after the eyes so that it lies over their glow, as if on the
        // glass in front of them.
        p.FillRoundedRect(visor + new Vector2(-0.2f, 0.12f), new Vector2(0.32f, 0.035f), 0.017f, WhiteA(60));

        // Speaker grille mouth.
        Vector2 mouth = new(0f, -0.32f);
        p.FillRoundedRect(mouth, new Vector2(0.52f, 0.17f), 0.06f, Rgb(0x2A3346));
        for (int i = -2; i <= 2; i++)
        {
            // Five bars, 0.09 apart, reach from -0.18 to 0.18 and so stay inside the grille, which
            // ends at 0.26 on either side.
            p.StrokeLine(mouth + new Vector2(i * 0.09f, -0.045f), mouth + new Vector2(i * 0.09f, 0.045f), 0.03f, Rgb(0x8AF4FF, 200));
        }

        // Antenna light and corner bolts.
        Vector2 lamp = new(0f, 0.53f);
        p.FillRoundedRect(lamp + new Vector2(0f, 0.02f), new Vector2(0.2f, 0.1f), 0.04f, Rgb(0x4A566E));
        p.Glow(lamp, 0.16f, Rgb(0xFF4A5A, 200), 3f);
        p.FillCircle(lamp, 0.05f, Paint.Radial(lamp + new Vector2(-0.015f, 0.015f), 0.06f, Rgb(0xFFD0D4), Rgb(0xFF3A4E)));
        foreach (Vector2 at in new Vector2[] { new(-0.46f, 0.56f), new(0.46f, 0.56f), new(-0.46f, -0.54f), new(0.46f, -0.54f) })
        {
            Rivet(p, at, 0.04f, Rgb(0xF4F8FF), Rgb(0x4A566E));
        }
    }

    private static void Sunking(Painter p, Vector2[] o)
    {
        Vector2[] field = Shapes.Inset(o, 0.14f);
        // The red field is inset by 0.14, and the gold body left around it becomes the shield's
        // frame.
        p.FillPolygon(field, Paint.Linear(new Vector2(0f, 0.6f), new Vector2(0f, -0.7f), Rgb(0xE8304A), Rgb(0xB8142E), Rgb(0x6A0818), 0.5f));
        p.StrokePolygon(field, 0.035f, Rgb(0x5A3000));

        // Rays behind the crown.
        Vector2 c = new(0f, 0.05f);
        for (int i = 0; i < 12; i++)
        {
            float a = i * PortableMath.Tau / 12f;
            Vector2 d = new(PortableMath.Cos(a), PortableMath.Sin(a));
            Vector2 s = new(-d.Y, d.X);
            // Each ray widens from 0.04 at the centre to 0.18 at a distance of 0.7, with d
            // pointing along it and s across. The rays are limited by the body, not by the red
            // field, so they tint the gold frame too. The crown later covers the crowded middle.
            p.FillPolygon([c + (s * 0.02f), c + (d * 0.7f) + (s * 0.09f), c + (d * 0.7f) - (s * 0.09f), c - (s * 0.02f)], Rgb(0xFF7A80, 70));
        }

        p.Glow(c, 0.45f, Rgb(0xFFE08A, 120), 3f);
        Vector2[] crown = [new(-0.32f, -0.24f), new(0.32f, -0.24f), new(0.37f, 0.22f), new(0.17f, 0.03f), new(0f, 0.32f), new(-0.17f, 0.03f), new(-0.37f, 0.22f)];
        p.FillPolygon(Shapes.Transform(crown, Vector2.One, new Vector2(0.025f, -0.035f)), Rgb(0x3A0008, 140));
        // Shadow, stroke, then fill: the fill hides the stroke's inner half and leaves a dark
        // border of 0.025.
        p.StrokePolygon(crown, 0.05f, Rgb(0x5A3000));
        p.FillPolygon(crown, Paint.Linear(new Vector2(0f, 0.32f), new Vector2(0f, -0.24f), Rgb(0xFFF6B8), Rgb(0xFFD24A), Rgb(0xE09A16), 0.5f));
        p.FillRoundedRect(new Vector2(0f, -0.16f), new Vector2(0.64f, 0.1f), 0.02f, Paint.Linear(new Vector2(0f, -0.11f), new Vector2(0f, -0.21f), Rgb(0xFFE880), Rgb(0xC88410)));
        foreach (Vector2 tip in new Vector2[] { new(-0.37f, 0.22f), new(0f, 0.32f), new(0.37f, 0.22f) })
        {
            // The tips repeat three of the crown's corners, so a change to the crown's shape must
            // be made in that list as well. The pearls sit 0.03 higher, to rest on the points.
            p.FillCircle(tip + new Vector2(0f, 0.03f), 0.055f, Rgb(0x5A3000));
            p.FillCircle(tip + new Vector2(0f, 0.03f), 0.04f, Paint.Radial(tip + new Vector2(-0.012f, 0.045f), 0.05f, Rgb(0xFFFFFF), Rgb(0xFFD24A)));
        }

        (float X, uint Hex)[] gems = [(-0.18f, 0x3AB8FF), (0f, 0x2EE07A), (0.18f, 0x3AB8FF)];
        foreach ((float x, uint hex) in gems)
        {
            Vector2 at = new(x, -0.16f);
            // The gems share the band's centre line at y -0.16, and with a radius of 0.038 they
            // fit within its height of 0.1.
            p.FillCircle(at, 0.038f, Rgb(0x3A1A00));
            p.FillCircle(at, 0.028f, Paint.Radial(at + new Vector2(-0.01f, 0.01f), 0.035f, Rgb(0xFFFFFF), Rgb(hex)));
        }

        Gloss(p, new Vector2(-0.3f, 0.5f), new Vector2(0.3f, 0.12f), 0.35f, 70, 0.12f);
        Twinkle(p, new Vector2(0.5f, 0.6f), 0.07f, WhiteA(240));
    }

    private static void Voidstar(Painter p, Vector2[] o)
    {
        // Shadowed wing plates.
        Vector2[] plate = [new(-0.7f, -0.26f), new(-0.4f, 0.1f), new(-0.22f, -0.6f), new(-0.36f, -0.74f)];
        p.FillPolygon(plate, Rgb(0x07040F, 220));
        p.FillPolygon(MirrorX(plate), Rgb(0x07040F, 220));
        // These lines trace the inner edge of each plate, from (-0.4, 0.1) to (-0.22, -0.6) and
        // its mirror, so they must follow the plate's points.
        p.StrokeLine(new Vector2(-0.4f, 0.1f), new Vector2(-0.22f, -0.6f), 0.015f, Rgb(0x6A4AA0, 160));
        p.StrokeLine(new Vector2(0.4f, 0.1f), new Vector2(0.22f, -0.6f), 0.015f, Rgb(0x6A4AA0, 160));

        // Neon trim just inside the edge.
        Color neon = Rgb(0xFF3CE0);
        // At this depth the trim clears the dark edge that Render paints over the outer 0.05; a
        // much smaller inset would put the neon underneath it.
        Vector2[] trim = Shapes.Inset(o, 0.085f);
        // A wide, faint stroke under a narrow, solid one along the same path reads as a glowing
        // tube.
        p.StrokePolygon(trim, 0.05f, Rgb(0xFF3CE0, 70));
        p.StrokePolygon(trim, 0.022f, neon);

        // Circuit traces out from the core.
        Color trace = Rgb(0x36E6FF, 190);
        Vector2[][] traces =
        [
            [new(0.16f, 0.06f), new(0.3f, 0.2f), new(0.42f, 0.2f)],
            [new(-0.16f, 0.06f), new(-0.3f, 0.2f), new(-0.42f, 0.2f)],
            [new(0.12f, -0.16f), new(0.22f, -0.36f), new(0.22f, -0.56f)],
            [new(-0.12f, -0.16f), new(-0.22f, -0.36f), new(-0.22f, -0.56f)],
        ];
        foreach (Vector2[] t in traces)
        {
            // The paths are left open; closing them would add a line from the last point back to
            // the core. The dot then marks the last point, the end farthest out.
            p.StrokePolygon(t, 0.02f, trace, closed: false);
            p.FillCircle(t[^1], 0.03f, trace);
        }

        // Visor slit.
        Vector2[] visor = [new(0f, 0.56f), new(-0.2f, 0.34f), new(-0.15f, 0.3f), new(0f, 0.44f), new(0.15f, 0.3f), new(0.2f, 0.34f)];
        p.Glow(new Vector2(0f, 0.42f), 0.24f, Rgb(0x36E6FF, 120), 3f);
        p.FillPolygon(visor, Rgb(0xB8F8FF));

        // Core.
        Vector2 c = new(0f, -0.05f);
        // The core is painted after the traces, so its glow and ring cover their inner ends, which
        // begin close to the ring's radius of 0.17.
        p.Glow(c, 0.5f, Rgb(0xFF3CE0, 230), 2.6f);
        p.Ring(c, 0.17f, 0.035f, Rgb(0xFFB0F4));
        p.FillCircle(c, 0.1f, Paint.Radial(c, 0.1f, Rgb(0xFFFFFF), Rgb(0xFF8AF0)));
        Twinkle(p, c + new Vector2(0.05f, 0.05f), 0.09f, WhiteA(220));
    }
}
