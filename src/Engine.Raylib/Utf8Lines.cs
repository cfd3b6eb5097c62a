using System.Runtime.InteropServices;
using System.Text;

namespace Countfall.Engine.Raylib;

/// <summary>
/// A text as UTF-8 in native memory, for raylib's text calls, which take a pointer: its lines one
/// after another, each ended by a zero byte, and the whole by a second zero. There is one buffer,
/// written again for each text drawn and grown when a text needs more, so drawing a text that
/// changes every frame (a score written into a label's own characters) allocates nothing.
/// </summary>
internal sealed unsafe class Utf8Lines : IDisposable
{
    private byte* bytes;
    private int capacity;

    /// <summary>Writes the text; what comes back is good until the next write.</summary>
    public Entry Write(ReadOnlySpan<char> text)
    {
        int most = Encoding.UTF8.GetMaxByteCount(text.Length) + 2;
        if (most > capacity)
        {
            NativeMemory.Free(bytes);
            capacity = Math.Max(most, Math.Max(64, capacity * 2));
            bytes = (byte*)NativeMemory.Alloc((nuint)capacity);
        }

        int length = Encoding.UTF8.GetBytes(text, new Span<byte>(bytes, capacity));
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
        return new Entry((nint)bytes, lines);
    }

    public void Dispose()
    {
        NativeMemory.Free(bytes);
        bytes = null;
        capacity = 0;
    }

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
