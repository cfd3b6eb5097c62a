namespace Countfall.Engine.Replay;

/// <summary>
/// A running 64-bit FNV-1a hash over the exact bits of what it is given, folded to 32 bits: a
/// fingerprint of a match's state that a replay compares step for step. Floats go in by their
/// bits, so two states hash alike only when every value is exactly alike.
/// </summary>
public struct StateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    private ulong h;
    private bool started;

    public void Add(uint v)
    {
        if (!started)
        {
            h = Offset;
            started = true;
        }

        for (int i = 0; i < 4; i++)
        {
            h = (h ^ (byte)(v >> (8 * i))) * Prime;
        }
    }

    public void Add(int v) => Add((uint)v);

    public void Add(long v)
    {
        Add((uint)v);
        Add((uint)(v >> 32));
    }

    public void Add(bool v) => Add(v ? 1u : 0u);

    public void Add(float v) => Add(BitConverter.SingleToUInt32Bits(v));

    /// <summary>The hash so far, folded to 32 bits.</summary>
    public readonly uint Value
    {
        get
        {
            ulong x = started ? h : Offset;
            return (uint)(x ^ (x >> 32));
        }
    }
}
