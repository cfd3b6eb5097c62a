using System.Numerics;
using System.Runtime.CompilerServices;

namespace Countfall.Engine.Physics;

/// <summary>
/// Finds every overlapping pair among one step's trigger volumes. Each step: <see cref="Clear"/>,
/// add every enabled volume once with the caller's id (non-negative, unique within the step), then
/// <see cref="FindPairs"/>.
/// <para>
/// Broad phase: a uniform grid. Every volume goes into each cell its box touches, the cell entries
/// are bucketed by a hash of their packed cell key (a counting sort, so linear), and volumes that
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

    private Proxy[] proxies = new Proxy[64];
    private int proxyCount;
    private Vector2[] vertices = new Vector2[256];
    private int vertexCount;
    private CellEntry[] entries = new CellEntry[128];
    private CellEntry[] sorted = new CellEntry[128];
    private int entriesInUse;
    private int[] bucketEnds = new int[257];
    private int[] oversized = new int[8];
    private long[] pairKeys = new long[128];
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
    }

    public void AddCircle(int id, Vector2 centre, float radius)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(id);
        ArgumentOutOfRangeException.ThrowIfNegative(radius);
        ref Proxy p = ref NewProxy();
        p.Id = id;
        p.IsPolygon = false;
        p.Centre = centre;
        p.Radius = radius;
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
        ref Proxy p = ref NewProxy();
        p.Id = id;
        p.IsPolygon = true;
        p.VertexStart = vertexCount;
        p.VertexCount = worldVertices.Length;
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
        CollectGridPairs();
        CollectOversizedPairs(oversizedCount);

        Array.Sort(pairKeys, 0, pairCount);
        if (output.Capacity < pairCount)
        {
            output.Capacity = pairCount;
        }

        long last = -1;
        for (int i = 0; i < pairCount; i++)
        {
            long key = pairKeys[i];
            if (key != last)
            {
                output.Add(((int)(key >> 32), (int)key));
                last = key;
            }
        }
    }

    private ref Proxy NewProxy()
    {
        if (proxyCount == proxies.Length)
        {
            Array.Resize(ref proxies, proxies.Length * 2);
        }

        return ref proxies[proxyCount++];
    }

    /// <summary>Writes the cell entries of every grid volume; returns how many were oversized.</summary>
    private int FillCells()
    {
        float inv = 1f / cellSize;
        int entryCount = 0;
        int oversizedCount = 0;
        for (int i = 0; i < proxyCount; i++)
        {
            ref Proxy p = ref proxies[i];
            Vector2 min = p.Box.Min, max = p.Box.Max;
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
            p.MinCellX = x0;
            p.MinCellY = y0;
            if (entryCount + (int)cells > entries.Length)
            {
                Array.Resize(ref entries, Math.Max(entries.Length * 2, entryCount + (int)cells));
            }

            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    entries[entryCount++] = new CellEntry(CellKey(x, y), i);
                }
            }
        }

        BucketEntries(entryCount);
        return oversizedCount;
    }

    /// <summary>
    /// Counting sort of the entries by bucket (a hash of the cell key), stable, into
    /// <see cref="sorted"/>. Cells that share a bucket are told apart by their keys later.
    /// </summary>
    private void BucketEntries(int entryCount)
    {
        entriesInUse = entryCount;
        if (sorted.Length < entryCount)
        {
            sorted = new CellEntry[entries.Length];
        }

        int bits = 4;
        while ((1 << bits) < entryCount * 2)
        {
            bits++;
        }

        int buckets = 1 << bits;
        if (bucketEnds.Length < buckets + 1)
        {
            bucketEnds = new int[buckets + 1];
        }

        Span<int> ends = bucketEnds.AsSpan(0, buckets + 1);
        ends.Clear();
        for (int i = 0; i < entryCount; i++)
        {
            ref CellEntry e = ref entries[i];
            e.Bucket = Bucket(e.Key, bits);
            ends[e.Bucket]++;
        }

        int sum = 0;
        for (int b = 0; b < buckets; b++)
        {
            sum += ends[b];
            ends[b] = sum;
        }

        for (int i = entryCount - 1; i >= 0; i--)
        {
            ref CellEntry e = ref entries[i];
            sorted[--ends[e.Bucket]] = e;
        }
    }

    private void CollectGridPairs()
    {
        int n = entriesInUse;
        CellEntry[] s = sorted;
        int start = 0;
        while (start < n)
        {
            int bucket = s[start].Bucket;
            int end = start + 1;
            while (end < n && s[end].Bucket == bucket)
            {
                end++;
            }

            // Most buckets hold one cell; the key check separates the few that hold more.
            for (int i = start; i < end - 1; i++)
            {
                long key = s[i].Key;
                int a = s[i].Proxy;
                for (int j = i + 1; j < end; j++)
                {
                    if (s[j].Key == key)
                    {
                        TestInCell(a, s[j].Proxy, key);
                    }
                }
            }

            start = end;
        }
    }

    private void TestInCell(int ia, int ib, long cellKey)
    {
        ref Proxy a = ref proxies[ia];
        ref Proxy b = ref proxies[ib];
        if (!a.Box.Overlaps(b.Box))
        {
            return;
        }

        // Both boxes cover the cell of the intersection's lower-left corner; only that cell tests.
        if (CellKey(Math.Max(a.MinCellX, b.MinCellX), Math.Max(a.MinCellY, b.MinCellY)) != cellKey)
        {
            return;
        }

        TestNarrow(ref a, ref b);
    }

    private void CollectOversizedPairs(int oversizedCount)
    {
        for (int k = 0; k < oversizedCount; k++)
        {
            int ia = oversized[k];
            ref Proxy a = ref proxies[ia];
            for (int ib = 0; ib < proxyCount; ib++)
            {
                ref Proxy b = ref proxies[ib];

                // Two oversized volumes meet twice in this loop; keep the meeting with ia < ib.
                if (b.Kind == ProxyKind.Ignored || (b.Kind == ProxyKind.Oversized && ib <= ia) || !a.Box.Overlaps(b.Box))
                {
                    continue;
                }

                TestNarrow(ref a, ref b);
            }
        }
    }

    private void TestNarrow(ref Proxy a, ref Proxy b)
    {
        if (a.Id == b.Id)
        {
            return;
        }

        bool hit;
        if (!a.IsPolygon)
        {
            hit = b.IsPolygon
                ? Overlap.CirclePolygon(a.Centre, a.Radius, vertices.AsSpan(b.VertexStart, b.VertexCount))
                : Overlap.CircleCircle(a.Centre, a.Radius, b.Centre, b.Radius);
        }
        else
        {
            hit = b.IsPolygon
                ? Overlap.PolygonPolygon(vertices.AsSpan(a.VertexStart, a.VertexCount), vertices.AsSpan(b.VertexStart, b.VertexCount))
                : Overlap.CirclePolygon(b.Centre, b.Radius, vertices.AsSpan(a.VertexStart, a.VertexCount));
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
        public int VertexCount;
        public int MinCellX;
        public int MinCellY;
        public bool IsPolygon;
        public ProxyKind Kind;
    }

    private struct CellEntry(long key, int proxy)
    {
        public long Key = key;
        public int Proxy = proxy;
        public int Bucket;
    }
}
