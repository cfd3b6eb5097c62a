using System.Runtime.InteropServices;
using System.Text;

namespace Countfall.Engine.Raylib;

/// <summary>
/// UTF-8 copies of the strings the game draws, in native memory, so that raylib's text calls take
/// a pointer and a frame that draws the same texts as the last one allocates nothing. Lines are
/// stored one after another, each ended by a zero byte, and the whole by a second zero.
/// Bounded: when full, the cache forgets everything and fills again.
/// </summary>
internal sealed unsafe class Utf8Cache : IDisposable
{
    private const int MaxEntries = 2048;

    private readonly Dictionary<string, Entry> entries = new(MaxEntries, StringComparer.Ordinal);

    public Entry Get(string text)
    {
        if (entries.TryGetValue(text, out Entry found))
        {
            return found;
        }

        if (entries.Count >= MaxEntries)
        {
            Clear();
        }

        int length = Encoding.UTF8.GetByteCount(text);
        byte* bytes = (byte*)NativeMemory.Alloc((nuint)(length + 2));
        Encoding.UTF8.GetBytes(text, new Span<byte>(bytes, length));
        int lines = 1;
        for (int i = 0; i < length; i++)
        {
            if (bytes[i] == (byte)'\n')
            {
                bytes[i] = 0;
                lines++;
            }
            else if (bytes[i] == (byte)'\r' || bytes[i] == (byte)'\t')
            {
                bytes[i] = (byte)' ';
            }
        }

        bytes[length] = 0;
        bytes[length + 1] = 0;
        var entry = new Entry((nint)bytes, lines);
        entries.Add(text, entry);
        return entry;
    }

    public int Count => entries.Count;

    public void Clear()
    {
        foreach (Entry e in entries.Values)
        {
            NativeMemory.Free((void*)e.Bytes);
        }

        entries.Clear();
    }

    public void Dispose() => Clear();

    /// <summary>The first line's bytes and the number of lines.</summary>
    /// <remarks>
    /// Not a record: a record's generated printing would box the pointer property, which is not
    /// valid code and stops the native compiler.
    /// </remarks>
    public readonly struct Entry(nint bytes, int lines)
    {
        public nint Bytes { get; } = bytes;

        public int Lines { get; } = lines;

        public sbyte* First => (sbyte*)Bytes;

        /// <summary>The line after <paramref name="line"/>.</summary>
        public static sbyte* Next(sbyte* line)
        {
            while (*line != 0)
            {
                line++;
            }

            return line + 1;
        }
    }
}
