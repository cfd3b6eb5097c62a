using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Maths;
using Countfall.Engine.Timing;

namespace Countfall.Engine.Graphics;

/// <summary>
/// A burst of particles. <see cref="Play"/> emits <see cref="burstCount"/> particles at the
/// object's position, flying out within <see cref="spreadDegrees"/> around the object's up axis
/// (360 for a full circle). Each lives <see cref="startLifetime"/> seconds (the "start lifetime"
/// the game waits on before putting the effect away), shrinks and fades. Particles live in world
/// space: moving the object afterwards does not drag them. The buffer is allocated once, and a
/// reused effect keeps it. Bursts draw from the world's <see cref="World.VisualRandom"/>, so they
/// never change the match; in a world nobody draws (<see cref="World.Drawn"/>) no particle is made.
/// </summary>
public sealed class ParticleEffect : Component
{
    [KeptWhenReused]
    private Particle[] particles = [];

    public float startLifetime { get; set; } = 0.5f;

    public int burstCount { get; set; } = 16;

    public float minSpeed { get; set; } = 1f;

    public float maxSpeed { get; set; } = 4f;

    public float minSize { get; set; } = 0.1f;

    public float maxSize { get; set; } = 0.3f;

    /// <summary>Size at the end of life, as a fraction of the start size.</summary>
    public float endSizeFactor { get; set; } = 0.2f;

    public float spreadDegrees { get; set; } = 360f;

    /// <summary>Fraction of speed kept per second (air drag); 1 keeps all.</summary>
    public float drag { get; set; } = 0.2f;

    public Vector2 gravity { get; set; }

    public Color startColor { get; set; } = Color.White;

    public Color endColor { get; set; } = Color.White.WithAlpha(0);

    public Sprite? sprite { get; set; }

    public bool additive { get; set; } = true;

    public int sortingOrder { get; set; } = 50;

    /// <summary>An expanding ring drawn with the burst, in world units of radius at its end; 0 for none.</summary>
    public float ringRadius { get; set; }

    public Sprite? ringSprite { get; set; }

    public bool IsPlaying => AliveCount > 0;

    public int AliveCount { get; private set; }

    public ReadOnlySpan<Particle> Alive => particles.AsSpan(0, AliveCount);

    /// <summary>
    /// Time since the last Play, for the ring, while the burst or its ring may show; float.MaxValue
    /// before the first Play and once both are over.
    /// </summary>
    public float Age { get; private set; } = float.MaxValue;

    /// <summary>Listed among the world's showing effects, the ones it simulates.</summary>
    internal bool InShowingList { get; set; }

    public Vector2 PlayOrigin { get; private set; }

    public void Play()
    {
        Vector3 p = transform.Position;
        PlayOrigin = new Vector2(p.X, p.Y);
        if (!World.Drawn)
        {
            // Nobody will see the burst, and nothing in the rules reads it: it is not made.
            return;
        }

        if (particles.Length < burstCount)
        {
            Array.Resize(ref particles, Math.Max(burstCount, 8));
        }

        Age = 0f;
        World.StartedShowing(this);
        Vector2 up = transform.Up;
        float baseAngle = PortableMath.Atan2(up.Y, up.X);
        float spread = spreadDegrees * (PortableMath.PI / 180f);
        GameRandom random = World.VisualRandom;
        for (int i = 0; i < burstCount; i++)
        {
            if (AliveCount == particles.Length)
            {
                // Oldest first is cheapest to drop: the start of the array.
                Array.Copy(particles, 1, particles, 0, AliveCount - 1);
                AliveCount--;
            }

            float angle = baseAngle + ((random.Value - 0.5f) * spread);
            float speed = random.Range(minSpeed, maxSpeed);
            (float sin, float cos) = PortableMath.SinCos(angle);
            particles[AliveCount++] = new Particle
            {
                Position = PlayOrigin,
                Velocity = new Vector2(cos, sin) * speed,
                StartSize = random.Range(minSize, maxSize),
                Life = startLifetime * random.Range(0.7f, 1f),
                Rotation = random.Range(0f, 360f),
            };
        }
    }

    public void Clear() => AliveCount = 0;

    // The share of speed a particle keeps over one step: worked out once for the step and the
    // drag in use, not every step.
    private float keptOver = -1f;
    private float keptDrag = float.NaN;
    private float keptShare;

    private float DragOver(float dt)
    {
        if (dt != keptOver || drag != keptDrag)
        {
            keptOver = dt;
            keptDrag = drag;
            keptShare = PortableMath.Pow(Math.Clamp(drag, 0.0001f, 1f), dt);
        }

        return keptShare;
    }

    /// <summary>One step of the burst; false once neither the particles nor the ring show any more.</summary>
    internal bool Simulate(float dt)
    {
        Age += dt;
        if (AliveCount == 0 || dt <= 0f)
        {
            return StillShowing();
        }

        float keep = DragOver(dt);
        Vector2 fall = gravity * dt;
        int write = 0;
        for (int i = 0; i < AliveCount; i++)
        {
            ref Particle q = ref particles[i];
            q.Age += dt;
            if (q.Age >= q.Life)
            {
                continue;
            }

            q.Velocity = (q.Velocity * keep) + fall;
            q.Position += q.Velocity * dt;
            if (write != i)
            {
                particles[write] = q;
            }

            write++;
        }

        AliveCount = write;
        return StillShowing();
    }

    private bool StillShowing()
    {
        if (AliveCount > 0 || Age < startLifetime)
        {
            return true;
        }

        Age = float.MaxValue;
        return false;
    }

    /// <summary>Colour of a particle now, from start to end colour over its life.</summary>
    public Color ColorOf(in Particle q) => startColor.Lerp(endColor, q.Age / q.Life);

    public float SizeOf(in Particle q) => q.StartSize * (1f + ((endSizeFactor - 1f) * (q.Age / q.Life)));

    internal override void OnHierarchyDeactivated() => Clear();

    protected internal override bool IsReusable => true;

    protected internal override void ResetAsNew()
    {
        AliveCount = 0;
        startLifetime = 0.5f;
        burstCount = 16;
        minSpeed = 1f;
        maxSpeed = 4f;
        minSize = 0.1f;
        maxSize = 0.3f;
        endSizeFactor = 0.2f;
        spreadDegrees = 360f;
        drag = 0.2f;
        gravity = default;
        startColor = Color.White;
        endColor = Color.White.WithAlpha(0);
        sprite = null;
        additive = true;
        sortingOrder = 50;
        ringRadius = 0f;
        ringSprite = null;
        Age = float.MaxValue;
        PlayOrigin = default;
        keptOver = -1f;
        keptDrag = float.NaN;
        keptShare = 0f;

        // The world dropped it from its showing list when it was taken back.
        InShowingList = false;
    }

    public struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float StartSize;
        public float Age;
        public float Life;
        public float Rotation;
    }
}
