using System.Numerics;
using Countfall.Engine.Graphics;
using Countfall.Engine.Graphics.Painting;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Rl = Raylib_cs.Raylib;

namespace Countfall.Engine.Raylib;

/// <summary>
/// The background: the camera's vertical gradient and a slow fall of faint specks. The specks
/// are a function of real time alone, so they need no update and cost nothing when paused.
/// </summary>
internal sealed class Backdrop
{
    private readonly Speck[] specks = new Speck[56];

    public Backdrop()
    {
        // A fixed seed: the same sky every run, whatever the game's own seed.
        var random = new Random(20240611);
        for (int i = 0; i < specks.Length; i++)
        {
            specks[i] = new Speck(
                (float)random.NextDouble(),
                (float)random.NextDouble(),
                4f + ((float)random.NextDouble() * 10f),
                1.5f + ((float)random.NextDouble() * 3.5f),
                0.10f + ((float)random.NextDouble() * 0.22f),
                (float)random.NextDouble() * MathF.Tau,
                3f + ((float)random.NextDouble() * 9f));
        }
    }

    public void Draw(Canvas canvas, in Letterbox box, Camera camera, double realTime, Texture2D dot)
    {
        canvas.FillRoundedRect(new Box(box.X, box.Y, box.Width, box.Height), 0f, ToRl(camera.BackgroundTop), ToRl(camera.BackgroundBottom));

        float t = (float)(realTime % 100000.0);
        var source = new Rectangle(0, 0, dot.Width, dot.Height);
        for (int i = 0; i < specks.Length; i++)
        {
            ref readonly Speck s = ref specks[i];
            float fall = (s.Y + (s.Speed * t / box.LogicalHeight)) % 1f;
            float x = (s.X * box.LogicalWidth) + (MathF.Sin((t * 0.21f) + s.Phase) * s.Sway);
            float y = box.LogicalHeight * (1f - fall);
            float twinkle = 0.65f + (0.35f * MathF.Sin((t * 1.3f) + (s.Phase * 3f)));
            Vector2 at = box.ToWindow(new Vector2(x, y));
            float d = s.Size * box.Scale;
            var tint = new RlColor((byte)200, (byte)220, (byte)255, (byte)(s.Alpha * twinkle * 255f));
            Rl.DrawTexturePro(dot, source, new Rectangle(at.X, at.Y, d, d), new Vector2(d * 0.5f, d * 0.5f), 0f, tint);
        }
    }

    public static RlColor ToRl(Graphics.Color c) => new(c.R, c.G, c.B, c.A);

    private readonly record struct Speck(float X, float Y, float Speed, float Size, float Alpha, float Phase, float Sway);
}
