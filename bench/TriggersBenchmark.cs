using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Countfall.Engine.Physics;
using nkast.Aether.Physics2D.Dynamics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AetherSettings = nkast.Aether.Physics2D.Settings;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherVertices = nkast.Aether.Physics2D.Common.Vertices;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Countfall.Bench;

/// <summary>
/// Trigger contacts among moving volumes, three ways: our grid pair finder with the contact
/// tracker, a naive all-pairs loop with the same shape tests, and Aether.Physics2D with sensor
/// bodies. Every way replays the same seeded motion, so their begin counts must agree.
/// Optional arguments: the volume counts to run (default 100 1000 10000).
/// </summary>
internal static class TriggersBenchmark
{
    private const float Dt = 1f / 60;
    private const int Seed = 20251;

    // Untimed steps before the measured ones, so the first step's burst of begins (everything
    // already touching begins at once) stays out of the per-step figures and buffers have grown.
    private const int SettleSteps = 10;

    // World area per volume. Tuned so a volume touches about two others on average.
    private const float AreaPerVolume = 2.6f;

    // Aether's begin count may differ from ours by this share of our begins; see AetherSystem.
    private const double AetherTolerance = 0.01;

    private interface ITriggerSystem
    {
        /// <summary>Begin events of the last step.</summary>
        int Begins { get; }

        void Step(MovingVolumes scene);
    }

    private sealed record Row(
        int Volumes, float WorldSide, int Steps, int NaiveSteps, double TouchingPerVolume,
        RunResult Ours, RunResult Naive, RunResult Engine, long OursBeginsOnNaiveSteps, long OursBeginsTotal, bool NaiveAgrees);

    private sealed record RunResult(double MedianMs, double BytesPerStep, double BeginsPerStep, long MeasuredBegins, int[] BeginsByStep);

    public static int Run(string[] args)
    {
        int[] counts = args.Length > 0 ? [.. args.Select(a => int.Parse(a, CultureInfo.InvariantCulture))] : [100, 1000, 10000];
        Console.WriteLine("triggers: two thirds circles (r 0.3..1), one third convex 4-6 gons (same size, spinning),");
        Console.WriteLine($"speeds 1..5 u/s bouncing in a square world of {AreaPerVolume} u^2 per volume, dt 1/60, seed {Seed}.");
        Console.WriteLine("Times are medians per step of the measured steps; bytes are allocated on the benchmark thread.");
        Console.WriteLine();

        var rows = new List<Row>();
        foreach (int n in counts)
        {
            rows.Add(RunCount(n));
        }

        PrintTable(rows);
        bool ok = true;
        foreach (Row r in rows)
        {
            double diff = r.Ours.MeasuredBegins == 0 ? 0 : Math.Abs(r.Engine.MeasuredBegins - r.OursBeginsTotal) / (double)r.OursBeginsTotal;
            bool aetherAgrees = diff <= AetherTolerance;
            Console.WriteLine(
                $"{r.Volumes,6} volumes: naive begins {r.Naive.MeasuredBegins} vs ours {r.OursBeginsOnNaiveSteps} over {r.NaiveSteps} steps " +
                $"({(r.NaiveAgrees ? "identical step by step" : "DISAGREE")}); Aether begins {r.Engine.MeasuredBegins} vs ours {r.OursBeginsTotal} " +
                $"over {r.Steps} steps ({diff:P2}, {(aetherAgrees ? "within" : "OUTSIDE")} {AetherTolerance:P0})");
            ok &= r.NaiveAgrees && aetherAgrees;
        }

        PrintGoals(rows);
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            bench = "triggers",
            rows = rows.Select(r => new
            {
                volumes = r.Volumes,
                oursMs = Math.Round(r.Ours.MedianMs, 4),
                naiveMs = Math.Round(r.Naive.MedianMs, 4),
                engineMs = Math.Round(r.Engine.MedianMs, 4),
                oursBytes = Math.Round(r.Ours.BytesPerStep, 1),
                oursBegins = Math.Round(r.Ours.BeginsPerStep, 3),
                engineBegins = Math.Round(r.Engine.BeginsPerStep, 3),
                naiveBegins = Math.Round(r.Naive.BeginsPerStep, 3),
                naiveBytes = Math.Round(r.Naive.BytesPerStep, 1),
                engineBytes = Math.Round(r.Engine.BytesPerStep, 1),
                touchingPerVolume = Math.Round(r.TouchingPerVolume, 3),
                steps = r.Steps,
                naiveSteps = r.NaiveSteps,
            }),
        }));
        return ok ? 0 : 1;
    }

    private static Row RunCount(int n)
    {
        float side = MathF.Sqrt(n * AreaPerVolume);
        int steps = n <= 100 ? 1200 : n <= 1000 ? 600 : 300;
        int naiveSteps = n <= 1000 ? steps : Math.Max(20, (int)(steps * 1e6 / ((double)n * n)));
        Console.WriteLine($"{n} volumes, world {side:F1} x {side:F1}, {steps} measured steps ({naiveSteps} for naive)...");

        // One finder and tracker for warm-up and measurement, as in the engine, so the measured
        // steps show what a warm finder allocates.
        var ours = new OursSystem();
        RunResult oursResult = RunSystem(n, side, steps, s => ours.Reset());
        double touchingPerVolume = MeanTouchingPerVolume(n, side, Math.Min(steps, 120));
        RunResult naive = RunSystem(n, side, naiveSteps, s => new NaiveSystem(s));
        RunResult engine = RunSystem(n, side, steps, s => new AetherSystem(s));

        bool naiveAgrees = true;
        long oursOnNaiveSteps = 0;
        for (int i = 0; i < SettleSteps + naiveSteps; i++)
        {
            naiveAgrees &= naive.BeginsByStep[i] == oursResult.BeginsByStep[i];
            oursOnNaiveSteps += i >= SettleSteps ? oursResult.BeginsByStep[i] : 0;
        }

        return new Row(n, side, steps, naiveSteps, touchingPerVolume, oursResult, naive, engine, oursOnNaiveSteps, oursResult.MeasuredBegins, naiveAgrees);
    }

    /// <summary>
    /// Warms the code up on a throwaway scene for long enough that the JIT has moved the hot
    /// methods to their optimised tier, then replays the seeded scene: settle steps, then timed
    /// steps.
    /// </summary>
    private static RunResult RunSystem(int n, float side, int steps, Func<MovingVolumes, ITriggerSystem> create)
    {
        var warmScene = new MovingVolumes(n, side, Seed + 1);
        ITriggerSystem warm = create(warmScene);
        long until = Measure.Now() + (System.Diagnostics.Stopwatch.Frequency * 6 / 10);
        for (int i = 0; i < 3 || Measure.Now() < until; i++)
        {
            warm.Step(warmScene);
            warmScene.Advance(Dt);
        }

        var scene = new MovingVolumes(n, side, Seed);
        ITriggerSystem system = create(scene);
        int[] beginsByStep = new int[SettleSteps + steps];
        for (int i = 0; i < SettleSteps; i++)
        {
            system.Step(scene);
            beginsByStep[i] = system.Begins;
            scene.Advance(Dt);
        }

        var measure = new Measure(steps);
        long begins = 0;
        measure.Begin();
        for (int i = 0; i < steps; i++)
        {
            long t0 = Measure.Now();
            system.Step(scene);
            long t1 = Measure.Now();
            measure.Add(t0, t1);
            beginsByStep[SettleSteps + i] = system.Begins;
            begins += system.Begins;
            scene.Advance(Dt);
        }

        measure.End();
        return new RunResult(measure.MedianMs(), measure.BytesPerSample, (double)begins / steps, begins, beginsByStep);
    }

    private static double MeanTouchingPerVolume(int n, float side, int steps)
    {
        var scene = new MovingVolumes(n, side, Seed);
        var system = new OursSystem();
        long touching = 0;
        for (int i = 0; i < steps; i++)
        {
            system.Step(scene);
            touching += system.Touching;
            scene.Advance(Dt);
        }

        // Each touching pair is a touch for both of its volumes.
        return 2.0 * touching / steps / n;
    }

    private static void PrintTable(List<Row> rows)
    {
        Console.WriteLine();
        Console.WriteLine($"{"volumes",7} {"touch/vol",9} | {"ours ms",9} {"naive ms",10} {"Aether ms",10} | {"ours B",7} {"naive B",8} {"Aether B",9} | {"begins/step: ours",17} {"naive",7} {"Aether",7} | {"xAether",7} {"xNaive",7}");
        foreach (Row r in rows)
        {
            Console.WriteLine(
                $"{r.Volumes,7} {r.TouchingPerVolume,9:F2} | {r.Ours.MedianMs,9:F4} {r.Naive.MedianMs,10:F4} {r.Engine.MedianMs,10:F4} | " +
                $"{r.Ours.BytesPerStep,7:F0} {r.Naive.BytesPerStep,8:F0} {r.Engine.BytesPerStep,9:F0} | " +
                $"{r.Ours.BeginsPerStep,17:F2} {r.Naive.BeginsPerStep,7:F2} {r.Engine.BeginsPerStep,7:F2} | " +
                $"{r.Engine.MedianMs / r.Ours.MedianMs,7:F1} {r.Naive.MedianMs / r.Ours.MedianMs,7:F1}");
        }

        Console.WriteLine();
    }

    private static void PrintGoals(List<Row> rows)
    {
        Row? k1 = rows.Find(r => r.Volumes == 1000), k10 = rows.Find(r => r.Volumes == 10000);
        if (k1 is not null && k10 is not null)
        {
            Console.WriteLine(
                $"growth 1,000 -> 10,000: ours x{k10.Ours.MedianMs / k1.Ours.MedianMs:F1} for x10 volumes; " +
                $"Aether x{k10.Engine.MedianMs / k1.Engine.MedianMs:F1}; naive x{k10.Naive.MedianMs / k1.Naive.MedianMs:F1}");
        }
    }

    /// <summary>
    /// The moving volumes, replayed identically from a seed. A third are polygons: 4 to 6
    /// vertices on a circle of the volume's radius, counter-clockwise, spinning.
    /// </summary>
    private sealed class MovingVolumes
    {
        public const int MaxVertices = 6;

        public MovingVolumes(int count, float side, int seed)
        {
            Count = count;
            Side = side;
            Position = new Vector2[count];
            Velocity = new Vector2[count];
            Angle = new float[count];
            Spin = new float[count];
            Radius = new float[count];
            VertexCount = new int[count];
            LocalVertices = new Vector2[count * MaxVertices];
            var random = new Random(seed);
            for (int i = 0; i < count; i++)
            {
                float r = 0.3f + (0.7f * random.NextSingle());
                Radius[i] = r;
                Position[i] = new Vector2(r + ((side - (2 * r)) * random.NextSingle()), r + ((side - (2 * r)) * random.NextSingle()));
                float heading = random.NextSingle() * MathF.Tau;
                Velocity[i] = new Vector2(MathF.Cos(heading), MathF.Sin(heading)) * (1 + (4 * random.NextSingle()));
                Angle[i] = random.NextSingle() * MathF.Tau;
                if (i % 3 == 2)
                {
                    Spin[i] = (random.NextSingle() * 3) - 1.5f;
                    int vertices = 4 + random.Next(3);
                    VertexCount[i] = vertices;
                    float step = MathF.Tau / vertices;
                    for (int k = 0; k < vertices; k++)
                    {
                        float a = (k * step) + ((random.NextSingle() - 0.5f) * 0.5f * step);
                        LocalVertices[(i * MaxVertices) + k] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                    }
                }
            }
        }

        public int Count { get; }

        public float Side { get; }

        public Vector2[] Position { get; }

        public Vector2[] Velocity { get; }

        public float[] Angle { get; }

        public float[] Spin { get; }

        /// <summary>Circle radius, or the radius of the polygon's vertex circle.</summary>
        public float[] Radius { get; }

        /// <summary>Zero for circles.</summary>
        public int[] VertexCount { get; }

        public Vector2[] LocalVertices { get; }

        public bool IsPolygon(int i) => VertexCount[i] != 0;

        public ReadOnlySpan<Vector2> Local(int i) => LocalVertices.AsSpan(i * MaxVertices, VertexCount[i]);

        public int WorldVertices(int i, Span<Vector2> into)
        {
            (float sin, float cos) = MathF.SinCos(Angle[i]);
            Vector2 p = Position[i];
            ReadOnlySpan<Vector2> local = Local(i);
            for (int k = 0; k < local.Length; k++)
            {
                Vector2 v = local[k];
                into[k] = new Vector2(p.X + (v.X * cos) - (v.Y * sin), p.Y + (v.X * sin) + (v.Y * cos));
            }

            return local.Length;
        }

        public void Advance(float dt)
        {
            for (int i = 0; i < Count; i++)
            {
                Vector2 p = Position[i] + (Velocity[i] * dt);
                Vector2 v = Velocity[i];
                float r = Radius[i], hi = Side - r;
                if (p.X < r)
                {
                    p.X = r + (r - p.X);
                    v.X = MathF.Abs(v.X);
                }
                else if (p.X > hi)
                {
                    p.X = hi - (p.X - hi);
                    v.X = -MathF.Abs(v.X);
                }

                if (p.Y < r)
                {
                    p.Y = r + (r - p.Y);
                    v.Y = MathF.Abs(v.Y);
                }
                else if (p.Y > hi)
                {
                    p.Y = hi - (p.Y - hi);
                    v.Y = -MathF.Abs(v.Y);
                }

                Position[i] = p;
                Velocity[i] = v;
                Angle[i] += Spin[i] * dt;
            }
        }
    }

    /// <summary>What the engine does each frame: grid pair finder, then the contact tracker.</summary>
    private sealed class OursSystem : ITriggerSystem
    {
        private readonly TriggerPairFinder finder = new();
        private readonly ContactTracker tracker = new();
        private readonly List<(int A, int B)> begins = [];
        private readonly Vector2[] vertices = new Vector2[MovingVolumes.MaxVertices];

        public int Begins => begins.Count;

        public int Touching => tracker.TouchingCount;

        /// <summary>Starts a new replay, keeping the grown buffers.</summary>
        public OursSystem Reset()
        {
            tracker.Reset();
            return this;
        }

        public void Step(MovingVolumes scene)
        {
            finder.Clear();
            for (int i = 0; i < scene.Count; i++)
            {
                if (scene.IsPolygon(i))
                {
                    int n = scene.WorldVertices(i, vertices);
                    finder.AddPolygon(i, vertices.AsSpan(0, n));
                }
                else
                {
                    finder.AddCircle(i, scene.Position[i], scene.Radius[i]);
                }
            }

            tracker.Update(finder.FindPairKeys(), begins);
        }
    }

    /// <summary>Every pair, box test first, then the same shape tests; begins from a set of last step's pairs.</summary>
    private sealed class NaiveSystem(MovingVolumes scene) : ITriggerSystem
    {
        private readonly Aabb[] boxes = new Aabb[scene.Count];
        private readonly Vector2[] vertices = new Vector2[scene.Count * MovingVolumes.MaxVertices];
        private HashSet<long> previous = [];
        private HashSet<long> current = [];

        public int Begins { get; private set; }

        public void Step(MovingVolumes scene)
        {
            int n = scene.Count;
            for (int i = 0; i < n; i++)
            {
                if (scene.IsPolygon(i))
                {
                    Span<Vector2> v = vertices.AsSpan(i * MovingVolumes.MaxVertices, scene.VertexCount[i]);
                    scene.WorldVertices(i, v);
                    boxes[i] = Aabb.FromPoints(v);
                }
                else
                {
                    boxes[i] = Aabb.FromCircle(scene.Position[i], scene.Radius[i]);
                }
            }

            int begins = 0;
            current.Clear();
            for (int i = 0; i < n; i++)
            {
                for (int j = i + 1; j < n; j++)
                {
                    if (boxes[i].Overlaps(boxes[j]) && Touch(scene, i, j))
                    {
                        long key = ((long)i << 32) | (uint)j;
                        current.Add(key);
                        begins += previous.Contains(key) ? 0 : 1;
                    }
                }
            }

            (previous, current) = (current, previous);
            Begins = begins;
        }

        private bool Touch(MovingVolumes scene, int i, int j)
        {
            bool pi = scene.IsPolygon(i), pj = scene.IsPolygon(j);
            ReadOnlySpan<Vector2> vi = vertices.AsSpan(i * MovingVolumes.MaxVertices, scene.VertexCount[i]);
            ReadOnlySpan<Vector2> vj = vertices.AsSpan(j * MovingVolumes.MaxVertices, scene.VertexCount[j]);
            return (pi, pj) switch
            {
                (false, false) => Overlap.CircleCircle(scene.Position[i], scene.Radius[i], scene.Position[j], scene.Radius[j]),
                (false, true) => Overlap.CirclePolygon(scene.Position[i], scene.Radius[i], vj),
                (true, false) => Overlap.CirclePolygon(scene.Position[j], scene.Radius[j], vi),
                _ => Overlap.PolygonPolygon(vi, vj),
            };
        }
    }

    /// <summary>
    /// Aether.Physics2D with one sensor fixture per volume. Contacts need a dynamic body on one
    /// side, so every body is dynamic, weightless and never sleeping, and is placed each step with
    /// SetTransform before world.Step; begins are counted by the contact manager's BeginContact.
    /// Aether rounds polygons with a skin of Settings.PolygonRadius (0.01). Our polygons are given
    /// to it shrunk by that skin, so its rounded outline matches ours along the edges and lies
    /// inside ours only near the corners (by at most 0.01 / cos(half the corner's turn) - 0.01):
    /// a pair that touches only corner to corner by less than that is a begin for us and not for
    /// Aether. Its sensor test also counts shapes within 10 float epsilons as touching.
    /// </summary>
    private sealed class AetherSystem : ITriggerSystem
    {
        private readonly AetherWorld world = new(AetherVector2.Zero);
        private readonly AetherBody[] bodies;
        private int begins;

        public AetherSystem(MovingVolumes scene)
        {
            // Sensors never need time of impact; spare Aether the work.
            AetherSettings.ContinuousPhysics = false;
            world.ContactManager.BeginContact = OnBegin;
            bodies = new AetherBody[scene.Count];
            for (int i = 0; i < scene.Count; i++)
            {
                Vector2 p = scene.Position[i];
                AetherBody body = world.CreateBody(new AetherVector2(p.X, p.Y), scene.Angle[i], AetherBodyType.Dynamic);
                body.IgnoreGravity = true;
                body.SleepingAllowed = false;
                Fixture fixture = scene.IsPolygon(i)
                    ? body.CreatePolygon(Inset(scene.Local(i), AetherSettings.PolygonRadius), 1)
                    : body.CreateCircle(scene.Radius[i], 1);
                fixture.IsSensor = true;
                bodies[i] = body;
            }
        }

        public int Begins => begins;

        public void Step(MovingVolumes scene)
        {
            begins = 0;
            for (int i = 0; i < bodies.Length; i++)
            {
                Vector2 p = scene.Position[i];
                bodies[i].SetTransform(new AetherVector2(p.X, p.Y), scene.Angle[i]);
            }

            world.Step(Dt);
        }

        private bool OnBegin(AetherContact contact)
        {
            begins++;
            return true;
        }

        /// <summary>Moves every edge of a counter-clockwise convex polygon inwards by <paramref name="skin"/>.</summary>
        private static AetherVertices Inset(ReadOnlySpan<Vector2> polygon, float skin)
        {
            var result = new AetherVertices(polygon.Length);
            int n = polygon.Length;
            for (int k = 0; k < n; k++)
            {
                Vector2 prev = polygon[(k + n - 1) % n], v = polygon[k], next = polygon[(k + 1) % n];
                Vector2 n1 = OutwardNormal(prev, v), n2 = OutwardNormal(v, next);
                Vector2 moved = v - (skin * (n1 + n2) / (1 + Vector2.Dot(n1, n2)));
                result.Add(new AetherVector2(moved.X, moved.Y));
            }

            return result;
        }

        private static Vector2 OutwardNormal(Vector2 a, Vector2 b) => Vector2.Normalize(new Vector2(b.Y - a.Y, a.X - b.X));
    }
}
