using System.Runtime.InteropServices;
using Countfall.Engine.Core;

namespace Countfall.Engine.Physics;

/// <summary>
/// Turns each step's touching pairs into begin events. A begin is a pair that touches now and did
/// not touch at the previous update, or that involves a volume forgotten since then.
/// The pairs of the last step are kept as a sorted array of packed keys and each step is merged
/// against it, so an update costs one pass (plus a sort if the pairs do not come sorted) and
/// allocates nothing once the buffers have grown. The pair finder's keys come sorted already and
/// are taken as they are.
/// </summary>
public sealed class ContactTracker
{
    private long[] previous = new long[64];
    private int previousCount;
    private long[] current = new long[64];
    private long[] keys = new long[64];
    private readonly HashSet<int> forgotten = [];

    /// <summary>Pairs touching at the last update.</summary>
    public int TouchingCount => previousCount;

    /// <summary>
    /// Clears <paramref name="beginsOut"/> and fills it with the pairs of
    /// <paramref name="touchingNow"/> that begin this step, each once, smaller id first, sorted by
    /// the first id and then the second. The pairs may come in either order within a pair and in
    /// any order in the list; ids must be non-negative.
    /// </summary>
    public void Update(List<(int A, int B)> touchingNow, List<(int A, int B)> beginsOut)
    {
        ReadOnlySpan<(int A, int B)> now = CollectionsMarshal.AsSpan(touchingNow);
        int n = now.Length;
        if (keys.Length < n)
        {
            keys = new long[Math.Max(n, keys.Length * 2)];
        }

        bool isSorted = true;
        long last = long.MinValue;
        for (int i = 0; i < n; i++)
        {
            (int a, int b) = now[i];
            if (a < 0 || b < 0)
            {
                throw new ArgumentException($"Pair ({a}, {b}) has a negative id.", nameof(touchingNow));
            }

            long key = PairKey(a, b);
            keys[i] = key;
            isSorted &= key >= last;
            last = key;
        }

        if (!isSorted)
        {
            keys.AsSpan(0, n).Sort(Ascending<long>.Order);
        }

        Update(keys.AsSpan(0, n), beginsOut);
    }

    /// <summary>
    /// The same from packed keys (the smaller id in the high half), sorted; a key may come more
    /// than once. The engine's own pass gives them so, straight from the pair finder.
    /// </summary>
    internal void Update(ReadOnlySpan<long> sortedKeys, List<(int A, int B)> beginsOut)
    {
        beginsOut.Clear();
        int n = sortedKeys.Length;
        if (current.Length < n)
        {
            current = new long[Math.Max(n, current.Length * 2)];
        }

        bool anyForgotten = forgotten.Count > 0;
        int unique = 0;
        int p = 0;
        for (int i = 0; i < n; i++)
        {
            long key = sortedKeys[i];
            if (unique > 0 && current[unique - 1] == key)
            {
                continue;
            }

            current[unique++] = key;
            while (p < previousCount && previous[p] < key)
            {
                p++;
            }

            int lo = (int)(key >> 32), hi = (int)key;
            bool wasTouching = p < previousCount && previous[p] == key;
            if (!wasTouching || (anyForgotten && (forgotten.Contains(lo) || forgotten.Contains(hi))))
            {
                beginsOut.Add((lo, hi));
            }
        }

        (previous, current) = (current, previous);
        previousCount = unique;
        forgotten.Clear();
    }

    /// <summary>
    /// Makes every pair involving <paramref name="id"/> begin again the next time it touches,
    /// even if it is touching at the next update. Used when a volume is switched off or on,
    /// hidden, destroyed or reused.
    /// </summary>
    public void Forget(int id)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(id);
        forgotten.Add(id);
    }

    /// <summary>Forgets every pair at once.</summary>
    public void Reset()
    {
        previousCount = 0;
        forgotten.Clear();
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
}
