using System.Numerics;
using Countfall.Engine.Graphics;
using Countfall.Engine.Graphics.Painting;
using static Countfall.Game.Art.ArtKit;

namespace Countfall.Game.Art;

/// <summary>What the shooter fires and launches: bullets, its gun barrels, missile, bomb and laser. All point up.</summary>
public static class WeaponArt
{
    /// <summary>A short warm capsule with a soft glow and a fading tail; about 0.36 by 0.72 units with the glow.</summary>
    public static Sprite CreateBullet()
    {
        return ToSprite(Canvas("bullet", 0.36f, 0.72f, p =>
        {
            Vector2 top = new(0f, 0.17f), bottom = new(0f, -0.12f);
            p.GlowCapsule(top, bottom, 0.04f, 0.15f, Rgb(0xFFA726, 210), 3f);
            p.FillCapsule(top, bottom, 0.062f, Paint.Linear(top, bottom, Rgb(0xFFF3B0), Rgb(0xFFD24A), Rgb(0xFFB020)));
            p.FillCapsule(top + new Vector2(0f, 0.01f), bottom + new Vector2(0f, 0.07f), 0.032f, Rgb(0xFFFDF0));

            // The tail thins out so the bullet reads as moving up.
            p.Blend = BlendMode.Erase;
            p.FillRoundedRect(new Vector2(0f, -0.2f), new Vector2(0.4f, 0.36f), 0f, Paint.Linear(new Vector2(0f, -0.36f), new Vector2(0f, -0.02f), BlackA(255), BlackA(0)));
        }));
    }

    /// <summary>A short metal barrel with a muzzle band and a base collar, about 0.3 by 0.66 units.</summary>
    public static Sprite CreateGunBarrel()
    {
        return ToSprite(Canvas("gun-barrel", 0.3f, 0.66f, p =>
        {
            Paint Metal(float halfWidth, uint dark, uint light, uint edge) =>
                Paint.Linear(new Vector2(-halfWidth, 0f), new Vector2(halfWidth, 0f), Rgb(dark), Rgb(light), Rgb(edge), 0.36f);

            Color outline = Rgb(0x141A2C);
            p.FillRoundedRect(new Vector2(0f, -0.25f), new Vector2(0.28f, 0.14f), 0.05f, outline);
            p.FillRoundedRect(new Vector2(0f, 0.02f), new Vector2(0.18f, 0.56f), 0.04f, outline);
            p.FillRoundedRect(new Vector2(0f, 0.25f), new Vector2(0.23f, 0.12f), 0.04f, outline);

            p.FillRoundedRect(new Vector2(0f, 0.02f), new Vector2(0.14f, 0.52f), 0.03f, Metal(0.07f, 0x34405E, 0xDCE6F8, 0x4A5878));
            p.FillRoundedRect(new Vector2(0f, -0.25f), new Vector2(0.24f, 0.1f), 0.035f, Metal(0.12f, 0x28324C, 0xA8B6D2, 0x323E5C));
            p.FillRoundedRect(new Vector2(0f, 0.25f), new Vector2(0.19f, 0.08f), 0.03f, Metal(0.095f, 0x3A4866, 0xF4F8FF, 0x56658A));

            // A cyan inlay line gives the barrel the shooter's colour accent.
            p.FillRoundedRect(new Vector2(0f, 0.05f), new Vector2(0.02f, 0.3f), 0.01f, Rgb(0x5CF2FF, 230));
            p.Glow(new Vector2(0f, 0.05f), 0.1f, Rgb(0x5CF2FF, 90));
        }));
    }

    /// <summary>A rocket about 0.6 by 1.6 units, flame included.</summary>
    public static Sprite CreateMissile()
    {
        return ToSprite(Canvas("missile", 0.6f, 1.6f, p =>
        {
            Color outline = Rgb(0x1A1020);
            Paint red = Paint.Linear(new Vector2(-0.15f, 0f), new Vector2(0.15f, 0f), Rgb(0xB8122E), Rgb(0xFF5A6E), Rgb(0xC01A36), 0.38f);
            Paint white = Paint.Linear(new Vector2(-0.14f, 0f), new Vector2(0.14f, 0f), Rgb(0xAEB8CC), Rgb(0xFFFFFF), Rgb(0x8290AC), 0.36f);

            // Flame first, so the nozzle sits on it.
            p.GlowCapsule(new Vector2(0f, -0.44f), new Vector2(0f, -0.6f), 0.05f, 0.2f, Rgb(0xFF6A1A, 200), 3f);
            p.FillPolygon(Flame(new Vector2(0f, -0.36f), 0.1f, 0.42f), Paint.Linear(new Vector2(0f, -0.36f), new Vector2(0f, -0.78f), Rgb(0xFFD34A), Rgb(0xFF8A1E), Rgb(0xFF4A14, 0), 0.55f));
            p.FillPolygon(Flame(new Vector2(0f, -0.36f), 0.06f, 0.26f), Paint.Linear(new Vector2(0f, -0.36f), new Vector2(0f, -0.62f), Rgb(0xFFFFF0), Rgb(0xFFE880), Rgb(0xFFC040, 0), 0.5f));

            // Fins behind the body.
            Vector2[] fin = [new(-0.12f, -0.02f), new(-0.12f, -0.3f), new(-0.285f, -0.42f), new(-0.285f, -0.26f)];
            Vector2[] finR = Shapes.Transform(fin, new Vector2(-1f, 1f), Vector2.Zero);
            p.StrokePolygon(fin, 0.03f, outline);
            p.StrokePolygon(finR, 0.03f, outline);
            p.FillPolygon(fin, red);
            p.FillPolygon(finR, red);

            Vector2[] body = Body();
            p.StrokePolygon(body, 0.03f, outline);
            p.FillPolygon(body, white);

            // Nozzle, nose cone, band and window, all inside the body.
            p.FillRoundedRect(new Vector2(0f, -0.34f), new Vector2(0.2f, 0.08f), 0.02f, Paint.Linear(new Vector2(-0.1f, 0f), new Vector2(0.1f, 0f), Rgb(0x2A2F40), Rgb(0x8A93A8), Rgb(0x2A2F40), 0.4f));
            p.Blend = BlendMode.Atop;
            p.FillPolygon([new(-0.2f, 0.36f), new(0.2f, 0.36f), new(0.2f, 0.8f), new(-0.2f, 0.8f)], red);
            p.FillRoundedRect(new Vector2(0f, 0.36f), new Vector2(0.4f, 0.025f), 0f, Rgb(0x7A0C20));
            p.FillRoundedRect(new Vector2(0f, -0.12f), new Vector2(0.4f, 0.07f), 0f, red);
            p.Blend = BlendMode.Over;
            p.FillCircle(new Vector2(0f, 0.16f), 0.075f, Rgb(0x3A4560));
            p.FillCircle(new Vector2(0f, 0.16f), 0.058f, Paint.Radial(new Vector2(-0.02f, 0.185f), 0.09f, Rgb(0xB8F4FF), Rgb(0x2E9CE8), Rgb(0x0E3F8A), 0.45f));
            p.FillCircle(new Vector2(-0.02f, 0.18f), 0.016f, WhiteA(230));

            // Glossy streak down the lit side.
            p.Blend = BlendMode.Atop;
            p.FillRoundedRect(new Vector2(-0.05f, 0.12f), new Vector2(0.025f, 0.5f), 0.012f, WhiteA(110));
        }));
    }

    /// <summary>A round bomb about 1.2 units across, with a fuse cap, a lit fuse and four glowing gun ports.</summary>
    public static Sprite CreateBomb()
    {
        return ToSprite(Canvas("bomb", 1.2f, 1.2f, p =>
        {
            Vector2 c = new(0f, -0.1f);
            const float r = 0.42f;

            p.FillCircle(c, r + 0.025f, Rgb(0x06070F));
            p.FillCircle(c, r, Paint.Radial(c + new Vector2(-0.16f, 0.16f), 0.62f, Rgb(0x6B7BAA), Rgb(0x2A3152), Rgb(0x0C0F20), 0.5f));

            // Ports around the shell: where its rings of bullets come out, and they show the spin.
            for (int i = 0; i < 4; i++)
            {
                float a = (MathF.PI / 4f) + (i * MathF.PI / 2f);
                Vector2 at = c + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.27f);
                p.FillCircle(at, 0.06f, Rgb(0x0A0C18));
                p.Glow(at, 0.1f, Rgb(0xFF9A2A, 200));
                p.FillCircle(at, 0.036f, Paint.Radial(at, 0.036f, Rgb(0xFFF4C0), Rgb(0xFFB030)));
            }

            p.Ring(c, 0.17f, 0.03f, Rgb(0x3C4670));
            p.FillCircle(c, 0.08f, Paint.Radial(c + new Vector2(-0.02f, 0.02f), 0.1f, Rgb(0x8A98C8), Rgb(0x252C4A)));

            p.Blend = BlendMode.Atop;
            Gloss(p, c + new Vector2(-0.15f, 0.19f), new Vector2(0.17f, 0.09f), 0.6f, 120, 0.09f);
            p.FillEllipse(c + new Vector2(-0.2f, 0.24f), new Vector2(0.045f, 0.025f), WhiteA(200), 0.6f);
            p.Blend = BlendMode.Over;

            // Fuse cap and fuse.
            Vector2 capAt = c + new Vector2(0f, r + 0.02f);
            p.FillRoundedRect(capAt, new Vector2(0.22f, 0.12f), 0.03f, Rgb(0x06070F));
            p.FillRoundedRect(capAt, new Vector2(0.19f, 0.09f), 0.02f, Paint.Linear(capAt - new Vector2(0.1f, 0f), capAt + new Vector2(0.1f, 0f), Rgb(0x5A6480), Rgb(0xC8D2E8), Rgb(0x4A5470), 0.35f));
            Vector2[] fuse = [capAt + new Vector2(0f, 0.04f), capAt + new Vector2(0.02f, 0.1f), capAt + new Vector2(0.08f, 0.14f), capAt + new Vector2(0.14f, 0.14f)];
            p.StrokePolygon(fuse, 0.045f, Rgb(0x3A2A18), closed: false);
            p.StrokePolygon(fuse, 0.025f, Rgb(0xD8B070), closed: false);

            Vector2 spark = capAt + new Vector2(0.15f, 0.14f);
            p.Glow(spark, 0.14f, Rgb(0xFF8A1A, 220), 3f);
            p.FillPolygon(Shapes.Star(spark, 0.085f, 0.03f, 6, 0.2f), Rgb(0xFFE070));
            p.FillCircle(spark, 0.028f, Rgb(0xFFFFF4));
        }));
    }

    /// <summary>A tall cyan beam, about 1 by 4 units: wide soft glow, a bright band and a white core, fading at both ends.</summary>
    public static Sprite CreateLaser()
    {
        return ToSprite(Canvas("laser", 1.0f, 4.0f, p =>
        {
            Vector2 top = new(0f, 1.72f), bottom = new(0f, -1.72f);
            p.GlowCapsule(top, bottom, 0.05f, 0.44f, Rgb(0x1EC8FF, 190), 2.6f);
            p.Feather = 0.08f;
            p.FillCapsule(top, bottom, 0.17f, Paint.Linear(new Vector2(-0.17f, 0f), new Vector2(0.17f, 0f), Rgb(0x3AD8FF), Rgb(0xB8FBFF), Rgb(0x3AD8FF)));
            p.Feather = 0.04f;
            p.FillCapsule(top, bottom, 0.075f, Rgb(0xFFFFFF));
            p.Feather = 0f;

            // Brighter pulses along the core so the beam shimmers as it climbs.
            p.Blend = BlendMode.Add;
            for (int i = 0; i < 7; i++)
            {
                float y = -1.5f + (i * 0.5f);
                p.GlowCapsule(new Vector2(0f, y - 0.1f), new Vector2(0f, y + 0.1f), 0.04f, 0.22f, Rgb(0x9AF4FF, 110), 3f);
            }

            p.Blend = BlendMode.Erase;
            p.FillRoundedRect(new Vector2(0f, 1.75f), new Vector2(1.1f, 0.6f), 0f, Paint.Linear(new Vector2(0f, 2f), new Vector2(0f, 1.45f), BlackA(255), BlackA(0)));
            p.FillRoundedRect(new Vector2(0f, -1.75f), new Vector2(1.1f, 0.6f), 0f, Paint.Linear(new Vector2(0f, -2f), new Vector2(0f, -1.55f), BlackA(255), BlackA(0)));
        }));
    }

    // Body outline of the missile: straight sides up to an ogive nose.
    private static Vector2[] Body()
    {
        const float hw = 0.13f, shoulder = 0.3f, tip = 0.74f;
        var pts = new List<Vector2> { new(-hw, -0.32f), new(hw, -0.32f) };
        for (int i = 0; i <= 10; i++)
        {
            float t = i / 10f;
            float x = hw * MathF.Cos(t * MathF.PI / 2f);
            float y = shoulder + ((tip - shoulder) * MathF.Sin(t * MathF.PI / 2f));
            pts.Add(new Vector2(x, y));
        }

        for (int i = 9; i >= 0; i--)
        {
            Vector2 q = pts[2 + i];
            pts.Add(new Vector2(-q.X, q.Y));
        }

        return [.. pts];
    }

    // A downward flame: round where it leaves the nozzle, a point at the far end.
    private static Vector2[] Flame(Vector2 root, float halfWidth, float length)
    {
        const int steps = 8;
        var pts = new Vector2[(steps * 2) + 1];
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            float w = halfWidth * MathF.Pow(1f - t, 0.65f) * (1f + (0.25f * MathF.Sin(t * MathF.PI)));
            pts[i] = root + new Vector2(-w, -t * length);
            pts[(steps * 2) - i] = root + new Vector2(w, -t * length);
        }

        return pts;
    }
}
