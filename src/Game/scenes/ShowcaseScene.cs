/*
 * Assembles a self-contained demo scene and keeps it moving. ShowcaseScene.Build creates the
 * objects, painting the textures for balls, shooter and coin pixel by pixel, and hands the moving
 * ones to a ShowcaseDirector. The director then animates the coin, bar and dial from the world
 * clock in Update, while a coroutine calls BurstNow once a second. The play button calls the same
 * BurstNow, so both advance one shared ball index. Balls and BallColours are parallel lists: entry
 * i of one belongs to entry i of the other.
 */
using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.UI;

namespace Countfall.Game.Scenes;

/// <summary>
/// A scene that shows what the engine draws, through the real drawing path: the background,
/// shaded balls with their numbers, a rounded polygon, a spinning coin, the interface (title,
/// progress bar, radial cover, a button) and a particle burst that replays every second on the
/// next ball, which flashes and pops its number as a hit would. Its pictures are made here, so
/// it stands on its own while the game's art is elsewhere.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>
    /// Ties texture size to world size: textures are painted at this density and sprites are
    /// created with the same value, so a radius of 0.5 units is painted 60 pixels wide and shows as
    /// 0.5 units again.
    /// </summary>
    private const float PixelsPerUnit = 120f;

    // Designer data: where the balls sit, how big, what colour and number.
    private static readonly (Vector2 At, float Radius, uint Colour, string Number)[] Balls =
    [
        (new Vector2(-2.55f, 3.3f), 0.85f, 0xFF4D5E, "12"),
        (new Vector2(0.35f, 3.95f), 1.1f, 0xFFC93C, "150"),
        (new Vector2(2.75f, 2.55f), 0.7f, 0x3DDC84, "7"),
        (new Vector2(-1.0f, 0.75f), 1.0f, 0x9B6BFF, "48"),
        (new Vector2(2.05f, -0.35f), 0.8f, 0x2EC5FF, "23"),
        (new Vector2(-3.0f, -1.7f), 0.5f, 0xFF8A3D, "3"),
    ];

    public static void Build(World world)
    {
        world.MainCamera.BackgroundTop = Color.FromHex(0x13275A);
        world.MainCamera.BackgroundBottom = Color.FromHex(0x060B1E);

        // Created first because the loop and the calls below fill in its lists and properties.
        ShowcaseDirector director = world.CreateObject("Showcase").AddComponent<ShowcaseDirector>();
        for (int i = 0; i < Balls.Length; i++)
        {
            (Vector2 at, float radius, uint colour, string number) = Balls[i];
            // Add to both lists together and in the same order; BurstNow reads them with one
            // index.
            director.Balls.Add(MakeBall(world, at, radius, Color.FromHex(colour), number));
            director.BallColours.Add(Color.FromHex(colour));
        }

        MakeShooter(world, new Vector2(0.4f, -3.0f));
        director.Coin = MakeCoin(world, new Vector2(-2.7f, -3.1f));
        director.Burst = MakeBurst(world);

        MakeLabel(world, "COUNTFALL", new Vector2(270f, 872f), 66f, Color.White);
        MakeLabel(world, "engine showcase", new Vector2(270f, 812f), 26f, Color.FromHex(0x9FB8FF));

        // The interface is placed in logical screen pixels, unlike the balls, which use world
        // units. The fill is 8 pixels smaller than the track each way, leaving a 4 pixel margin
        // around it, and each corner radius is half its bar's height, which gives round ends.
        Image track = MakeImage(world, "Progress track", new Vector2(270f, 212f), new Vector2(380f, 22f), Color.FromHex(0x0B1433, 220));
        track.cornerRadius = 11f;
        track.outlineWidth = 2f;
        track.outlineColor = Color.FromHex(0x5A74C8, 160);
        director.Progress = MakeImage(world, "Progress fill", new Vector2(270f, 212f), new Vector2(372f, 14f), Color.FromHex(0x7CF0FF));
        director.Progress.gradientBottom = Color.FromHex(0x2E8BFF);
        director.Progress.cornerRadius = 7f;
        director.Progress.fillMethod = FillMethod.Horizontal;

        Image dial = MakeImage(world, "Cooldown back", new Vector2(446f, 112f), new Vector2(72f, 72f), Color.FromHex(0x1C2C66));
        // Half of the 72 pixel side, which turns the square into a circle; the radial cover on top
        // uses the same size and radius so that the two coincide.
        dial.cornerRadius = 36f;
        director.Cooldown = MakeImage(world, "Cooldown", new Vector2(446f, 112f), new Vector2(72f, 72f), Color.FromHex(0xFFD25A, 230));
        director.Cooldown.cornerRadius = 36f;
        director.Cooldown.fillMethod = FillMethod.Radial;

        Button play = world.CreateObject("Play button").AddComponent<Button>();
        play.transform.Position = new Vector3(236f, 112f, 0f);
        play.size = new Vector2(250f, 84f);
        play.color = Color.FromHex(0x3FD27A);
        play.gradientBottom = Color.FromHex(0x1C9950);
        play.cornerRadius = 26f;
        play.caption = "PLAY";
        play.captionSize = 40f;
        play.AddListener(director.BurstNow);
    }

    private static SpriteRenderer MakeBall(World world, Vector2 at, float radius, Color colour, string number)
    {
        GameObject go = world.CreateObject("Ball " + number);
        go.transform.Position = new Vector3(at, 0f);
        SpriteRenderer sprite = go.AddComponent<SpriteRenderer>();
        sprite.sprite = new Sprite(ShadedDisc("ball " + number, radius, colour), PixelsPerUnit);
        sprite.sortingOrder = 10;

        WorldText label = go.AddComponent<WorldText>();
        label.text = number;
        // Text scales with the ball, and three or more digits get a smaller factor so they fit:
        // "150" on radius 1.1 is 0.572 high, "7" on radius 0.7 is 0.476.
        label.size = radius * (number.Length >= 3 ? 0.52f : 0.68f);
        label.sortingOrder = 10;
        return sprite;
    }

    private static void MakeShooter(World world, Vector2 at)
    {
        GameObject go = world.CreateObject("Shooter");
        go.transform.Position = new Vector3(at, 0f);
        SpriteRenderer sprite = go.AddComponent<SpriteRenderer>();
        sprite.sprite = new Sprite(RoundedPolygon("shooter", 5, 1.05f, 0.2f, Color.FromHex(0x6BE3FF), Color.FromHex(0x2251D1), Color.FromHex(0xE6FBFF)), PixelsPerUnit);
        sprite.sortingOrder = 5;
    }

    private static Transform MakeCoin(World world, Vector2 at)
    {
        GameObject go = world.CreateObject("Coin");
        go.transform.Position = new Vector3(at, 0f);
        SpriteRenderer sprite = go.AddComponent<SpriteRenderer>();
        sprite.sprite = new Sprite(ShadedDisc("coin", 0.42f, Color.FromHex(0xFFC531)), PixelsPerUnit);
        sprite.sortingOrder = 5;
        return go.transform;
    }

    /// <summary>
    /// The effect gets no position or colours here, because BurstNow sets them from the chosen ball
    /// before each play.
    /// </summary>
    private static ParticleEffect MakeBurst(World world)
    {
        ParticleEffect fx = world.CreateObject("Burst").AddComponent<ParticleEffect>();
        fx.burstCount = 40;
        fx.startLifetime = 0.8f;
        fx.minSpeed = 1.5f;
        fx.maxSpeed = 6f;
        fx.minSize = 0.16f;
        fx.maxSize = 0.44f;
        fx.endSizeFactor = 0.2f;
        fx.drag = 0.06f;
        fx.gravity = new Vector2(0f, -3f);
        fx.ringRadius = 1.7f;
        fx.sortingOrder = 20;
        return fx;
    }

    private static Label MakeLabel(World world, string text, Vector2 at, float fontSize, Color colour)
    {
        Label label = world.CreateObject("Label " + text).AddComponent<Label>();
        label.transform.Position = new Vector3(at, 0f);
        label.size = new Vector2(500f, fontSize * 1.3f);
        label.text = text;
        label.fontSize = fontSize;
        label.color = colour;
        return label;
    }

    private static Image MakeImage(World world, string name, Vector2 at, Vector2 size, Color colour)
    {
        Image image = world.CreateObject(name).AddComponent<Image>();
        image.transform.Position = new Vector3(at, 0f);
        image.size = size;
        image.color = colour;
        return image;
    }

    /// <summary>A ball: lit from the top-left, with a soft highlight and a darker rim, its edge smoothed over one pixel.</summary>
    private static Texture ShadedDisc(string name, float radiusUnits, Color colour)
    {
        // The 4 extra pixels leave a 2 pixel margin on each side for the smoothed edge. A radius
        // of 0.5 gives 120 + 4 = 124 pixels, with the centre at 62 and a radius of 60.
        int size = (int)MathF.Ceiling(radiusUnits * PixelsPerUnit * 2f) + 4;
        var texture = new Texture(name, size, size);
        float c = size * 0.5f, r = (size - 4) * 0.5f;
        var light = Vector3.Normalize(new Vector3(-0.45f, 0.55f, 0.7f));
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Pixel centres are mapped to disc coordinates where the edge lies at distance 1.
                // Rows count downwards, so y is flipped to make up positive, matching the light's
                // direction.
                float dx = (x + 0.5f - c) / r, dy = (c - (y + 0.5f)) / r;
                float d = MathF.Sqrt((dx * dx) + (dy * dy));
                // The distance to the edge in pixels, plus a half: 1 from half a pixel inside, 0.5
                // on the edge itself, 0 from half a pixel outside.
                float coverage = Math.Clamp((1f - d) * r + 0.5f, 0f, 1f);
                if (coverage <= 0f)
                {
                    continue;
                }

                // Treats the disc as the front half of a unit sphere to get a surface normal.
                // Smoothed pixels lie slightly beyond distance 1, where the root would be NaN
                // without the lower bound of 0.
                float dz = MathF.Sqrt(MathF.Max(0f, 1f - (dx * dx) - (dy * dy)));
                var normal = new Vector3(dx, dy, dz);
                float diffuse = MathF.Max(0f, Vector3.Dot(normal, light));
                // Shade runs from 0.62 facing away from the light to 1.10 facing it, so a bright
                // channel can pass 255; Channel clamps the result.
                float shade = 0.62f + (0.48f * diffuse);
                // Darkening starts at 78 percent of the radius and reaches a factor of 0.72 at the
                // edge.
                float rim = 1f - (0.28f * SmoothStep(0.78f, 1f, d));
                // Reflects the light off the surface and compares it with the direction to the
                // viewer; the power of 14 narrows the result to a small spot that adds at most
                // about 107 to each channel.
                float highlight = 0.42f * MathF.Pow(MathF.Max(0f, Vector3.Dot(Vector3.Reflect(-light, normal), Vector3.UnitZ)), 14f);
                texture.SetPixel(x, y, new Color(
                    Channel((colour.R * shade * rim) + (255f * highlight)),
                    Channel((colour.G * shade * rim) + (255f * highlight)),
                    Channel((colour.B * shade * rim) + (255f * highlight)),
                    Channel(255f * coverage)));
            }
        }

        return texture;
    }

    /// <summary>A regular polygon with rounded corners, filled top to bottom and edged in a lighter line.</summary>
    private static Texture RoundedPolygon(string name, int sides, float radiusUnits, float cornerUnits, Color top, Color bottom, Color edge)
    {
        int size = (int)MathF.Ceiling(radiusUnits * PixelsPerUnit * 2f) + 4;
        var texture = new Texture(name, size, size);
        // The corner points are pulled in by the corner radius, and the shape is then grown by the
        // same amount below. For the shooter that is 126 - 24 = 102 pixels, so its rounded tips
        // still reach 126.
        float c = size * 0.5f, r = (radiusUnits * PixelsPerUnit) - (cornerUnits * PixelsPerUnit), corner = cornerUnits * PixelsPerUnit;
        var corners = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            // Starts straight up and turns counter-clockwise, the order DistanceToConvex relies on
            // for its signs.
            float a = (MathF.PI * 0.5f) + (i * MathF.Tau / sides);
            corners[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }

        float edgeWidth = 0.07f * PixelsPerUnit;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f - c, c - (y + 0.5f));
                // Subtracting the corner radius moves the outline outwards by that much, which
                // rounds the corners while the sides stay straight.
                float distance = DistanceToConvex(p, corners) - corner;
                float coverage = Math.Clamp(0.5f - distance, 0f, 1f);
                if (coverage <= 0f)
                {
                    continue;
                }

                float t = Math.Clamp((c - p.Y) / size, 0f, 1f);
                Color fill = top.Lerp(bottom, t);
                // Distance is negative inside, so the blend reaches the full edge colour about 8
                // pixels in from the outline and falls back to the plain fill within one more
                // pixel.
                Color colour = fill.Lerp(edge, Math.Clamp(distance + edgeWidth + 0.5f, 0f, 1f));
                texture.SetPixel(x, y, colour with { A = Channel(255f * coverage) });
            }
        }

        return texture;
    }

    /// <summary>Signed distance from a point to a convex polygon given counter-clockwise: negative inside.</summary>
    private static float DistanceToConvex(Vector2 p, Vector2[] corners)
    {
        float inside = float.MinValue, outside = float.MaxValue;
        bool isInside = true;
        for (int i = 0; i < corners.Length; i++)
        {
            Vector2 a = corners[i], b = corners[(i + 1) % corners.Length];
            Vector2 edge = b - a;
            // For counter-clockwise corners this points outwards; clockwise input would swap
            // inside and outside. Neighbouring corners must differ, as a zero-length edge has no
            // direction to normalise.
            var normal = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
            float plane = Vector2.Dot(p - a, normal);
            // Inside, the plane distances are negative and the greatest belongs to the nearest
            // side. Outside, that figure falls short near a corner, so the distance to the closest
            // point on each side is tracked separately.
            inside = MathF.Max(inside, plane);
            if (plane > 0f)
            {
                isInside = false;
            }

            float s = Math.Clamp(Vector2.Dot(p - a, edge) / edge.LengthSquared(), 0f, 1f);
            outside = MathF.Min(outside, Vector2.Distance(p, a + (edge * s)));
        }

        return isInside ? inside : outside;
    }

    /// <summary>
    /// Eases from 0 to 1 with no slope at either end, and holds those values beyond the range. With
    /// 0.78 to 1, an input of 0.89 gives 0.5. The two limits must differ, since their difference is
    /// the divisor.
    /// </summary>
    private static float SmoothStep(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    /// <summary>
    /// Clamps before the cast because a byte cannot hold values such as 280, which the lighting can
    /// produce; that becomes 255.
    /// </summary>
    private static byte Channel(float v) => (byte)Math.Clamp(MathF.Round(v), 0f, 255f);
}

/// <summary>Keeps the showcase moving: a burst on the next ball every second, the coin's spin, the bar and the dial.</summary>
public sealed class ShowcaseDirector : Behaviour
{
    /// <summary>
    /// Index of the ball the next burst will use, advanced by both the timer and the button.
    /// </summary>
    private int next;

    public List<SpriteRenderer> Balls { get; } = [];

    /// <summary>Each ball's colour, which tints its burst.</summary>
    public List<Color> BallColours { get; } = [];

    public ParticleEffect? Burst { get; set; }

    public Transform? Coin { get; set; }

    public Image? Progress { get; set; }

    public Image? Cooldown { get; set; }

    protected override void Start() => StartCoroutine(BurstEverySecond());

    protected override void Update()
    {
        float t = World.Time.Time;
        if (Coin is not null)
        {
            // 150 degrees a second, a full turn every 2.4 seconds; the remainder keeps the angle
            // below 360.
            Coin.LocalEulerAngles = new Vector3(0f, (t * 150f) % 360f, 0f);
        }

        if (Progress is not null)
        {
            // Climbs from 0.15 to full over 4 seconds and then starts again: at 2 seconds it is
            // 0.575.
            Progress.fillAmount = 0.15f + (0.85f * ((t / 4f) % 1f));
        }

        if (Cooldown is not null)
        {
            // Drains from full to empty every 2.5 seconds: at 1 second it is 0.6.
            Cooldown.fillAmount = 1f - ((t / 2.5f) % 1f);
        }
    }

    /// <summary>A burst on the next ball now, as a hit would look.</summary>
    public void BurstNow()
    {
        // The empty check also protects the remainder below, which would divide by zero with no
        // balls.
        if (Burst is null || Balls.Count == 0)
        {
            return;
        }

        int index = next;
        next = (next + 1) % Balls.Count;
        SpriteRenderer ball = Balls[index];
        // Position and colours are set before Play so that the burst starts at this ball in its
        // own colour.
        Burst.transform.Position = ball.transform.Position;
        Burst.startColor = BallColours[index];
        Burst.endColor = Color.FromHex(0xFFFFFF, 0);
        Burst.Play();
        ball.flash = 1f;
        if (ball.GetComponent<WorldText>() is { } number)
        {
            number.pop = 1f;
        }

        World.Shake.Add(0.3f);
    }

    private IEnumerator<Wait> BurstEverySecond()
    {
        while (true)
        {
            // The two waits add up to one second, with the first burst 0.85 seconds in. The loop
            // has no end of its own.
            yield return Wait.Seconds(0.85f);
            BurstNow();
            yield return Wait.Seconds(0.15f);
        }
    }
}
