using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Countfall.Engine.Core;

namespace Countfall.Engine.Physics;

/// <summary>
/// Finds every overlapping pair among one step's trigger volumes. Each step: <see cref="Clear"/>,
/// add every enabled volume once with the caller's id (non-negative, unique within the step), then
/// <see cref="FindPairs"/>.
/// <para>
/// Broad phase: a hierarchy of uniform grids. Level 0 has cells of <see cref="CellSize"/>, and each
/// level above doubles the side. A volume lives in exactly one cell, its home: the cell of its box's
/// lower-left corner on the lowest level where the box spans at most two cells each way. Two
/// volumes of one level can then only touch if their homes are the same cell or neighbours, so each
/// home is paired with itself and with four of its eight neighbours (the one on the right and the
/// three above), and every pair is looked at once; a volume that stays inside its home's column
/// or row skips the neighbours it cannot reach. A volume of a higher level looks into each lower
/// level over the homes its box can reach, or, when that is more cells than the level has
/// volumes, at all of them. A box too big for every level (it reaches the clamped edge of the
/// coordinates) is tried against every other volume.
/// </para>
/// <para>
/// Volumes are sorted into their homes by a counting sort over the cells of each level's occupied
/// rectangle (padded so that neighbours never wrap round a row), or over a hash of the packed cell
/// key when that rectangle is mostly empty. The sorted copy keeps each field of the volumes in an
/// array of its own, so that one volume is tested against four neighbours at once. A step of a
/// few dozen volumes (a match has twenty to forty) skips the grid: the volumes are sorted along
/// the axis they spread on the more, and each is tried against those that start before it ends.
/// </para>
/// <para>
/// Narrow phase: circles by their distance. A polygon is first tried by the circle round it (apart:
/// no overlap) and by the circle inside it (deep: overlap); only the pairs in between take the
/// exact test. The pairs come out as packed keys, grouped by their first id with one counting
/// pass and each group put in order.
/// </para>
/// Nothing is allocated per step once the buffers have grown to the busiest step so far.
/// </summary>
public sealed class TriggerPairFinder
{
    // Cell coordinates are kept well inside int so cell counts and packed keys never overflow.
    private const float CellLimit = 1 << 28;

    // Levels double the side, so 31 of them reach from the smallest cell to any clamped coordinate.
    private const int MaxLevels = 31;
    private const int NotPlaced = -1, Oversized = -2;

    // A volume's box reaches into the next column / row of its level.
    private const byte SpansRight = 1, SpansUp = 2;

    private const int RadixBits = 11;
    private const int BoxLanes = 4;

    // Up to this many volumes, a sweep along x finds the pairs without the grid.
    private const int SweepCount = 64;

    private Shape[] shapes = new Shape[64];
    private Home[] homes = new Home[64];
    private int shapeCount;
    private int maxId;
    private Vector2[] vertices = new Vector2[256];
    private int vertexCount;

    // The placed volumes in home order, a field to an array, so that a volume is tested against
    // four others at once, lane by lane. Max x and y are kept negated: b.min <= a.max and
    // -b.max <= -a.min are then the same comparison. The lane arrays have room for a vector past
    // the end; the source is the volume's place in the order it was added.
    private float[] sortedMinX = [], sortedMinY = [], sortedNegMaxX = [], sortedNegMaxY = [];
    private float[] sortedCentreX = [], sortedCentreY = [], sortedRadius = [], sortedInner = [], sortedScale = [];
    private int[] sortedIsPolygon = [], sortedIds = [], sortedSource = [];
    private long[] sweepOrder = [];

    // The sorted volumes' edges along the sweep's axis and across it, side by side, so that the
    // sweep's inner loop reads four floats a volume rather than the whole shape.
    private float[] sweepLow = [], sweepHigh = [], sweepCrossLow = [], sweepCrossHigh = [];

    // The last sweep's order: each id's place in it, and the sweep that placed it (ids not in
    // the last sweep hold an older one); the volumes of the coming sweep by their last place.
    private int[] rankById = [];
    private long[] rankedInSweep = [];
    private int[] byRank = [];
    private long sweeps;
    private int lastSweepCount;
    private byte[] sortedSpans = [];
    private long[] sortedKeys = [];

    private readonly LevelGrid[] levels = new LevelGrid[MaxLevels];
    private int levelCount;
    private int oversizedCount;
    private int[] bucketStarts = new int[64];
    private long[] pairKeys = new long[128];
    private long[] sortBuffer = new long[128];
    private int[] idCounts = new int[64];
    private readonly int[] digitCounts = new int[1 << RadixBits];
    private int pairCount;
    private float cellSize = 2f;

    /// <summary>Side of a cell of the lowest grid in world units. Best a little larger than a typical volume.</summary>
    public float CellSize
    {
        get => cellSize;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The cell size must be positive and finite.");
            }

            cellSize = value;
        }
    }

    /// <summary>Volumes added since the last <see cref="Clear"/>.</summary>
    public int Count => shapeCount;

    public void Clear()
    {
        shapeCount = 0;
        vertexCount = 0;
        maxId = 0;
    }

    public void AddCircle(int id, Vector2 centre, float radius)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(id);
        ArgumentOutOfRangeException.ThrowIfNegative(radius);
        ref Shape s = ref NewShape(id);
        s.Box = Aabb.FromCircle(centre, radius);
        s.Centre = centre;
        s.Radius = radius;
        s.Inner = radius;
        s.Scale = ScaleOf(centre, radius);
        s.VertexCount = 0;
    }

    /// <summary>
    /// Adds a convex polygon (either winding) by its world vertices, which are copied. An empty
    /// outline touches nothing and is left out.
    /// </summary>
    public void AddPolygon(int id, ReadOnlySpan<Vector2> worldVertices)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(id);
        if (worldVertices.IsEmpty)
        {
            return;
        }

        if (vertexCount + worldVertices.Length > vertices.Length)
        {
            Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + worldVertices.Length));
        }

        worldVertices.CopyTo(vertices.AsSpan(vertexCount));
        ref Shape s = ref NewShape(id);
        s.Box = Aabb.FromPoints(worldVertices);
        s.Centre = s.Box.Centre;
        float reach2 = 0f;
        foreach (Vector2 v in worldVertices)
        {
            reach2 = MathF.Max(reach2, Vector2.DistanceSquared(v, s.Centre));
        }

        s.Radius = MathF.Sqrt(reach2);
        s.Winding = Overlap.Winding(worldVertices);
        s.Inner = InnerRadius(worldVertices, s.Centre, s.Winding);
        s.Scale = ScaleOf(s.Centre, s.Radius);
        s.VertexStart = vertexCount;
        s.VertexCount = worldVertices.Length;
        vertexCount += worldVertices.Length;
    }

    /// <summary>
    /// Clears <paramref name="output"/> and fills it with every overlapping pair once, the smaller
    /// id first, sorted by the first id and then the second. Volumes with non-finite coordinates
    /// overlap nothing.
    /// </summary>
    public void FindPairs(List<(int A, int B)> output)
    {
        ReadOnlySpan<long> keys = FindPairKeys();
        CollectionsMarshal.SetCount(output, keys.Length);
        Span<(int A, int B)> span = CollectionsMarshal.AsSpan(output);
        for (int i = 0; i < keys.Length; i++)
        {
            span[i] = ((int)(keys[i] >> 32), (int)keys[i]);
        }
    }

    /// <summary>
    /// The pairs of <see cref="FindPairs"/> as packed keys, the smaller id in the high half,
    /// sorted and each once; good until the next call. The engine's own pass takes them so.
    /// </summary>
    internal ReadOnlySpan<long> FindPairKeys()
    {
        pairCount = 0;
        if (shapeCount <= SweepCount)
        {
            // So few that sorting them into cells costs more than a sweep.
            SweepPairs();
            return SortedPairKeys();
        }

        int placed = FindHomes();
        SortIntoHomes(placed);
        for (int i = placed - oversizedCount; i < placed; i++)
        {
            TestRange(i, 0, i);
        }

        for (int k = 0; k < levelCount; k++)
        {
            if (levels[k].Count == 0)
            {
                continue;
            }

            if (levels[k].Dense)
            {
                CollectDenseLevelPairs(in levels[k]);
            }
            else
            {
                CollectHashedLevelPairs(in levels[k]);
            }

            for (int lower = 0; lower < k; lower++)
            {
                if (levels[lower].Count > 0)
                {
                    CollectCrossPairs(in levels[k], in levels[lower]);
                }
            }
        }

        return SortedPairKeys();
    }

    private ref Shape NewShape(int id)
    {
        if (shapeCount == shapes.Length)
        {
            Array.Resize(ref shapes, shapes.Length * 2);
        }

        maxId = Math.Max(maxId, id);
        ref Shape s = ref shapes[shapeCount++];
        s.Id = id;
        return ref s;
    }

    /// <summary>
    /// Gives each volume its level, home cell and spans, and each level its occupied rectangle and
    /// its buckets; returns how many volumes are placed (the others have non-finite coordinates),
    /// the oversized ones included.
    /// </summary>
    private int FindHomes()
    {
        if (homes.Length < shapeCount)
        {
            homes = new Home[shapes.Length];
        }

        levelCount = 0;
        oversizedCount = 0;
        int placed = 0;
        float inv0 = 1f / cellSize;
        for (int i = 0; i < shapeCount; i++)
        {
            Aabb box = shapes[i].Box;
            Vector2 min = box.Min, max = box.Max;
            ref Home h = ref homes[i];
            if (!IsFinite(box))
            {
                h.Level = NotPlaced;
                continue;
            }

            // Halving the scale is exact, so every level sees the same corners, only coarser.
            placed++;
            float inv = inv0;
            int level = 0;
            int x0 = Cell(min.X * inv), y0 = Cell(min.Y * inv);
            int spanX = Cell(max.X * inv) - x0, spanY = Cell(max.Y * inv) - y0;
            while ((spanX > 1 || spanY > 1) && ++level < MaxLevels)
            {
                inv *= 0.5f;
                x0 = Cell(min.X * inv);
                y0 = Cell(min.Y * inv);
                spanX = Cell(max.X * inv) - x0;
                spanY = Cell(max.Y * inv) - y0;
            }

            if (level == MaxLevels)
            {
                h.Level = Oversized;
                oversizedCount++;
                continue;
            }

            while (levelCount <= level)
            {
                levels[levelCount++] = new LevelGrid { MinX = int.MaxValue, MinY = int.MaxValue, MaxX = int.MinValue, MaxY = int.MinValue };
            }

            h.Level = level;
            h.X = x0;
            h.Y = y0;
            h.Spans = (byte)((spanX > 0 ? SpansRight : 0) | (spanY > 0 ? SpansUp : 0));
            ref LevelGrid g = ref levels[level];
            g.Count++;
            g.MinX = Math.Min(g.MinX, x0);
            g.MinY = Math.Min(g.MinY, y0);
            g.MaxX = Math.Max(g.MaxX, x0);
            g.MaxY = Math.Max(g.MaxY, y0);
        }

        float scale = inv0;
        int bucketBase = 0;
        for (int k = 0; k < levelCount; k++, scale *= 0.5f)
        {
            ref LevelGrid g = ref levels[k];
            g.Inv = scale;
            if (g.Count == 0)
            {
                continue;
            }

            g.BucketBase = bucketBase;
            long width = (long)g.MaxX - g.MinX + 3, rows = (long)g.MaxY - g.MinY + 2;
            long cells = width * rows;
            g.Dense = cells <= Math.Max(64, 4L * g.Count) && cells < int.MaxValue / 4;
            if (g.Dense)
            {
                g.Width = (int)width;
                g.Buckets = (int)cells;
            }
            else
            {
                g.Bits = 4;
                while (g.Bits < 30 && (1 << g.Bits) < g.Count)
                {
                    g.Bits++;
                }

                g.Buckets = 1 << g.Bits;
            }

            // One more start per level: the end of its last bucket.
            bucketBase += g.Buckets + 1;
        }

        if (bucketStarts.Length < bucketBase)
        {
            bucketStarts = new int[Math.Max(bucketBase, bucketStarts.Length * 2)];
        }

        return placed;
    }

    /// <summary>
    /// Counting sort of the placed volumes by bucket, levels one after another; afterwards bucket b
    /// holds the sorted volumes [bucketStarts[b], bucketStarts[b + 1]). The oversized volumes come last.
    /// </summary>
    private void SortIntoHomes(int placed)
    {
        EnsureSortedRoom(placed);
        int totalBuckets = levelCount == 0 ? 0 : levels[levelCount - 1].BucketBase + levels[levelCount - 1].Buckets + 1;
        Span<int> starts = bucketStarts.AsSpan(0, totalBuckets);
        starts.Clear();
        for (int i = 0; i < shapeCount; i++)
        {
            ref Home h = ref homes[i];
            if (h.Level >= 0)
            {
                h.Bucket = levels[h.Level].BucketOf(h.X, h.Y);
                starts[h.Bucket]++;
            }
        }

        // Each bucket's end for now; the scatter below counts every one down to its start.
        int sum = 0;
        for (int b = 0; b < starts.Length; b++)
        {
            sum += starts[b];
            starts[b] = sum;
        }

        int nextOversized = sum;
        for (int i = 0; i < shapeCount; i++)
        {
            ref readonly Home h = ref homes[i];
            int to;
            if (h.Level >= 0)
            {
                to = --starts[h.Bucket];
                sortedSpans[to] = h.Spans;

                // Only a hashed level tells its cells apart by their keys.
                if (!levels[h.Level].Dense)
                {
                    sortedKeys[to] = CellKey(h.X, h.Y);
                }
            }
            else if (h.Level == Oversized)
            {
                to = nextOversized++;
            }
            else
            {
                continue;
            }

            Place(to, i);
        }

        for (int k = 0; k < levelCount; k++)
        {
            ref LevelGrid g = ref levels[k];
            if (g.Count > 0)
            {
                g.First = starts[g.BucketBase];
            }
        }
    }

    /// <summary>
    /// The pairs of a small step, straight from the added volumes, swept along the axis on which
    /// their centres spread the more (a match's bullets fly in columns, so x would line up every
    /// bullet of a column): in the order of their lower edges on that axis, each volume is tried
    /// against those whose lower edge comes before its upper one, by the same tests as
    /// <see cref="TestShapes"/> makes, one pair at a time.
    /// </summary>
    private void SweepPairs()
    {
        if (sweepOrder.Length < 2 * shapeCount)
        {
            // Twice the volumes: the second half holds those new to the sweep while it is laid out.
            sweepOrder = new long[2 * shapes.Length];
        }

        int n = PlaceInLastSweepsOrder(out bool alongY);

        // Each volume as its lower edge (in bits that sort as the floats do) over its index, put
        // in order by an insertion sort. The volumes come in the order the last step's sweep
        // left them, and few pass each other in a step, so it has little to do.
        for (int k = 0; k < n; k++)
        {
            int i = (int)sweepOrder[k];
            long key = ((long)SortableBits(alongY ? shapes[i].Box.Min.Y : shapes[i].Box.Min.X) << 32) | (uint)i;
            int at = k;
            while (at > 0 && sweepOrder[at - 1] > key)
            {
                sweepOrder[at] = sweepOrder[at - 1];
                at--;
            }

            sweepOrder[at] = key;
        }

        if (sweepLow.Length < n)
        {
            int size = shapes.Length;
            sweepLow = new float[size];
            sweepHigh = new float[size];
            sweepCrossLow = new float[size];
            sweepCrossHigh = new float[size];
        }

        sweeps++;
        for (int k = 0; k < n; k++)
        {
            ref readonly Shape s = ref shapes[(int)sweepOrder[k]];
            rankById[s.Id] = k;
            rankedInSweep[s.Id] = sweeps;
            Vector2 min = s.Box.Min, max = s.Box.Max;
            sweepLow[k] = alongY ? min.Y : min.X;
            sweepHigh[k] = alongY ? max.Y : max.X;
            sweepCrossLow[k] = alongY ? min.X : min.Y;
            sweepCrossHigh[k] = alongY ? max.X : max.Y;
        }

        lastSweepCount = n;

        ReadOnlySpan<float> low = sweepLow.AsSpan(0, n), high = sweepHigh.AsSpan(0, n);
        ReadOnlySpan<float> crossLows = sweepCrossLow.AsSpan(0, n), crossHighs = sweepCrossHigh.AsSpan(0, n);
        for (int k = 0; k < n; k++)
        {
            int ia = (int)sweepOrder[k];
            ref readonly Shape a = ref shapes[ia];
            float end = high[k], crossLow = crossLows[k], crossHigh = crossHighs[k];

            // In the order of lower edges, b's upper edge on the sweep's axis is past a's lower one already.
            for (int m = k + 1; m < low.Length && low[m] <= end; m++)
            {
                if (crossLows[m] > crossHigh || crossHighs[m] < crossLow)
                {
                    continue;
                }

                int ib = (int)sweepOrder[m];
                ref readonly Shape b = ref shapes[ib];
                if (!Touch(in a, ia, in b, ib))
                {
                    continue;
                }

                if (pairCount == pairKeys.Length)
                {
                    Array.Resize(ref pairKeys, pairKeys.Length * 2);
                }

                int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
                pairKeys[pairCount] = ((long)lo << 32) | (uint)hi;
                pairCount += lo != hi ? 1 : 0;
            }
        }
    }

    /// <summary>
    /// Lists the indices of the volumes with finite boxes in <see cref="sweepOrder"/>, those that
    /// were in the last sweep in its order and the others after them, and chooses the axis;
    /// returns how many.
    /// </summary>
    private int PlaceInLastSweepsOrder(out bool alongY)
    {
        if (rankById.Length <= maxId)
        {
            int size = Math.Max(maxId + 1, rankById.Length * 2);
            Array.Resize(ref rankById, size);
            Array.Resize(ref rankedInSweep, size);
        }

        if (byRank.Length < Math.Max(shapeCount, lastSweepCount))
        {
            byRank = new int[Math.Max(shapes.Length, lastSweepCount)];
            byRank.AsSpan().Fill(-1);
        }

        int unranked = 0;
        float sumX = 0f, sumY = 0f, sumXX = 0f, sumYY = 0f;
        for (int i = 0; i < shapeCount; i++)
        {
            if (!IsFinite(shapes[i].Box))
            {
                continue;
            }

            Vector2 c = shapes[i].Box.Centre;
            sumX += c.X;
            sumY += c.Y;
            sumXX += c.X * c.X;
            sumYY += c.Y * c.Y;

            // A volume seen in the last sweep goes to its place then; one added twice, or new, after.
            int id = shapes[i].Id;
            if (rankedInSweep[id] == sweeps && sweeps > 0 && byRank[rankById[id]] < 0)
            {
                byRank[rankById[id]] = i;
            }
            else
            {
                sweepOrder[shapeCount + unranked++] = i;
            }
        }

        int n = 0;
        for (int r = 0; r < lastSweepCount; r++)
        {
            if (byRank[r] >= 0)
            {
                sweepOrder[n++] = byRank[r];
                byRank[r] = -1;
            }
        }

        for (int u = 0; u < unranked; u++)
        {
            sweepOrder[n++] = sweepOrder[shapeCount + u];
        }

        // n times each variance, which is all the comparison needs.
        alongY = sumYY - (sumY * sumY / n) > sumXX - (sumX * sumX / n);
        return n;
    }

    /// <summary>One lane of <see cref="TestShapes"/>: two volumes whose boxes meet.</summary>
    private bool Touch(in Shape a, int ia, in Shape b, int ib)
    {
        float dx = b.Centre.X - a.Centre.X, dy = b.Centre.Y - a.Centre.Y;
        float d2 = (dx * dx) + (dy * dy);
        float r = b.Radius + a.Radius;
        if (a.VertexCount == 0 && b.VertexCount == 0)
        {
            return d2 <= r * r;
        }

        float margin = (b.Scale + a.Scale) * (1f / (1 << 16));
        float inside = MathF.Max(0f, b.Inner + a.Inner - margin);
        float reach = r + margin;
        return d2 <= inside * inside || (d2 <= reach * reach && ExactOverlap(ia, ib));
    }

    /// <summary>A float's bits as an int that orders finite floats as they compare.</summary>
    private static int SortableBits(float value)
    {
        int bits = BitConverter.SingleToInt32Bits(value);
        return bits ^ ((bits >> 31) & int.MaxValue);
    }

    private static bool IsFinite(in Aabb box) =>
        float.IsFinite(box.Min.X) && float.IsFinite(box.Min.Y) && float.IsFinite(box.Max.X) && float.IsFinite(box.Max.Y);

    private void EnsureSortedRoom(int placed)
    {
        if (sortedIds.Length < placed + BoxLanes)
        {
            int size = shapes.Length + BoxLanes;
            sortedMinX = new float[size];
            sortedMinY = new float[size];
            sortedNegMaxX = new float[size];
            sortedNegMaxY = new float[size];
            sortedCentreX = new float[size];
            sortedCentreY = new float[size];
            sortedRadius = new float[size];
            sortedInner = new float[size];
            sortedScale = new float[size];
            sortedIsPolygon = new int[size];
            sortedIds = new int[size];
            sortedSource = new int[size];
            sortedSpans = new byte[size];
            sortedKeys = new long[size];
        }
    }

    /// <summary>Writes added volume i into place <paramref name="to"/> of the sorted lanes.</summary>
    private void Place(int to, int i)
    {
        ref readonly Shape s = ref shapes[i];
        sortedMinX[to] = s.Box.Min.X;
        sortedMinY[to] = s.Box.Min.Y;
        sortedNegMaxX[to] = -s.Box.Max.X;
        sortedNegMaxY[to] = -s.Box.Max.Y;
        sortedCentreX[to] = s.Centre.X;
        sortedCentreY[to] = s.Centre.Y;
        sortedRadius[to] = s.Radius;
        sortedInner[to] = s.Inner;
        sortedScale[to] = s.Scale;
        sortedIsPolygon[to] = s.VertexCount > 0 ? -1 : 0;
        sortedIds[to] = s.Id;
        sortedSource[to] = i;
    }

    /// <summary>
    /// Pairs within a dense level. The padding column on each side and the row on top are empty, so
    /// the cell after the last of a row, and the row above the top one, hold nothing.
    /// </summary>
    private void CollectDenseLevelPairs(in LevelGrid g)
    {
        ReadOnlySpan<int> starts = bucketStarts.AsSpan(g.BucketBase, g.Buckets + 1);
        ReadOnlySpan<byte> spans = sortedSpans;
        int w = g.Width;
        int pastLastCell = g.Buckets - w - 1;
        for (int c = 1; c < pastLastCell; c++)
        {
            int end = starts[c + 1];
            for (int i = starts[c]; i < end; i++)
            {
                // The same cell and, for a box that reaches it, the one on the right; a row above,
                // the cell above and the one up-left (whose volumes may reach right into this
                // column), and up-right for a box that reaches right as well.
                byte span = spans[i];
                bool right = (span & SpansRight) != 0;
                TestRange(i, i + 1, right ? starts[c + 2] : end);
                if ((span & SpansUp) != 0)
                {
                    TestRange(i, starts[c + w - 1], starts[right ? c + w + 2 : c + w + 1]);
                }
            }
        }
    }

    /// <summary>Pairs within a hashed level: the same neighbours as a dense one, each found by its key.</summary>
    private void CollectHashedLevelPairs(in LevelGrid g)
    {
        ReadOnlySpan<int> starts = bucketStarts.AsSpan(g.BucketBase, g.Buckets + 1);
        for (int bucket = 0; bucket < g.Buckets; bucket++)
        {
            int end = starts[bucket + 1];
            for (int i = starts[bucket]; i < end; i++)
            {
                long key = sortedKeys[i];
                int x = (int)key, y = (int)(key >> 32);
                byte span = sortedSpans[i];
                TestCell(i, i + 1, end, key);
                if ((span & SpansRight) != 0)
                {
                    TestHashedCell(i, in g, starts, x + 1, y);
                }

                if ((span & SpansUp) != 0)
                {
                    TestHashedCell(i, in g, starts, x - 1, y + 1);
                    TestHashedCell(i, in g, starts, x, y + 1);
                    if ((span & SpansRight) != 0)
                    {
                        TestHashedCell(i, in g, starts, x + 1, y + 1);
                    }
                }
            }
        }
    }

    /// <summary>Pairs of each volume of <paramref name="upper"/> with the volumes of a lower level its box can reach.</summary>
    private void CollectCrossPairs(in LevelGrid upper, in LevelGrid lower)
    {
        ReadOnlySpan<int> starts = bucketStarts.AsSpan(lower.BucketBase, lower.Buckets + 1);
        int lowerEnd = lower.First + lower.Count;
        int upperEnd = upper.First + upper.Count;
        float inv = lower.Inv;
        for (int i = upper.First; i < upperEnd; i++)
        {
            // A lower volume spans at most two of its cells, so one that reaches this box has its
            // home at most one cell left of or below the box's corner.
            int x0 = Cell(sortedMinX[i] * inv) - 1, y0 = Cell(sortedMinY[i] * inv) - 1;
            int x1 = Cell(-sortedNegMaxX[i] * inv), y1 = Cell(-sortedNegMaxY[i] * inv);
            if (lower.Dense)
            {
                x0 = Math.Max(x0, lower.MinX);
                y0 = Math.Max(y0, lower.MinY);
                x1 = Math.Min(x1, lower.MaxX);
                y1 = Math.Min(y1, lower.MaxY);
            }

            if (x0 > x1 || y0 > y1)
            {
                continue;
            }

            long cells = ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1);
            if (cells > lower.Count)
            {
                TestRange(i, lower.First, lowerEnd);
                continue;
            }

            for (int y = y0; y <= y1; y++)
            {
                if (lower.Dense)
                {
                    // A run of cells in a row is a run of the sorted volumes.
                    int first = lower.BucketOf(x0, y) - lower.BucketBase, last = lower.BucketOf(x1, y) - lower.BucketBase;
                    TestRange(i, starts[first], starts[last + 1]);
                    continue;
                }

                for (int x = x0; x <= x1; x++)
                {
                    TestHashedCell(i, in lower, starts, x, y);
                }
            }
        }
    }

    /// <summary>Tests volume i against the volumes of one cell of a hashed level, found among the others of its bucket.</summary>
    private void TestHashedCell(int i, in LevelGrid g, ReadOnlySpan<int> starts, int x, int y)
    {
        int bucket = g.BucketOf(x, y) - g.BucketBase;
        TestCell(i, starts[bucket], starts[bucket + 1], CellKey(x, y));
    }

    private void TestCell(int i, int from, int to, long key)
    {
        for (int j = from; j < to; j++)
        {
            if (sortedKeys[j] == key)
            {
                TestRange(i, j, j + 1);
            }
        }
    }

    /// <summary>
    /// Tests sorted volume i against the sorted volumes [from, to), four at a time. A pair is
    /// tried by its boxes, then by its circles: two circles are decided by their distance; a pair
    /// with a polygon by the circles round and inside the two shapes when they say apart or deep.
    /// Both keep a margin of a few thousand rounding steps of the coordinates, far more than the
    /// exact tests can err by, so neither ever answers otherwise than they would. The pairs in
    /// between, few, take the exact test. Most runs of four have no box in reach, so the circles
    /// are looked at apart, only for the runs that do.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void TestRange(int i, int from, int to)
    {
        if (from >= to)
        {
            return;
        }

        var reachX = Vector128.Create(-sortedNegMaxX[i]);
        var reachY = Vector128.Create(-sortedNegMaxY[i]);
        var backX = Vector128.Create(-sortedMinX[i]);
        var backY = Vector128.Create(-sortedMinY[i]);
        ref float minX = ref MemoryMarshal.GetArrayDataReference(sortedMinX);
        ref float minY = ref MemoryMarshal.GetArrayDataReference(sortedMinY);
        ref float negMaxX = ref MemoryMarshal.GetArrayDataReference(sortedNegMaxX);
        ref float negMaxY = ref MemoryMarshal.GetArrayDataReference(sortedNegMaxY);
        for (int j = from; j < to; j += BoxLanes)
        {
            nuint at = (nuint)j;
            Vector128<float> boxes =
                Vector128.LessThanOrEqual(Vector128.LoadUnsafe(ref minX, at), reachX) &
                Vector128.LessThanOrEqual(Vector128.LoadUnsafe(ref minY, at), reachY) &
                Vector128.LessThanOrEqual(Vector128.LoadUnsafe(ref negMaxX, at), backX) &
                Vector128.LessThanOrEqual(Vector128.LoadUnsafe(ref negMaxY, at), backY);
            uint meeting = boxes.ExtractMostSignificantBits() & ((1u << Math.Min(to - j, BoxLanes)) - 1);
            if (meeting != 0)
            {
                TestShapes(i, j, meeting);
            }
        }
    }

    /// <summary>The narrow phase of volume i against the four at j whose boxes meet its box (the set bits).</summary>
    private void TestShapes(int i, int j, uint meeting)
    {
        nuint at = (nuint)j;
        Vector128<float> dx = Vector128.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(sortedCentreX), at) - Vector128.Create(sortedCentreX[i]);
        Vector128<float> dy = Vector128.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(sortedCentreY), at) - Vector128.Create(sortedCentreY[i]);
        Vector128<float> d2 = (dx * dx) + (dy * dy);
        Vector128<float> r = Vector128.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(sortedRadius), at) + Vector128.Create(sortedRadius[i]);
        Vector128<float> margin = (Vector128.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(sortedScale), at) + Vector128.Create(sortedScale[i])) * (1f / (1 << 16));
        Vector128<float> inside = Vector128.Max(Vector128<float>.Zero, Vector128.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(sortedInner), at) + Vector128.Create(sortedInner[i]) - margin);
        Vector128<float> reach = r + margin;
        Vector128<float> polygon = (Vector128.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(sortedIsPolygon), at) | Vector128.Create(sortedIsPolygon[i])).AsSingle();
        Vector128<float> sure = Vector128.ConditionalSelect(polygon, Vector128.LessThanOrEqual(d2, inside * inside), Vector128.LessThanOrEqual(d2, r * r));
        Vector128<float> unsure = polygon & ~sure & Vector128.LessThanOrEqual(d2, reach * reach);
        uint hits = sure.ExtractMostSignificantBits() & meeting;
        uint maybe = unsure.ExtractMostSignificantBits() & meeting;
        while (maybe != 0)
        {
            int k = BitOperations.TrailingZeroCount(maybe);
            hits |= ExactOverlap(sortedSource[i], sortedSource[j + k]) ? 1u << k : 0;
            maybe &= maybe - 1;
        }

        if (pairCount + BoxLanes > pairKeys.Length)
        {
            Array.Resize(ref pairKeys, pairKeys.Length * 2);
        }

        int id = sortedIds[i];
        while (hits != 0)
        {
            // Written whatever the ids and kept only for two different ones, which a caller's
            // mistake of adding a volume twice would break.
            int other = sortedIds[j + BitOperations.TrailingZeroCount(hits)];
            int lo = Math.Min(id, other), hi = Math.Max(id, other);
            pairKeys[pairCount] = ((long)lo << 32) | (uint)hi;
            pairCount += lo != hi ? 1 : 0;
            hits &= hits - 1;
        }
    }

    /// <summary>The exact test of two added volumes, at least one a polygon.</summary>
    private bool ExactOverlap(int ia, int ib)
    {
        ref readonly Shape a = ref shapes[ia];
        ref readonly Shape b = ref shapes[ib];
        if (a.VertexCount == 0)
        {
            return Overlap.CirclePolygon(a.Centre, a.Radius, vertices.AsSpan(b.VertexStart, b.VertexCount), b.Winding);
        }

        return b.VertexCount == 0
            ? Overlap.CirclePolygon(b.Centre, b.Radius, vertices.AsSpan(a.VertexStart, a.VertexCount), a.Winding)
            : Overlap.PolygonPolygon(vertices.AsSpan(a.VertexStart, a.VertexCount), a.Winding, vertices.AsSpan(b.VertexStart, b.VertexCount), b.Winding);
    }

    /// <summary>
    /// The radius of the largest circle about <paramref name="centre"/> inside a convex polygon:
    /// the distance to its nearest edge line, or 0 when the centre is not inside.
    /// </summary>
    private static float InnerRadius(ReadOnlySpan<Vector2> polygon, Vector2 centre, int winding)
    {
        if (winding == 0)
        {
            return 0f;
        }

        float nearest2 = float.MaxValue;
        Vector2 prev = polygon[^1];
        foreach (Vector2 cur in polygon)
        {
            Vector2 edge = cur - prev;
            Vector2 toCentre = centre - prev;
            float inward = winding * ((edge.X * toCentre.Y) - (edge.Y * toCentre.X));
            if (!(inward > 0))
            {
                return 0f;
            }

            nearest2 = MathF.Min(nearest2, inward * inward / edge.LengthSquared());
            prev = cur;
        }

        return MathF.Sqrt(nearest2);
    }

    /// <summary>The pair keys sorted, a pair found twice (a volume added twice) kept once.</summary>
    private ReadOnlySpan<long> SortedPairKeys()
    {
        int n = pairCount;
        SortPairKeys(n);
        int unique = 0;
        long last = -1;
        for (int i = 0; i < n; i++)
        {
            long key = pairKeys[i];
            if (key != last)
            {
                pairKeys[unique++] = key;
                last = key;
            }
        }

        return pairKeys.AsSpan(0, unique);
    }

    /// <summary>
    /// Sorts the pair keys. Ids are usually few and dense (the engine's are slots), so the keys are
    /// grouped by their first id with one counting pass and each small group is put in order by
    /// its second; far-flung ids take an LSD radix sort, and small counts the library sort.
    /// </summary>
    private void SortPairKeys(int n)
    {
        if (n < 64)
        {
            pairKeys.AsSpan(0, n).Sort(Ascending<long>.Order);
            return;
        }

        if (sortBuffer.Length < n)
        {
            sortBuffer = new long[pairKeys.Length];
        }

        if (maxId <= 4 * n)
        {
            SortByFirstId(n);
        }
        else
        {
            RadixSort(n);
        }
    }

    private void SortByFirstId(int n)
    {
        if (idCounts.Length < maxId + 2)
        {
            idCounts = new int[Math.Max(maxId + 2, idCounts.Length * 2)];
        }

        Span<int> counts = idCounts.AsSpan(0, maxId + 2);
        Span<long> keys = pairKeys.AsSpan(0, n), temp = sortBuffer.AsSpan(0, n);
        counts.Clear();
        for (int i = 0; i < keys.Length; i++)
        {
            counts[(int)(keys[i] >> 32) + 1]++;
        }

        for (int id = 1; id < counts.Length; id++)
        {
            counts[id] += counts[id - 1];
        }

        for (int i = 0; i < keys.Length; i++)
        {
            long k = keys[i];
            temp[counts[(int)(k >> 32)]++] = k;
        }

        // counts[id] is now the end of id's group; a group holds a handful of keys.
        int start = 0;
        for (int id = 0; id <= maxId; id++)
        {
            int end = counts[id];
            for (int i = start + 1; i < end; i++)
            {
                long k = temp[i];
                int j = i - 1;
                while (j >= start && temp[j] > k)
                {
                    temp[j + 1] = temp[j];
                    j--;
                }

                temp[j + 1] = k;
            }

            start = end;
        }

        temp.CopyTo(keys);
    }

    /// <summary>Each key squeezed into twice the bits of the largest id, then a few radix passes.</summary>
    private void RadixSort(int n)
    {
        int idBits = 32 - BitOperations.LeadingZeroCount((uint)maxId);
        Span<long> keys = pairKeys.AsSpan(0, n), temp = sortBuffer.AsSpan(0, n);
        for (int i = 0; i < keys.Length; i++)
        {
            long k = keys[i];
            keys[i] = ((k >> 32) << idBits) | (uint)k;
        }

        int totalBits = 2 * idBits;
        int passes = (totalBits + RadixBits - 1) / RadixBits;
        int digitBits = (totalBits + passes - 1) / passes;
        int mask = (1 << digitBits) - 1;
        Span<int> counts = digitCounts.AsSpan(0, 1 << digitBits);
        bool inTemp = false;
        for (int shift = 0; shift < totalBits; shift += digitBits)
        {
            Span<long> from = inTemp ? temp : keys, to = inTemp ? keys : temp;
            counts.Clear();
            for (int i = 0; i < from.Length; i++)
            {
                counts[(int)(from[i] >> shift) & mask]++;
            }

            int sum = 0;
            for (int d = 0; d < counts.Length; d++)
            {
                int c = counts[d];
                counts[d] = sum;
                sum += c;
            }

            for (int i = 0; i < from.Length; i++)
            {
                long k = from[i];
                to[counts[(int)(k >> shift) & mask]++] = k;
            }

            inTemp = !inTemp;
        }

        Span<long> result = inTemp ? temp : keys;
        long hiMask = (1L << idBits) - 1;
        for (int i = 0; i < keys.Length; i++)
        {
            long k = result[i];
            keys[i] = ((k >> idBits) << 32) | (k & hiMask);
        }
    }

    /// <summary>How large the coordinates of a shape run, for the margins of the circle tests.</summary>
    private static float ScaleOf(Vector2 centre, float radius) => MathF.Max(MathF.Abs(centre.X), MathF.Abs(centre.Y)) + radius;

    private static int Cell(float scaled) => (int)MathF.Floor(Math.Clamp(scaled, -CellLimit, CellLimit));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long CellKey(int x, int y) => ((long)y << 32) | (uint)x;

    /// <summary>
    /// One level of the grid: its cell side, its occupied rectangle of homes and where its buckets
    /// and volumes start. A dense level has a bucket per cell of that rectangle, in rows, with an
    /// empty column either side and an empty row on top; a hashed one has a power of two of buckets.
    /// </summary>
    private struct LevelGrid
    {
        public float Inv;
        public int Count;
        public int First;
        public int MinX, MinY, MaxX, MaxY;
        public bool Dense;
        public int Width;
        public int Bits;
        public int Buckets;
        public int BucketBase;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly int BucketOf(int x, int y) => BucketBase + (Dense
            ? ((y - MinY) * Width) + (x - MinX + 1)
            : (int)((ulong)CellKey(x, y) * 0x9E3779B97F4A7C15UL >> (64 - Bits)));
    }

    /// <summary>A volume's level (or <see cref="NotPlaced"/>, <see cref="Oversized"/>), home cell, spans and bucket.</summary>
    private struct Home
    {
        public int Level;
        public int X, Y;
        public int Bucket;
        public byte Spans;
    }

    /// <summary>
    /// A volume as added: its box and what the narrow phase needs, the circle itself or the circles
    /// round and inside a polygon, and the polygon's vertices.
    /// </summary>
    private struct Shape
    {
        public Aabb Box;
        public Vector2 Centre;
        public float Radius;

        /// <summary>The radius of the circle about <see cref="Centre"/> that lies inside the shape.</summary>
        public float Inner;

        /// <summary>The largest coordinate of the centre, plus the radius.</summary>
        public float Scale;
        public int Id;
        public int VertexStart;

        /// <summary>Zero for a circle.</summary>
        public int VertexCount;
        public int Winding;
    }
}
