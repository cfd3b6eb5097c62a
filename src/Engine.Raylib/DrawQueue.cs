using Countfall.Engine.Core;

namespace Countfall.Engine.Raylib;

/// <summary>
/// A reusable list of things to draw, sorted by drawing order, then depth, then kind, then
/// registration index, each packed into one 128-bit key so that sorting needs no comparer and
/// allocates nothing.
/// </summary>
/// <remarks>
/// Depth is the world z, which the orthographic camera otherwise ignores: z grows toward the
/// viewer, so within one drawing order a higher z is drawn later, in front. Everything in play
/// sits at z 0; the character carousel lifts its centred character forward.
/// </remarks>
internal sealed class DrawQueue
{
    private const int IndexBits = 28;
    private Int128[] keys = new Int128[256];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Add(int order, int kind, int index, float depth = 0f)
    {
        if (Count == keys.Length)
        {
            Array.Resize(ref keys, keys.Length * 2);
        }

        // Signed 128-bit order: the order's sign leads, everything below it compares unsigned.
        ulong high = ((ulong)(uint)order << 32) | SortableBits(depth);
        ulong low = ((ulong)(uint)kind << IndexBits) | (uint)index;
        keys[Count++] = new Int128(high, low);
    }

    /// <summary>Sorts by the key's own order, through the comparison made once (<see cref="Ascending{T}"/>).</summary>
    public void Sort() => keys.AsSpan(0, Count).Sort(Ascending<Int128>.Order);

    public int KindAt(int i) => (int)(((ulong)keys[i] >> IndexBits) & 0xF);

    public int IndexAt(int i) => (int)((ulong)keys[i] & ((1UL << IndexBits) - 1));

    /// <summary>A float's bits turned so that unsigned comparison orders them as the floats (-0 and 0 alike).</summary>
    private static uint SortableBits(float depth)
    {
        uint bits = BitConverter.SingleToUInt32Bits(depth == 0f ? 0f : depth);
        return (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
    }
}
