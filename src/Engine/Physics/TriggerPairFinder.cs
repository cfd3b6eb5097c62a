using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Countfall.Engine.Physics;

/// <summary>
/// Finds every overlapping pair among one step's trigger volumes. Each step: <see cref="Clear"/>,
/// add every enabled volume once with the caller's id (non-negative, unique within the step), then
/// <see cref="FindPairs"/>.
/// <para>
/// Broad phase: a uniform grid. Every volume goes into each cell its box touches, the cell entries
/// are grouped by cell with a counting sort (linear; buckets are the cells of the occupied
/// rectangle, or a hash of the packed cell key when that rectangle is mostly empty), and volumes
/// that share a cell are candidates. A pair that shares several cells is tested only in its reference
/// cell, the one holding the lower-left corner of the two boxes' intersection, so it is tested
/// once without a visited set. A volume whose box would cover more than
/// <see cref="MaxCellsPerVolume"/> cells stays out of the grid and is checked against everything,
/// which keeps one huge volume from flooding the grid.
/// </para>
/// Nothing is allocated per step once the buffers have grown to the busiest step so far.
/// </summary>
public sealed class TriggerPairFinder
{
    /// <summary>Volumes covering more cells than this are checked against every other volume.</summary>
    public const int MaxCellsPerVolume = 1024;

    // Cell coordinates are kept well inside int so cell counts and packed keys never overflow.
    private const float CellLimit = 1 << 28;

    // The low two bits of an entry's proxy field: the cell is in the volume's first column / row.
    private const int FirstColumn = 1, FirstRow = 2, FlagBits = 2;

    private const int RadixBits = 11;

    private Proxy[] proxies = new Proxy[64];
    private Aabb[] boxes = new Aabb[64];
    private CellRange[] ranges = new CellRange[64];
    private int proxyCount;
    private int maxId;
    private Vector2[] vertices = new Vector2[256];
    private int vertexCount;
    private CellEntry[] entries = new CellEntry[128];
    private int[] bucketStarts = new int[17];
    private int gridMinX, gridMinY;
    private long gridWidth, gridHeight;
    private int[] oversized = new int[8];
    private long[] pairKeys = new long[128];
    private long[] sortBuffer = new long[128];
    private readonly int[] digitCounts = new int[1 << RadixBits];
    private int pairCount;
    private float cellSize = 2f;

    /// <summary>Side of a grid cell in world units. Best a little larger than a typical volume.</summary>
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
    public int Count => proxyCount;

    public void Clear()
    {
        proxyCount = 0;
        vertexCount = 0;
        maxId = 0;
    }

    public void AddCircle(int id, Vector2 centre, float radius)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(id);
        ArgumentOutOfRangeException.ThrowIfNegative(radius);
        int i = NewProxy(id, Aabb.FromCircle(centre, radius));
        ref Proxy p = ref proxies[i];
        p.Centre = centre;
        p.Radius = radius;
        p.VertexCount = 0;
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
        int i = NewProxy(id, Aabb.FromPoints(worldVertices));
        ref Proxy p = ref proxies[i];
        p.VertexStart = vertexCount;
        p.VertexCount = worldVertices.Length;
        p.Winding = (sbyte)Overlap.Winding(worldVertices);
        vertexCount += worldVertices.Length;
    }

    /// <summary>
    /// Clears <paramref name="output"/> and fills it with every overlapping pair once, the smaller
    /// id first, sorted by the first id and then the second. Volumes with non-finite coordinates
    /// overlap nothing.
    /// </summary>
    public void FindPairs(List<(int A, int B)> output)
    {
        output.Clear();
        pairCount = 0;
        int oversizedCount = MeasureCells(out int entryCount);
        int buckets = GroupEntries(entryCount);
        CollectGridPairs(buckets);
        CollectOversizedPairs(oversizedCount);
        WritePairs(output);
    }

    private int NewProxy(int id, in Aabb box)
    {
        if (proxyCount == proxies.Length)
        {
            Array.Resize(ref proxies, proxies.Length * 2);
            Array.Resize(ref boxes, proxies.Length);
            Array.Resize(ref ranges, proxies.Length);
        }

        maxId = Math.Max(maxId, id);
        int i = proxyCount++;
        proxies[i].Id = id;
        boxes[i] = box;
        return i;
    }

    /// <summary>
    /// Finds each volume's cell range and kind; returns how many are oversized (listed in
    /// <see cref="oversized"/>) and the number of grid entries.
    /// </summary>
    private int MeasureCells(out int entryCount)
    {
        float inv = 1f / cellSize;
        long count = 0;
        int oversizedCount = 0;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        for (int i = 0; i < proxyCount; i++)
        {
            ref Proxy p = ref proxies[i];
            Vector2 min = boxes[i].Min, max = boxes[i].Max;
            if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y))
            {
                p.Kind = ProxyKind.Ignored;
                continue;
            }

            ref CellRange r = ref ranges[i];
            r.X0 = Cell(min.X * inv);
            r.Y0 = Cell(min.Y * inv);
            r.X1 = Cell(max.X * inv);
            r.Y1 = Cell(max.Y * inv);
            long cells = (long)(r.X1 - r.X0 + 1) * (r.Y1 - r.Y0 + 1);
            if (cells > MaxCellsPerVolume)
            {
                p.Kind = ProxyKind.Oversized;
                if (oversizedCount == oversized.Length)
                {
                    Array.Resize(ref oversized, oversized.Length * 2);
                }

                oversized[oversizedCount++] = i;
                continue;
            }

            p.Kind = ProxyKind.Grid;
            count += cells;
            minX = Math.Min(minX, r.X0);
            minY = Math.Min(minY, r.Y0);
            maxX = Math.Max(maxX, r.X1);
            maxY = Math.Max(maxY, r.Y1);
        }

        entryCount = (int)count;
        gridMinX = minX;
        gridMinY = minY;
        gridWidth = count == 0 ? 0 : (long)maxX - minX + 1;
        gridHeight = count == 0 ? 0 : (long)maxY - minY + 1;
        return oversizedCount;
    }

    /// <summary>
    /// Counting sort of the grid entries by bucket, written straight from the cell ranges into
    /// <see cref="entries"/>; afterwards bucket b holds entries [bucketStarts[b], bucketStarts[b + 1]).
    /// When the occupied cells span a compact rectangle (the usual case: volumes spread over a
    /// level), every cell of it is its own bucket, in rows, so the pair walk visits neighbouring
    /// cells one after another and finds their volumes still in cache. Otherwise buckets are a
    /// hash of the packed cell key, and cells sharing a bucket are told apart by their keys.
    /// Returns the bucket count.
    /// </summary>
    private int GroupEntries(int entryCount)
    {
        if (entries.Length < entryCount)
        {
            entries = new CellEntry[Math.Max(entryCount, entries.Length * 2)];
        }

        var index = new CellIndex(gridMinX, gridMinY, gridWidth, gridHeight, entryCount);
        int buckets = index.Buckets;
        if (bucketStarts.Length < buckets + 1)
        {
            bucketStarts = new int[Math.Max(buckets + 1, bucketStarts.Length * 2)];
        }

        Span<int> starts = bucketStarts.AsSpan(0, buckets + 1);
        starts.Clear();
        for (int i = 0; i < proxyCount; i++)
        {
            if (proxies[i].Kind == ProxyKind.Grid)
            {
                CellRange r = ranges[i];
                for (int y = r.Y0; y <= r.Y1; y++)
                {
                    for (int x = r.X0; x <= r.X1; x++)
                    {
                        starts[index.Of(x, y)]++;
                    }
                }
            }
        }

        // Each bucket's end for now; the scatter below counts every one down to its start.
        int sum = 0;
        for (int b = 0; b < buckets; b++)
        {
            sum += starts[b];
            starts[b] = sum;
        }

        starts[buckets] = sum;
        Span<CellEntry> all = entries.AsSpan(0, entryCount);
        for (int i = 0; i < proxyCount; i++)
        {
            if (proxies[i].Kind == ProxyKind.Grid)
            {
                CellRange r = ranges[i];
                int tag = i << FlagBits;
                for (int y = r.Y0; y <= r.Y1; y++)
                {
                    int rowTag = tag | (y == r.Y0 ? FirstRow : 0);
                    for (int x = r.X0; x <= r.X1; x++)
                    {
                        ref CellEntry e = ref all[--starts[index.Of(x, y)]];
                        e.Key = CellKey(x, y);
                        e.Tagged = rowTag | (x == r.X0 ? FirstColumn : 0);
                    }
                }
            }
        }

        return buckets;
    }

    private void CollectGridPairs(int buckets)
    {
        ReadOnlySpan<CellEntry> all = entries;
        ReadOnlySpan<int> starts = bucketStarts.AsSpan(0, buckets + 1);
        Aabb[] box = boxes;
        for (int bucket = 0; bucket < buckets; bucket++)
        {
            int start = starts[bucket], end = starts[bucket + 1];

            // Most buckets hold one cell; the key check separates the few that hold more.
            for (int i = start; i < end - 1; i++)
            {
                long key = all[i].Key;
                int a = all[i].Tagged;
                Aabb boxA = box[a >> FlagBits];
                for (int j = i + 1; j < end; j++)
                {
                    int b = all[j].Tagged;
                    ref readonly Aabb boxB = ref box[b >> FlagBits];

                    // The reference cell's column is the later of the two first columns, so with
                    // both volumes in this cell it is this column exactly when this is the first
                    // column of either one; the same goes for rows. The tests are joined with &
                    // rather than &&: each on its own is close to a coin toss for the branch
                    // predictor.
                    bool test = (((a | b) & (FirstColumn | FirstRow)) == (FirstColumn | FirstRow)) & (all[j].Key == key) &
                        (boxA.Min.X <= boxB.Max.X) & (boxB.Min.X <= boxA.Max.X) &
                        (boxA.Min.Y <= boxB.Max.Y) & (boxB.Min.Y <= boxA.Max.Y);
                    if (test)
                    {
                        TestNarrow(a >> FlagBits, b >> FlagBits);
                    }
                }
            }
        }
    }

    private void CollectOversizedPairs(int oversizedCount)
    {
        for (int k = 0; k < oversizedCount; k++)
        {
            int ia = oversized[k];
            Aabb box = boxes[ia];
            for (int ib = 0; ib < proxyCount; ib++)
            {
                ProxyKind kind = proxies[ib].Kind;

                // Two oversized volumes meet twice in this loop; keep the meeting with ia < ib.
                if (kind == ProxyKind.Ignored || (kind == ProxyKind.Oversized && ib <= ia) || !box.Overlaps(boxes[ib]))
                {
                    continue;
                }

                TestNarrow(ia, ib);
            }
        }
    }

    private void TestNarrow(int ia, int ib)
    {
        ref Proxy a = ref proxies[ia];
        ref Proxy b = ref proxies[ib];
        if (a.Id == b.Id)
        {
            return;
        }

        bool hit;
        if (a.VertexCount == 0)
        {
            hit = b.VertexCount == 0
                ? Overlap.CircleCircle(a.Centre, a.Radius, b.Centre, b.Radius)
                : Overlap.CirclePolygon(a.Centre, a.Radius, vertices.AsSpan(b.VertexStart, b.VertexCount), b.Winding);
        }
        else
        {
            hit = b.VertexCount == 0
                ? Overlap.CirclePolygon(b.Centre, b.Radius, vertices.AsSpan(a.VertexStart, a.VertexCount), a.Winding)
                : Overlap.PolygonPolygon(vertices.AsSpan(a.VertexStart, a.VertexCount), a.Winding, vertices.AsSpan(b.VertexStart, b.VertexCount), b.Winding);
        }

        if (!hit)
        {
            return;
        }

        if (pairCount == pairKeys.Length)
        {
            Array.Resize(ref pairKeys, pairKeys.Length * 2);
        }

        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        pairKeys[pairCount++] = ((long)lo << 32) | (uint)hi;
    }

    private void WritePairs(List<(int A, int B)> output)
    {
        int n = pairCount;
        SortPairKeys(n);
        CollectionsMarshal.SetCount(output, n);
        Span<(int A, int B)> span = CollectionsMarshal.AsSpan(output);
        int unique = 0;
        long last = -1;
        for (int i = 0; i < n; i++)
        {
            long key = pairKeys[i];
            if (key != last)
            {
                span[unique++] = ((int)(key >> 32), (int)key);
                last = key;
            }
        }

        CollectionsMarshal.SetCount(output, unique);
    }

    /// <summary>
    /// Sorts the pair keys. Ids are usually small, so each key is squeezed into twice the bits of
    /// the largest id and sorted by an LSD radix sort of a few passes; small counts use the
    /// library sort.
    /// </summary>
    private void SortPairKeys(int n)
    {
        if (n < 128)
        {
            Array.Sort(pairKeys, 0, n);
            return;
        }

        int idBits = 32 - BitOperations.LeadingZeroCount((uint)maxId);
        if (sortBuffer.Length < n)
        {
            sortBuffer = new long[pairKeys.Length];
        }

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

    private static int Cell(float scaled) => (int)MathF.Floor(Math.Clamp(scaled, -CellLimit, CellLimit));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long CellKey(int x, int y) => ((long)y << 32) | (uint)x;

    /// <summary>Maps a cell to its bucket: its place in the occupied rectangle, or a hash.</summary>
    private readonly struct CellIndex
    {
        private readonly int minX, minY, width, bits;
        private readonly bool dense;

        public CellIndex(int minX, int minY, long width, long height, int entryCount)
        {
            this.minX = minX;
            this.minY = minY;
            long cells = width * height;
            dense = cells <= Math.Max(64, 4L * entryCount) && cells < int.MaxValue / 2;
            if (dense)
            {
                this.width = (int)width;
                Buckets = (int)cells;
                return;
            }

            bits = 4;
            while (bits < 30 && (1 << bits) < entryCount)
            {
                bits++;
            }

            Buckets = 1 << bits;
        }

        public int Buckets { get; }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Of(int x, int y) => dense
            ? ((y - minY) * width) + (x - minX)
            : (int)((ulong)CellKey(x, y) * 0x9E3779B97F4A7C15UL >> (64 - bits));
    }

    private enum ProxyKind : byte
    {
        Grid,
        Oversized,
        Ignored,
    }

    /// <summary>What the shape tests need; the box lives apart so the broad phase reads less.</summary>
    private struct Proxy
    {
        public Vector2 Centre;
        public float Radius;
        public int Id;
        public int VertexStart;

        /// <summary>Zero for a circle.</summary>
        public int VertexCount;
        public sbyte Winding;
        public ProxyKind Kind;
    }

    private struct CellRange
    {
        public int X0, Y0, X1, Y1;
    }

    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct CellEntry
    {
        public long Key;

        /// <summary>The proxy index shifted past the first column / first row flags.</summary>
        public int Tagged;
    }
}
