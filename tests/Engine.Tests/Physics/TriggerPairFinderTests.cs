using System.Numerics;
using Countfall.Engine.Physics;

namespace Countfall.Engine.Tests.Physics;

public sealed class TriggerPairFinderTests
{
    private sealed record Volume(int Id, Vector2 Centre, float Radius, Vector2[]? Polygon)
    {
        public void AddTo(TriggerPairFinder finder)
        {
            if (Polygon is null)
            {
                finder.AddCircle(Id, Centre, Radius);
            }
            else
            {
                finder.AddPolygon(Id, Polygon);
            }
        }

        public bool IsFinite => Polygon is not null || (float.IsFinite(Centre.X) && float.IsFinite(Centre.Y));

        public Aabb Box => Polygon is null ? Aabb.FromCircle(Centre, Radius) : Aabb.FromPoints(Polygon);

        public bool Overlaps(Volume o) => (Polygon, o.Polygon) switch
        {
            (null, null) => Overlap.CircleCircle(Centre, Radius, o.Centre, o.Radius),
            (null, _) => Overlap.CirclePolygon(Centre, Radius, o.Polygon),
            (_, null) => Overlap.CirclePolygon(o.Centre, o.Radius, Polygon),
            _ => Overlap.PolygonPolygon(Polygon, o.Polygon),
        };
    }

    private static Vector2[] Box(float x0, float y0, float x1, float y1) => [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)];

    private static Vector2[] Bar(Vector2 centre, float length, float width, float angle)
    {
        var rotation = Matrix3x2.CreateRotation(angle);
        return [.. Box(-length / 2, -width / 2, length / 2, width / 2).Select(p => Vector2.Transform(p, rotation) + centre)];
    }

    /// <summary>
    /// A few hundred volumes of every kind, mostly at negative coordinates: small circles and
    /// hulls, long bars across many cells, two huge crossing boxes, circles and squares lying
    /// exactly on the cell borders of a 2-unit grid and touching their neighbours, and one
    /// circle with a NaN centre.
    /// </summary>
    private static List<Volume> RandomScene(int seed)
    {
        var random = new Random(seed);
        int[] ids = [.. Enumerable.Range(0, 2000).OrderBy(_ => random.Next()).Take(400)];
        int next = 0;
        var volumes = new List<Volume>();
        Vector2 RandomPoint() => new(random.NextSingle() * 60 - 45, random.NextSingle() * 50 - 30);

        for (int i = 0; i < 180; i++)
        {
            volumes.Add(new Volume(ids[next++], RandomPoint(), 0.1f + random.NextSingle() * 1.4f, null));
        }

        for (int i = 0; i < 110; i++)
        {
            Vector2 centre = RandomPoint();
            var points = new Vector2[6];
            for (int k = 0; k < points.Length; k++)
            {
                points[k] = centre + new Vector2(random.NextSingle() * 3 - 1.5f, random.NextSingle() * 3 - 1.5f);
            }

            var hull = new List<Vector2>();
            ConvexHull.Compute(points, hull);
            volumes.Add(new Volume(ids[next++], default, 0, [.. hull]));
        }

        for (int i = 0; i < 15; i++)
        {
            volumes.Add(new Volume(ids[next++], default, 0, Bar(RandomPoint(), 5 + random.NextSingle() * 15, 0.3f, random.NextSingle() * MathF.PI)));
        }

        volumes.Add(new Volume(ids[next++], default, 0, Box(-60, -25, 10, 15)));
        volumes.Add(new Volume(ids[next++], default, 0, Box(-40, -50, 0, 20)));

        for (int y = -3; y <= 1; y++)
        {
            for (int x = -8; x <= -4; x++)
            {
                volumes.Add(new Volume(ids[next++], new Vector2(x * 2, y * 2), 1, null));
                volumes.Add(new Volume(ids[next++], default, 0, Box(x * 2 + 20, y * 2, x * 2 + 22, y * 2 + 2)));
            }
        }

        volumes.Add(new Volume(ids[next++], new Vector2(float.NaN, 0), 1, null));
        return volumes;
    }

    /// <summary>Every touching pair; with the boxes tried first, as the engine does, when asked.</summary>
    private static List<(int A, int B)> BruteForce(List<Volume> volumes, bool withBoxes = false)
    {
        var pairs = new List<(int A, int B)>();
        for (int i = 0; i < volumes.Count; i++)
        {
            for (int j = i + 1; j < volumes.Count; j++)
            {
                Volume a = volumes[i], b = volumes[j];
                if (a.IsFinite && b.IsFinite && (!withBoxes || a.Box.Overlaps(b.Box)) && a.Overlaps(b))
                {
                    pairs.Add((Math.Min(a.Id, b.Id), Math.Max(a.Id, b.Id)));
                }
            }
        }

        pairs.Sort();
        return pairs;
    }

    [Theory]
    [InlineData(0.5f, false)] // the huge boxes are too big for the grid at this size
    [InlineData(2f, false)]
    [InlineData(7f, false)]
    [InlineData(0.5f, true)] // far-flung volumes leave the grid mostly empty
    [InlineData(2f, true)]
    public void AgreesWithAllPairsStepAfterStep(float cellSize, bool farFlung)
    {
        var finder = new TriggerPairFinder { CellSize = cellSize };
        var found = new List<(int A, int B)> { (-1, -1) };
        foreach (int seed in new[] { 11, 12, 13 })
        {
            List<Volume> volumes = RandomScene(seed);
            if (farFlung)
            {
                volumes.Add(new Volume(5001, new Vector2(4e5f, -4e5f), 1, null));
                volumes.Add(new Volume(5002, new Vector2(4e5f + 1.5f, -4e5f), 1, null));
                volumes.Add(new Volume(5003, default, 0, Box(-3e5f, 3e5f, -3e5f + 1, 3e5f + 1)));
            }

            finder.Clear();
            foreach (Volume v in volumes)
            {
                v.AddTo(finder);
            }

            finder.FindPairs(found);
            List<(int A, int B)> expected = BruteForce(volumes);
            Assert.InRange(expected.Count, 400, 5000);
            Assert.Equal(expected, found);
        }
    }

    /// <summary>
    /// Volumes of every size moving for a while, so that they change levels of the grid as they
    /// turn, cross cell borders and meet: specks, balls, boxes and hulls that spin, long bars, and
    /// two far-flung volumes that drift into each other (their level's grid is hashed). Now and
    /// then a volume sits a step out, so the others are added in another order and at other
    /// places. Each step, the finder and the tracker must give exactly the begins of an all-pairs
    /// loop, in its order. A few dozen of them (a match's worth) take the finder's sweep instead
    /// of its grid, with a volume of no place (NaN) among them.
    /// </summary>
    [Theory]
    [InlineData(2f, 21, false)]
    [InlineData(0.7f, 22, false)]
    [InlineData(2f, 23, true)]
    public void MovingVolumesBeginExactlyAsAnAllPairsLoopSaysStepAfterStep(float cellSize, int seed, bool few)
    {
        var random = new Random(seed);
        var moving = new List<(Volume Shape, Vector2 Velocity, float Spin)>();
        Vector2 RandomPoint() => new(random.NextSingle() * 40 - 20, random.NextSingle() * 40 - 20);
        Vector2 RandomVelocity() => new(random.NextSingle() * 8 - 4, random.NextSingle() * 8 - 4);
        for (int i = 0; i < 150; i++)
        {
            float radius = i % 10 == 0 ? 1.5f + random.NextSingle() * 3 : 0.05f + random.NextSingle() * 1.2f;
            moving.Add((new Volume(moving.Count, RandomPoint(), radius, null), RandomVelocity(), 0));
        }

        for (int i = 0; i < 70; i++)
        {
            Vector2 centre = RandomPoint();
            float size = i % 7 == 0 ? 3 + random.NextSingle() * 3 : 0.2f + random.NextSingle() * 1.5f;
            Vector2[] outline = i % 2 == 0 ? Bar(centre, size, size * 0.6f, random.NextSingle() * MathF.PI) : RandomHull(random, centre, size);
            moving.Add((new Volume(moving.Count, default, 0, outline), RandomVelocity(), random.NextSingle() * 4 - 2));
        }

        for (int i = 0; i < 6; i++)
        {
            moving.Add((new Volume(moving.Count, default, 0, Bar(RandomPoint(), 5 + random.NextSingle() * 10, 0.3f, random.NextSingle() * MathF.PI)), RandomVelocity(), 1));
        }

        moving.Add((new Volume(moving.Count, new Vector2(1e5f, -1e5f), 1, null), new Vector2(30, 0), 0));
        moving.Add((new Volume(moving.Count, new Vector2(1e5f + 40, -1e5f), 1, null), new Vector2(-30, 0), 0));
        if (few)
        {
            // Near the middle, where they meet often enough.
            moving = [.. moving.Where((m, k) => k < 220 && m.Shape.Box.Overlaps(new Aabb(new Vector2(-9, -9), new Vector2(9, 9)))).Take(55)];
            moving.Add((new Volume(moving.Count + 1000, new Vector2(float.NaN, 0), 1, null), Vector2.Zero, 0));
        }

        var finder = new TriggerPairFinder { CellSize = cellSize };
        var tracker = new ContactTracker();
        var touching = new List<(int A, int B)>();
        var begins = new List<(int A, int B)>();
        var before = new HashSet<(int A, int B)>();
        var all = new List<(int A, int B)>();
        for (int step = 0; step < 40; step++)
        {
            List<Volume> present = [.. moving.Select(m => m.Shape).Where((v, k) => (k * 3 + step) % 11 != 0)];
            Assert.True(!few || present.Count <= 64);
            finder.Clear();
            foreach (Volume v in present)
            {
                v.AddTo(finder);
            }

            finder.FindPairs(touching);
            tracker.Update(touching, begins);

            var now = new HashSet<(int A, int B)>(BruteForce(present, withBoxes: true));
            List<(int A, int B)> expected = [.. now.Where(p => !before.Contains(p)).Order()];
            Assert.Equal(expected, begins);
            all.AddRange(begins);
            before = now;

            float dt = 1f / 30;
            for (int i = 0; i < moving.Count; i++)
            {
                (Volume v, Vector2 velocity, float spin) = moving[i];
                Vector2 move = velocity * dt;
                Volume next = v.Polygon is null
                    ? v with { Centre = v.Centre + move }
                    : v with { Polygon = [.. v.Polygon.Select(p => Rotate(p, Centroid(v.Polygon), spin * dt) + move)] };
                moving[i] = (next, velocity, spin);
            }
        }

        // Enough begins that the comparison means something, and the far pair among them.
        Assert.InRange(all.Count, few ? 60 : 300, 20000);
        if (!few)
        {
            Assert.Contains((moving.Count - 2, moving.Count - 1), all);
        }
    }

    private static Vector2[] RandomHull(Random random, Vector2 centre, float size)
    {
        var points = new Vector2[7];
        for (int k = 0; k < points.Length; k++)
        {
            points[k] = centre + new Vector2((random.NextSingle() - 0.5f) * size, (random.NextSingle() - 0.5f) * size);
        }

        var hull = new List<Vector2>();
        ConvexHull.Compute(points, hull);
        return [.. hull];
    }

    private static Vector2 Centroid(Vector2[] points) => points.Aggregate(Vector2.Zero, (a, b) => a + b) / points.Length;

    private static Vector2 Rotate(Vector2 p, Vector2 about, float angle) =>
        Vector2.Transform(p - about, Matrix3x2.CreateRotation(angle)) + about;

    /// <summary>
    /// A match's worth of volumes laid out as play lays them: a column of bullets over the
    /// shooter and balls across the width (or the same turned a quarter), so that the few-volume
    /// sweep runs along either axis; the pairs are those of an all-pairs loop.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFewVolumesInColumnsOrRowsPairAsTheAllPairsLoopSays(bool turned)
    {
        var random = new Random(turned ? 2 : 1);
        Vector2 At(float x, float y) => turned ? new Vector2(y, x) : new Vector2(x, y);
        var volumes = new List<Volume>();
        for (int i = 0; i < 24; i++)
        {
            volumes.Add(new Volume(volumes.Count, At(random.NextSingle() * 0.3f, -4 + (i * 0.35f)), 0.2f, null));
        }

        for (int i = 0; i < 14; i++)
        {
            volumes.Add(new Volume(volumes.Count, At(random.NextSingle() * 9 - 4.5f, random.NextSingle() * 12 - 2), 0.3f + random.NextSingle() * 0.7f, null));
        }

        volumes.Add(new Volume(volumes.Count, default, 0, [.. Box(-0.6f, -5.5f, 0.6f, -4.2f).Select(p => At(p.X, p.Y))]));
        var finder = new TriggerPairFinder();
        foreach (Volume v in volumes)
        {
            v.AddTo(finder);
        }

        var found = new List<(int A, int B)>();
        finder.FindPairs(found);
        List<(int A, int B)> expected = BruteForce(volumes);
        Assert.InRange(expected.Count, 20, 200);
        Assert.Equal(expected, found);
    }

    /// <summary>
    /// One finder kept from step to step, as the engine keeps it, while the step's volumes come
    /// and go: a few dozen one step and the sweep runs, more than that the next and the grid does,
    /// the ids now naming other volumes, the order of adding shuffled, and the scene turned a
    /// quarter now and then so that the sweep changes axis. Whatever the sweep kept of the step
    /// before, each step's pairs are those of an all-pairs loop, in its order.
    /// </summary>
    [Theory]
    [InlineData(31)]
    [InlineData(32)]
    public void AKeptFinderPairsAsTheAllPairsLoopWhateverTheStepBeforeHeld(int seed)
    {
        var random = new Random(seed);
        List<Volume> scene = [.. RandomScene(seed).Where(v => !v.IsFinite || v.Box.Overlaps(new Aabb(new Vector2(-35, -25), new Vector2(0, 5))))];
        var finder = new TriggerPairFinder();
        var found = new List<(int A, int B)>();
        int pairs = 0, sweptSteps = 0;
        for (int step = 0; step < 80; step++)
        {
            bool turned = step % 10 >= 5;
            int count = random.Next(3) == 0 ? random.Next(65, 100) : random.Next(2, 65);
            int[] ids = [.. Enumerable.Range(0, 300).OrderBy(_ => random.Next())];
            List<Volume> present = [.. scene.OrderBy(_ => random.Next()).Take(count).Select((v, k) => Turned(v, turned) with { Id = ids[k] })];
            finder.Clear();
            foreach (Volume v in present)
            {
                v.AddTo(finder);
            }

            finder.FindPairs(found);
            List<(int A, int B)> expected = BruteForce(present);
            Assert.Equal(expected, found);
            pairs += expected.Count;
            sweptSteps += present.Count <= 64 ? 1 : 0;
        }

        Assert.InRange(pairs, 300, 100000);
        Assert.InRange(sweptSteps, 30, 70);
    }

    private static Volume Turned(Volume v, bool turned) => !turned ? v : v with
    {
        Centre = new Vector2(v.Centre.Y, v.Centre.X),
        Polygon = v.Polygon is null ? null : [.. v.Polygon.Select(p => new Vector2(p.Y, p.X))],
    };

    [Fact]
    public void TouchingAcrossCellBordersCountsOncePerPair()
    {
        // A 3 x 3 block of unit circles two apart: each touches its side neighbours exactly on a
        // cell border, and every box corner sits on a cell corner.
        var finder = new TriggerPairFinder();
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                finder.AddCircle((y * 3) + x, new Vector2((x * 2) - 3, (y * 2) - 3), 1);
            }
        }

        var found = new List<(int A, int B)>();
        finder.FindPairs(found);
        Assert.Equal([(0, 1), (0, 3), (1, 2), (1, 4), (2, 5), (3, 4), (3, 6), (4, 5), (4, 7), (5, 8), (6, 7), (7, 8)], found);
    }

    [Fact]
    public void ClearStartsAnEmptyStep()
    {
        var finder = new TriggerPairFinder();
        finder.AddCircle(1, Vector2.Zero, 1);
        finder.AddPolygon(2, Box(0, 0, 1, 1));
        var found = new List<(int A, int B)>();
        finder.FindPairs(found);
        Assert.Equal([(1, 2)], found);

        finder.Clear();
        finder.AddCircle(3, new Vector2(0.5f, 0.5f), 0.1f);
        finder.FindPairs(found);
        Assert.Empty(found);
        Assert.Equal(1, finder.Count);
    }
}

public sealed class ContactTrackerTests
{
    private readonly ContactTracker tracker = new();
    private readonly List<(int A, int B)> begins = [(-1, -1)];

    private List<(int A, int B)> Step(params (int A, int B)[] touching)
    {
        tracker.Update([.. touching], begins);
        return begins;
    }

    [Fact]
    public void BeginsOnceWhileTouchingAndAgainAfterSeparating()
    {
        Assert.Equal([(1, 2), (3, 4)], Step((1, 2), (3, 4)));
        Assert.Empty(Step((1, 2), (3, 4)));
        Assert.Empty(Step((2, 1), (3, 4))); // the same pair either way round
        Assert.Equal([(5, 6)], Step((1, 2), (5, 6)));
        Assert.Equal([(3, 4)], Step((3, 4), (1, 2), (5, 6)));
        Assert.Empty(Step());
        Assert.Equal([(1, 2)], Step((1, 2)));
    }

    [Fact]
    public void ForgetMakesItsPairsBeginAgainOnce()
    {
        Step((1, 2), (2, 3), (4, 5));
        tracker.Forget(2);
        Assert.Equal([(1, 2), (2, 3)], Step((1, 2), (2, 3), (4, 5)));
        Assert.Empty(Step((1, 2), (2, 3), (4, 5)));

        // Forgotten while apart: the next touch is one begin, as it would have been anyway.
        Step((1, 2));
        tracker.Forget(4);
        Assert.Empty(Step((1, 2)));
        Assert.Equal([(4, 5)], Step((1, 2), (5, 4)));
        Assert.Empty(Step((1, 2), (5, 4)));
    }

    [Fact]
    public void UnsortedRepeatedInputGivesSortedUniqueBegins()
    {
        Assert.Equal([(1, 9), (4, 5), (7, 8)], Step((8, 7), (5, 4), (1, 9), (4, 5), (7, 8)));
        Assert.Equal(3, tracker.TouchingCount);
        Assert.Equal([(0, 4)], Step((4, 5), (4, 0), (9, 1)));
        Assert.Equal([(7, 8)], Step((4, 5), (1, 9), (7, 8))); // (7, 8) was apart a step
    }
}
