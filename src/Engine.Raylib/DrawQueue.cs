namespace Countfall.Engine.Raylib;

/// <summary>
/// A reusable list of things to draw, sorted by drawing order, then kind, then registration
/// index, each packed into one long so that sorting needs no comparer and allocates nothing.
/// </summary>
internal sealed class DrawQueue
{
    private const int IndexBits = 28;
    private long[] keys = new long[256];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Add(int order, int kind, int index)
    {
        if (Count == keys.Length)
        {
            Array.Resize(ref keys, keys.Length * 2);
        }

        keys[Count++] = ((long)order << 32) | ((long)(uint)kind << IndexBits) | (uint)index;
    }

    public void Sort() => keys.AsSpan(0, Count).Sort();

    public int KindAt(int i) => (int)((keys[i] >> IndexBits) & 0xF);

    public int IndexAt(int i) => (int)(keys[i] & ((1L << IndexBits) - 1));
}
