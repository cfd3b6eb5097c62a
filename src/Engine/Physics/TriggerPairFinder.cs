using System.Numerics;
using System.Runtime.CompilerServices;

namespace Countfall.Engine.Physics;

/// <summary>
/// Finds every overlapping pair among one step's trigger volumes. Each step: <see cref="Clear"/>,
/// add every enabled volume once with the caller's id (non-negative, unique within the step), then
/// <see cref="FindPairs"/>.
/// <para>
/// Broad phase: a uniform grid. Every volume goes into each cell its box touches, the cell entries
/// are grouped by a hash of their packed cell key (a counting sort, so linear), and volumes that
/// share a cell are candidates. A pair that shares several cells is tested only in its reference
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

    private const int FirstColumn = 1, FirstRow = 2;

    private const int RadixBits = 11;

    private Proxy[] proxies = new Proxy[64];
    private int proxyCount;
    private int maxId;
    private Vector2[] vertices = new Vector2[256];
    private int vertexCount;
    private CellEntry[] entries = new CellEntry[128];
    private CellEntry[] grouped = new CellEntry[128];
    private int entryCount;
    private int[] bucketEnds = new int[256];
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
        ref Proxy p = ref NewProxy(id);
        p.Centre = centre;
        p.Radius = radius;
        p.VertexCount = 0;
        p.Box = Aabb.FromCircle(centre, radius);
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
        ref Proxy p = ref NewProxy(id);
        p.VertexStart = vertexCount;
        p.VertexCount = worldVertices.Length;
        p.Winding = Overlap.Winding(worldVertices);
        p.Box = Aabb.FromPoints(worldVertices);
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
        int oversizedCount = FillCells();
        GroupEntries();
        CollectGridPairs();
        CollectOversizedPairs(oversizedCount);
        WritePairs(output);
    }

    private ref Proxy NewProxy(int id)
    {
        if (proxyCount == proxies.Length)
        {
            Array.Resize(ref proxies, proxies.Length * 2);
        }

        maxId = Math.Max(maxId, id);
        ref Proxy p = ref proxies[proxyCount++];
        p.Id = id;
        return ref p;
    }

    /// <summary>Writes the cell entries of every grid volume; returns how many were oversized.</summary>
    private int FillCells()
    {
        float inv = 1f / cellSize;
        int count = 0;
        int oversizedCount = 0;
        for (int i = 0; i < proxyCount; i++)
        {
            ref Proxy p = ref proxies[i];
            Aabb box = p.Box;
            Vector2 min = box.Min, max = box.Max;
            if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y))
            {
                p.Kind = ProxyKind.Ignored;
                continue;
            }

            int x0 = Cell(min.X * inv), y0 = Cell(min.Y * inv);
            int x1 = Cell(max.X * inv), y1 = Cell(max.Y * inv);
            long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1);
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
            if (count + (int)cells > entries.Length)
            {
                Array.Resize(ref entries, Math.Max(entries.Length * 2, count + (int)cells));
            }

            // Each entry carries the box and whether it is in the volume's first column or row,
            // which is all the reference-cell rule needs.
            for (int y = y0; y <= y1; y++)
            {
                int rowFlag = y == y0 ? FirstRow : 0;
                for (int x = x0; x <= x1; x++)
                {
                    ref CellEntry e = ref entries[count++];
                    e.Key = CellKey(x, y);
                    e.Proxy = i;
                    e.Flags = rowFlag | (x == x0 ? FirstColumn : 0);
                    e.Box = box;
                }
            }
        }

        entryCount = count;
        return oversizedCount;
    }

    /// <summary>
    /// Stable counting sort of the entries by bucket (a hash of the cell key) into
    /// <see cref="grouped"/>. Cells that share a bucket are told apart by their keys later.
    /// </summary>
    private void GroupEntries()
    {
        int n = entryCount;
        if (grouped.Length < n)
        {
            grouped = new CellEntry[entries.Length];
        }

        int bits = 4;
        while ((1 << bits) < n)
        {
            bits++;
        }

        int buckets = 1 << bits;
        if (bucketEnds.Length < buckets)
        {
            bucketEnds = new int[buckets];
        }

        Span<int> ends = bucketEnds.AsSpan(0, buckets);
        ends.Clear();
        Span<CellEntry> all = entries.AsSpan(0, n);
        for (int i = 0; i < all.Length; i++)
        {
            ref CellEntry e = ref all[i];
            e.Bucket = Bucket(e.Key, bits);
            ends[e.Bucket]++;
        }

        int sum = 0;
        for (int b = 0; b < ends.Length; b++)
        {
            sum += ends[b];
            ends[b] = sum;
        }

        CellEntry[] target = grouped;
        for (int i = n - 1; i >= 0; i--)
        {
            ref CellEntry e = ref all[i];
            target[--ends[e.Bucket]] = e;
        }
    }

    private void CollectGridPairs()
    {
        ReadOnlySpan<CellEntry> s = grouped.AsSpan(0, entryCount);
        int start = 0;
        while (start < s.Length)
        {
            int bucket = s[start].Bucket;
            int end = start + 1;
            while (end < s.Length && s[end].Bucket == bucket)
            {
                end++;
            }

            // Most buckets hold one cell; the key check separates the few that hold more.
            for (int i = start; i < end - 1; i++)
            {
                ref readonly CellEntry a = ref s[i];
                for (int j = i + 1; j < end; j++)
                {
                    ref readonly CellEntry b = ref s[j];

                    // The reference cell's column is the later of the two first columns, so with
                    // both volumes in this cell it is this column exactly when this is the first
                    // column of either one; the same goes for rows.
                    if ((a.Flags | b.Flags) == (FirstColumn | FirstRow) && b.Key == a.Key && a.Box.Overlaps(b.Box))
                    {
                        TestNarrow(a.Proxy, b.Proxy);
                    }
                }
            }

            start = end;
        }
    }

    private void CollectOversizedPairs(int oversizedCount)
    {
        for (int k = 0; k < oversizedCount; k++)
        {
            int ia = oversized[k];
            Aabb box = proxies[ia].Box;
            for (int ib = 0; ib < proxyCount; ib++)
            {
                ref Proxy b = ref proxies[ib];

                // Two oversized volumes meet twice in this loop; keep the meeting with ia < ib.
                if (b.Kind == ProxyKind.Ignored || (b.Kind == ProxyKind.Oversized && ib <= ia) || !box.Overlaps(b.Box))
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
        if (output.Capacity < n)
        {
            output.Capacity = Math.Max(n, output.Capacity * 2);
        }

        long last = -1;
        for (int i = 0; i < n; i++)
        {
            long key = pairKeys[i];
            if (key != last)
            {
                output.Add(((int)(key >> 32), (int)key));
                last = key;
            }
        }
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
        Span<int> counts = digitCounts;
        bool inTemp = false;
        for (int shift = 0; shift < totalBits; shift += RadixBits)
        {
            Span<long> from = inTemp ? temp : keys, to = inTemp ? keys : temp;
            counts.Clear();
            for (int i = 0; i < from.Length; i++)
            {
                counts[(int)(from[i] >> shift) & ((1 << RadixBits) - 1)]++;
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
                to[counts[(int)(k >> shift) & ((1 << RadixBits) - 1)]++] = k;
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Bucket(long key, int bits) => (int)((ulong)key * 0x9E3779B97F4A7C15UL >> (64 - bits));

    private enum ProxyKind : byte
    {
        Grid,
        Oversized,
        Ignored,
    }

    private struct Proxy
    {
        public Aabb Box;
        public Vector2 Centre;
        public float Radius;
        public int Id;
        public int VertexStart;

        /// <summary>Zero for a circle.</summary>
        public int VertexCount;
        public int Winding;
        public ProxyKind Kind;
    }

    private struct CellEntry
    {
        public Aabb Box;
        public long Key;
        public int Proxy;
        public int Flags;
        public int Bucket;
    }
}
