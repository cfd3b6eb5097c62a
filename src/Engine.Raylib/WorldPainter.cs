/*
 * Draws one frame of the world in window pixels, with Draw as the only way in. Draw first stores
 * the frame's camera mapping, clocks and motion setting in fields that ToWindow and the private
 * drawing methods read, so those methods give right results only while Draw runs. It then puts
 * what can be seen into a queue as a kind and a list index, sorts it, and hands each entry to the
 * method for its kind. Those methods share the blend mode held in the render state.
 */
using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Raylib_cs;
using Transform = Countfall.Engine.Core.Transform;
using RlColor = Raylib_cs.Color;
using Texture = Countfall.Engine.Graphics.Texture;
using Rl = Raylib_cs.Raylib;

namespace Countfall.Engine.Raylib;

/// <summary>
/// Draws the world through the main camera: sprites, particle bursts and world texts, by sorting
/// order, then by depth for sprites (a higher z is nearer the viewer and drawn in front), then
/// sprites before particles before texts, each in registration order; all offset by the frame's
/// screen shake.
/// </summary>
internal sealed class WorldPainter(GpuTextures textures, Canvas canvas, TextPainter text, Stock stock, RenderState state)
{
    /// <summary>
    /// The numbers rise in the order in which kinds are drawn at equal sorting order, so
    /// renumbering them would risk changing what covers what.
    /// </summary>
    private const int SpriteKind = 0;
    private const int ParticleKind = 1;
    private const int TextKind = 2;
    private const float Degrees = MathF.PI / 180f;

    /// <summary>
    /// Kept between frames and cleared at the start of each gathering.
    /// </summary>
    private readonly DrawQueue queue = new();

    // This frame's world-to-window mapping.
    private Vector2 origin;
    private Vector2 windowCentre;
    private float pixelsPerUnit;
    private double gameTime;
    private bool gentle;
    private float alpha;

    // How far back from where the last step left them particles are drawn, in seconds of their flight.
    private float particleLag;

    public void Draw(World world, in Letterbox box, Vector2 shake, float alpha)
    {
        Camera camera = world.MainCamera;
        // The orthographic size is half the visible height in world units: a box 960 pixels high
        // with size 5 gives 96 pixels per unit. The box's width has no part in the scale.
        pixelsPerUnit = box.Height / (2f * camera.OrthographicSize);
        this.alpha = alpha;
        gameTime = world.Time.DrawTime(alpha);
        // With alpha 0.25 and a step of 0.02 s, particles are drawn 0.015 s behind their stepped
        // state; at alpha 1 there is no lag.
        particleLag = (1f - alpha) * world.Time.DeltaTime;
        gentle = world.ReduceMotion;
        // Taking the shake from the camera's position moves the picture by plus the shake, in
        // world units.
        origin = camera.Position - shake;
        windowCentre = new Vector2(box.X + (box.Width * 0.5f), box.Y + (box.Height * 0.5f));

        IReadOnlyList<SpriteRenderer> sprites = world.SpriteRenderers;
        IReadOnlyList<ParticleEffect> effects = world.ParticleEffects;
        IReadOnlyList<WorldText> texts = world.WorldTexts;
        queue.Clear();
        for (int i = 0; i < sprites.Count; i++)
        {
            SpriteRenderer s = sprites[i];
            // DrawSprite relies on this null test when it reads the sprite.
            if (s.sprite is not null && s.IsLive)
            {
                queue.Add(s.sortingOrder, SpriteKind, i, s.transform.Position.Z);
            }
        }

        for (int i = 0; i < effects.Count; i++)
        {
            ParticleEffect p = effects[i];
            // A burst whose particles have all died still has to be queued while its ring is
            // spreading.
            if (!p.IsDestroyed && (p.AliveCount > 0 || RingShowing(p)) && p.gameObject.activeInHierarchy)
            {
                queue.Add(p.sortingOrder, ParticleKind, i);
            }
        }

        for (int i = 0; i < texts.Count; i++)
        {
            WorldText t = texts[i];
            if (t.text.Length > 0 && t.IsLive)
            {
                queue.Add(t.sortingOrder, TextKind, i);
            }
        }

        queue.Sort();
        for (int k = 0; k < queue.Count; k++)
        {
            // Entries are positions in the three lists, so the lists must not change between
            // gathering and drawing.
            int i = queue.IndexAt(k);
            switch (queue.KindAt(k))
            {
                case SpriteKind:
                    DrawSprite(sprites[i]);
                    break;
                case ParticleKind:
                    DrawParticles(effects[i]);
                    break;
                default:
                    DrawText(texts[i]);
                    break;
            }
        }

        state.Reset();
    }

    /// <summary>
    /// World y points up and window y down, hence the minus. At 96 pixels per unit, with the origin
    /// at zero and the centre at (270, 480), the point (1, 2) lands on (366, 288).
    /// </summary>
    private Vector2 ToWindow(float x, float y) =>
        new(windowCentre.X + ((x - origin.X) * pixelsPerUnit), windowCentre.Y - ((y - origin.Y) * pixelsPerUnit));

    private static bool RingShowing(ParticleEffect p) => p.ringRadius > 0f && p.Age < p.startLifetime;

    private void DrawSprite(SpriteRenderer s)
    {
        Sprite sprite = s.sprite!;
        Transform t = s.transform;
        Vector3 p = t.DrawPosition(alpha);
        Vector3 angles = t.EulerAngles;
        Vector3 scale = t.LossyScale;
        // Zero counts as unset and means full size, so it cannot be used to hide a sprite.
        float look = s.visualScale == 0f ? 1f : s.visualScale;

        // A turn about the vertical axis narrows the picture, as a spinning coin does; past a
        // quarter turn its back shows, mirrored.
        float spinX = MathF.Cos(angles.Y * Degrees), spinY = MathF.Cos(angles.X * Degrees);
        float w = sprite.Size.X * MathF.Abs(scale.X * spinX) * look * pixelsPerUnit;
        float h = sprite.Size.Y * MathF.Abs(scale.Y * spinY) * look * pixelsPerUnit;
        // Leaves out sprites turned edge-on or scaled to almost nothing, before their texture is
        // looked up.
        if (w < 0.05f || h < 0.05f)
        {
            return;
        }

        Texture texture = sprite.Texture;
        GpuTexture gpu = textures.Get(texture);
        // The size above drops the sign, which comes back here as a negative source side, raylib's
        // way to mirror. A scale of -1 and a half turn cancel out, leaving the picture unmirrored.
        bool flipX = (scale.X * spinX) < 0f, flipY = (scale.Y * spinY) < 0f;
        var source = new Rectangle(0, 0, flipX ? -texture.Width : texture.Width, flipY ? -texture.Height : texture.Height);
        Vector2 at = ToWindow(p.X, p.Y);
        var dest = new Rectangle(at.X, at.Y, w, h);
        var pivot = new Vector2(w * 0.5f, h * 0.5f);
        float rotation = -angles.Z;
        Graphics.Color c = s.color;
        state.Blend(s.additive ? BlendMode.Additive : BlendMode.Alpha);
        Rl.DrawTexturePro(gpu.Main, source, dest, pivot, rotation, new RlColor(c.R, c.G, c.B, c.A));

        float flash = HitFades.Flash(s, gameTime, gentle);
        if (flash > 0f && textures.SilhouetteOf(texture) is { Id: not 0 } white)
        {
            state.Blend(BlendMode.Additive);
            // Scaled by the sprite's own alpha, so a faded sprite flashes more faintly: flash 0.5
            // on alpha 200 gives 100.
            byte strength = (byte)(Math.Clamp(flash, 0f, 1f) * c.A);
            Rl.DrawTexturePro(white, source, dest, pivot, rotation, new RlColor((byte)255, (byte)255, (byte)255, strength));
        }
    }

    private void DrawText(WorldText t)
    {
        Vector3 p = t.transform.DrawPosition(alpha);
        // A full pop of 1 enlarges the text by 35%. Only the vertical scale counts towards its
        // size.
        float capPx = t.size * MathF.Abs(t.transform.LossyScale.Y) * pixelsPerUnit * (1f + (0.35f * HitFades.Pop(t, gameTime, gentle)));
        Vector2 at = ToWindow(p.X, p.Y);
        Graphics.Color c = t.color;
        state.Blend(BlendMode.Alpha);
        text.Draw(t.text, at.X, 0.5f, at.Y, capPx, new RlColor(c.R, c.G, c.B, c.A), TextLook.Outline);
    }

    private void DrawParticles(ParticleEffect fx)
    {
        state.Blend(fx.additive ? BlendMode.Additive : BlendMode.Alpha);
        Texture2D picture = fx.sprite is null ? stock.SoftDot : textures.Get(fx.sprite.Texture).Main;
        float aspect = fx.sprite is null ? 1f : (float)fx.sprite.Texture.Width / fx.sprite.Texture.Height;
        var source = new Rectangle(0, 0, picture.Width, picture.Height);
        ReadOnlySpan<ParticleEffect.Particle> alive = fx.Alive;
        for (int i = 0; i < alive.Length; i++)
        {
            ref readonly ParticleEffect.Particle q = ref alive[i];
            float h = fx.SizeOf(q) * pixelsPerUnit;
            if (h < 0.1f)
            {
                continue;
            }

            float w = h * aspect;
            Graphics.Color c = fx.ColorOf(q);
            // Steps back in a straight line along the velocity: at 4 units a second and a lag of
            // 0.015 s, by 0.06 units. A particle no older than the lag stays put, as stepping back
            // would place it before its birth.
            Vector2 drawn = q.Age > particleLag ? q.Position - (q.Velocity * particleLag) : q.Position;
            Vector2 at = ToWindow(drawn.X, drawn.Y);
            float rotation = fx.sprite is null ? 0f : -q.Rotation;
            Rl.DrawTexturePro(picture, source, new Rectangle(at.X, at.Y, w, h), new Vector2(w * 0.5f, h * 0.5f), rotation, new RlColor(c.R, c.G, c.B, c.A));
        }

        if (RingShowing(fx))
        {
            DrawRing(fx);
        }
    }

    private void DrawRing(ParticleEffect fx)
    {
        float t = Math.Clamp(fx.Age / fx.startLifetime, 0f, 1f);
        // Cubic ease-out, fast at first and then slowing: halfway through its life the ring has
        // 87.5% of its radius, while the fade below is already down to 25%.
        float eased = 1f - ((1f - t) * (1f - t) * (1f - t));
        float radius = fx.ringRadius * eased * pixelsPerUnit;
        float fade = (1f - t) * (1f - t);
        Graphics.Color c = fx.startColor;
        var tint = new RlColor(c.R, c.G, c.B, (byte)(c.A * fade));
        Vector2 at = ToWindow(fx.PlayOrigin.X, fx.PlayOrigin.Y);
        if (fx.ringSprite is not null)
        {
            Texture2D ring = textures.Get(fx.ringSprite.Texture).Main;
            float d = radius * 2f;
            Rl.DrawTexturePro(ring, new Rectangle(0, 0, ring.Width, ring.Height), new Rectangle(at.X, at.Y, d, d), new Vector2(radius, radius), 0f, tint);
            return;
        }

        // Measured against the final radius, not the current one: the band thins from 18% of it to
        // 4% over the ring's life, but never below 1.5 pixels.
        float thickness = MathF.Max(1.5f, fx.ringRadius * pixelsPerUnit * (0.04f + (0.14f * (1f - t))));
        canvas.Ring(at, radius - thickness, radius, tint);
    }
}
