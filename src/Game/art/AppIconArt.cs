using System.Numerics;
using Countfall.Engine.Graphics;
using Countfall.Engine.Graphics.Painting;
using static Countfall.Game.Art.ArtKit;

namespace Countfall.Game.Art;

/// <summary>
/// The game's face on a desktop (the window's icon, the launcher's picture): a ball at its last
/// number under the night sky of the field, with two bullets rising into it. Drawn at any size
/// from the same recipe, so small icons are not blurred copies of a large one; every measure is a
/// share of the side. Shapes stay large and few so the picture still reads at 32 pixels.
/// </summary>
public static class AppIconArt
{
    private static readonly Color SkyTop = Rgb(0x1C3375);
    private static readonly Color SkyBottom = Rgb(0x060B1F);
    private static readonly Color BallTint = BallColors.Pink;

    public static Texture Create(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        Texture tex = ArtKit.Painted($"app-icon-{size}", size, size, p =>
        {
            float s = size;

            // The tile: the field's gradient in a rounded square, a faint light edge on top.
            var middle = new Vector2(s * 0.5f);
            var tile = new Vector2(s * 0.94f);
            p.FillRoundedRect(middle, tile, s * 0.21f, Paint.Linear(new Vector2(0f, s * 0.03f), new Vector2(0f, s * 0.97f), SkyTop, SkyBottom));
            p.Blend = BlendMode.Atop;
            p.Fill(Paint.Linear(new Vector2(0f, s * 0.03f), new Vector2(0f, s * 0.2f), WhiteA(28), WhiteA(0)));
            p.Blend = BlendMode.Over;
            for (int i = 0; i < 7; i++)
            {
                var at = new Vector2(s * (0.12f + (0.76f * Hash(i, 3))), s * (0.1f + (0.8f * Hash(i, 11))));
                p.Glow(at, s * (0.012f + (0.012f * Hash(i, 5))), WhiteA((byte)(70 + (90 * Hash(i, 7)))), 3f);
            }

            // Two bullets under the ball, one from each gun, with a spark where the higher one lands.
            Vector2 ball = new(s * 0.5f, s * 0.4f);
            float r = s * 0.285f;
            Bullet(p, new Vector2(s * 0.4f, s * 0.83f), s);
            Bullet(p, new Vector2(s * 0.6f, s * 0.765f), s);

            Ball(p, ball, r);
            One(p, ball, r);
            Twinkle(p, new Vector2(s * 0.6f, ball.Y + (r * 0.93f)), s * 0.06f, Rgb(0xFFF3B0, 235));
        });
        return tex;
    }

    /// <summary>The ball's own shading, painted in its colour: light from the top left, a darker rim.</summary>
    private static void Ball(Painter p, Vector2 c, float r)
    {
        Vector2 light = c + (new Vector2(-0.36f, -0.42f) * r);
        p.Glow(c, r * 1.22f, BallTint.WithAlpha(70), 2.2f);
        p.FillCircle(c, r, Paint.Radial(light, 1.5f * r, BallTint.Lerp(Color.White, 0.35f), BallTint, BallTint.Lerp(Color.Black, 0.45f), 0.42f));
        p.FillCircle(c, r, Paint.Radial(c, r, Color.Clear, BlackA(22), BlackA(110), 0.9f));
        p.Glow(light + (new Vector2(0.06f, 0.04f) * r), 0.7f * r, WhiteA(120), 2.6f);
        Gloss(p, c + (new Vector2(-0.38f, -0.52f) * r), new Vector2(0.17f, 0.095f) * r, -0.62f, 230, r * 0.04f);
    }

    /// <summary>A bold "1", the number a ball bursts at, as one outline: flag, stem and foot.</summary>
    private static void One(Painter p, Vector2 c, float r)
    {
        ReadOnlySpan<Vector2> glyph =
        [
            new(-0.26f, -0.33f), new(0.02f, -0.54f), new(0.17f, -0.54f), new(0.17f, 0.34f), new(0.31f, 0.34f),
            new(0.31f, 0.52f), new(-0.29f, 0.52f), new(-0.29f, 0.34f), new(-0.11f, 0.34f), new(-0.11f, -0.27f),
            new(-0.26f, -0.16f),
        ];
        var shadow = new Vector2[glyph.Length];
        var face = new Vector2[glyph.Length];
        for (int i = 0; i < glyph.Length; i++)
        {
            face[i] = c + (glyph[i] * r);
            shadow[i] = face[i] + (new Vector2(0.03f, 0.05f) * r);
        }

        p.FillPolygon(shadow, BlackA(80));
        p.FillPolygon(face, Color.White);
    }

    /// <summary>A bullet as the field shows it, a warm glowing capsule, its top at <paramref name="top"/>.</summary>
    private static void Bullet(Painter p, Vector2 top, float s)
    {
        Vector2 bottom = top + new Vector2(0f, s * 0.1f);
        p.GlowCapsule(top, bottom, s * 0.012f, s * 0.05f, Rgb(0xFFA726, 200), 3f);
        p.FillCapsule(top, bottom, s * 0.02f, Paint.Linear(top, bottom, Rgb(0xFFF3B0), Rgb(0xFFD24A), Rgb(0xFFB020, 0)));
    }
}
