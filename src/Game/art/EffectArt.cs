using System.Numerics;
using Countfall.Engine.Graphics;
using Countfall.Engine.Graphics.Painting;

namespace Countfall.Game.Art;

/// <summary>Particle textures: white, to be tinted by the effect that uses them.</summary>
public static class EffectArt
{
    /// <summary>A round puff, opaque in the middle and fading to nothing at its edge.</summary>
    public static Sprite CreateSoftParticle()
    {
        Texture tex = ArtKit.Painted("particle-soft", 48, 48, p =>
        {
            p.Glow(new Vector2(24f), 24f, Color.White, 3f);
        });
        return new Sprite(tex, 48f / 0.4f);
    }

    /// <summary>A small bright four-pointed spark with a halo.</summary>
    public static Sprite CreateSpark()
    {
        Texture tex = ArtKit.Painted("particle-spark", 32, 32, p =>
        {
            var c = new Vector2(16f);
            p.Glow(c, 16f, new Color(255, 255, 255, 150), 5f);
            p.FillPolygon(Shapes.Star(c, 15f, 2.6f, 4, 0f), Color.White);
            p.FillCircle(c, 3.5f, Color.White);
        });
        return new Sprite(tex, 32f / 0.25f);
    }

    /// <summary>A thin ring with a soft halo for shockwaves; scale it up as it spreads.</summary>
    public static Sprite CreateRing()
    {
        Texture tex = ArtKit.Painted("particle-ring", 128, 128, p =>
        {
            var c = new Vector2(64f);
            p.Feather = 9f;
            p.Ring(c, 56f, 8f, new Color(255, 255, 255, 90));
            p.Feather = 1.5f;
            p.Ring(c, 56f, 3.5f, Color.White);
        });
        return new Sprite(tex, 128f / 1.6f);
    }

    /// <summary>
    /// Warm rays around a bright core, fading outward, shown behind a coin reward; the panel spins
    /// it, so its rays are evenly spaced and any turn looks the same.
    /// </summary>
    public static Sprite CreateSunburst()
    {
        const int size = 256;
        Texture tex = ArtKit.Painted("sunburst", size, size, p =>
        {
            var c = new Vector2(size * 0.5f);
            const int rays = 14;
            Paint fade = Paint.Radial(c, size * 0.5f, new Color(255, 236, 150, 230), new Color(255, 190, 60, 140), new Color(255, 160, 40, 0), 0.45f);
            Span<Vector2> wedge = stackalloc Vector2[3];
            for (int i = 0; i < rays; i++)
            {
                float a = i * MathF.Tau / rays;
                float half = MathF.Tau / rays * 0.24f;
                wedge[0] = c;
                wedge[1] = c + (new Vector2(MathF.Cos(a - half), MathF.Sin(a - half)) * size * 0.5f);
                wedge[2] = c + (new Vector2(MathF.Cos(a + half), MathF.Sin(a + half)) * size * 0.5f);
                p.FillPolygon(wedge, fade);
            }

            p.Glow(c, size * 0.32f, new Color(255, 230, 140, 200), 2.5f);
        });
        return new Sprite(tex, size / 4f);
    }
}
