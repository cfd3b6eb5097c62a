namespace Countfall.Engine.Replay;

/// <summary>
/// A growable run of bytes with the little-endian base-128 numbers (LEB128) a run record is made
/// of; zig-zag for signed ones (0, -1, 1, -2, ... as 0, 1, 2, 3, ...). It grows by doubling, so
/// appending allocates nothing once it is as long as a run needs.
/// </summary>
public sealed class ByteTrack(int capacity = 1024)
{
    private byte[] bytes = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => bytes.AsSpan(0, Length);

    public void Clear() => Length = 0;

    public void Byte(byte b)
    {
        if (Length == bytes.Length)
        {
            Array.Resize(ref bytes, bytes.Length * 2);
        }

        bytes[Length++] = b;
    }

    public void Leb(ulong v)
    {
        while (v >= 0x80)
        {
            Byte((byte)(v | 0x80));
            v >>= 7;
        }

        Byte((byte)v);
    }

    public void ZigZag(long v) => Leb((ulong)((v << 1) ^ (v >> 63)));

    public void Word(uint v)
    {
        Byte((byte)v);
        Byte((byte)(v >> 8));
        Byte((byte)(v >> 16));
        Byte((byte)(v >> 24));
    }

    public void Bytes(ReadOnlySpan<byte> span)
    {
        for (int i = 0; i < span.Length; i++)
        {
            Byte(span[i]);
        }
    }
}

/// <summary>Reads what a <see cref="ByteTrack"/> wrote; running past the end or a number too long throws <see cref="FormatException"/>.</summary>
public sealed class ByteCursor(byte[] bytes, int start, int length)
{
    private readonly int end = start + length;

    public ByteCursor(byte[] bytes)
        : this(bytes, 0, bytes.Length)
    {
    }

    public int Position { get; private set; } = start;

    public bool AtEnd => Position >= end;

    public int Left => end - Position;

    public byte Byte()
    {
        if (Position >= end)
        {
            throw new FormatException("it ends too soon");
        }

        return bytes[Position++];
    }

    public ulong Leb()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return v;
            }
        }

        throw new FormatException("a number in it is too long");
    }

    public long ZigZag()
    {
        ulong v = Leb();
        return (long)(v >> 1) ^ -(long)(v & 1);
    }

    /// <summary>An unsigned number that must fit in an int from 0 to <paramref name="most"/>.</summary>
    public int Count(int most)
    {
        ulong v = Leb();
        return v <= (ulong)most ? (int)v : throw new FormatException($"a count in it is out of range ({v})");
    }

    /// <summary>A signed number that must fit in an int.</summary>
    public int Whole()
    {
        long v = ZigZag();
        return v is >= int.MinValue and <= int.MaxValue ? (int)v : throw new FormatException($"a number in it is out of range ({v})");
    }

    public uint Word()
    {
        uint v = Byte();
        v |= (uint)Byte() << 8;
        v |= (uint)Byte() << 16;
        return v | ((uint)Byte() << 24);
    }

    /// <summary>The next <paramref name="n"/> bytes as a cursor of their own.</summary>
    public ByteCursor Slice(int n)
    {
        if (n < 0 || n > Left)
        {
            throw new FormatException("it ends too soon");
        }

        var part = new ByteCursor(bytes, Position, n);
        Position += n;
        return part;
    }

    public ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > Left)
        {
            throw new FormatException("it ends too soon");
        }

        ReadOnlySpan<byte> s = bytes.AsSpan(Position, n);
        Position += n;
        return s;
    }
}
