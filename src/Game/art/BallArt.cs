using System.Numerics;
using Countfall.Engine.Graphics;
using Countfall.Engine.Graphics.Painting;

namespace Countfall.Game.Art;

/// <summary>
/// The falling ball: a greyscale shaded disc the renderer tints with a <see cref="BallColors"/>
/// entry. Its brightest point is near white so the tint shows true there, and it darkens toward
/// the rim and the bottom so every colour gets the same sense of volume. The number is drawn on
/// top by the game, so the middle stays calm.
/// </summary>
public static class BallArt
{
    public const int TextureSize = 192;

    /// <summary>The ball as a sprite one world unit across; each scene gives it the size it plays at.</summary>

    public static Sprite Create()
    {
        Texture tex = ArtKit.Painted("ball", TextureSize, TextureSize, p =>
        {
            var c = new Vector2(TextureSize * 0.5f);
            float r = (TextureSize * 0.5f) - 1.5f;

            // Body: lit from the top-left, falling off to a mid grey on the far side. The body sits
            // below full white so the highlight, which a tint can only take up to the tint itself,
            // still reads as brighter.
            Vector2 light = c + (new Vector2(-0.36f, -0.42f) * r);
            p.FillCircle(c, r, Paint.Radial(light, 1.5f * r, Grey(240), Grey(206), Grey(128), 0.42f));

            p.Blend = BlendMode.Atop;

            // Bottom shadow: the ball sits in light coming from above.
            p.Fill(Paint.Linear(c + new Vector2(0f, 0.05f * r), c + new Vector2(0f, r), Color.Clear, new Color(0, 0, 0, 14), new Color(0, 0, 0, 56), 0.6f));

            // Darker rim so the ball's edge holds against any background.
            p.Fill(Paint.Radial(c, r, Color.Clear, new Color(0, 0, 0, 30), new Color(0, 0, 0, 125), 0.92f));
            p.Ring(c, r - 1.2f, 2.4f, new Color(0, 0, 0, 70));

            // Bounce light along the lower right, inside the rim.
            p.Feather = 14f;
            p.StrokeArc(c, r * 0.8f, 0.25f, 1.1f, r * 0.06f, new Color(255, 255, 255, 36));
            p.Feather = 0f;

            // Broad soft highlight, then a small crisp glint.
            p.Glow(light + (new Vector2(0.06f, 0.04f) * r), 0.78f * r, new Color(255, 255, 255, 215), 2.6f);
            p.Feather = 22f;
            p.FillEllipse(c + (new Vector2(-0.3f, -0.46f) * r), new Vector2(0.4f, 0.24f) * r, new Color(255, 255, 255, 150), -0.62f);
            p.Feather = 5f;
            p.FillEllipse(c + (new Vector2(-0.4f, -0.55f) * r), new Vector2(0.15f, 0.085f) * r, new Color(255, 255, 255, 240), -0.62f);
        });
        return new Sprite(tex, TextureSize);
    }

    private static Color Grey(byte v) => new(v, v, v);
}

/// <summary>Ball tints: vivid, distinct from each other, and dark enough for white numbers to read.</summary>
public static class BallColors
{
    public static readonly Color Red = Color.FromHex(0xFF4159);
    public static readonly Color Orange = Color.FromHex(0xFF8A24);
    public static readonly Color Amber = Color.FromHex(0xFFBE1F);
    public static readonly Color Lime = Color.FromHex(0x8BDE2A);
    public static readonly Color Green = Color.FromHex(0x20CF7A);
    public static readonly Color Teal = Color.FromHex(0x14C9C2);
    public static readonly Color Sky = Color.FromHex(0x2AA8FF);
    public static readonly Color Blue = Color.FromHex(0x4C62FF);
    public static readonly Color Violet = Color.FromHex(0x9A52FF);
    public static readonly Color Pink = Color.FromHex(0xFF4FBE);

    public static IReadOnlyList<Color> All { get; } = [Red, Orange, Amber, Lime, Green, Teal, Sky, Blue, Violet, Pink];
}
