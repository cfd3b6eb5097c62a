using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Countfall.Engine.Audio;

namespace Countfall.Engine.Raylib;

/// <summary>
/// A clip as a WAV file in native memory: mono, 16-bit PCM, the form raylib's loaders read from
/// memory. Native, so that turning a clip into sound mid-game allocates nothing the collector sees.
/// </summary>
internal static unsafe class WavFile
{
    public const int HeaderSize = 44;

    /// <summary>The file's bytes; the caller frees them with <see cref="NativeMemory.Free"/>.</summary>
    public static byte* Encode(AudioClip clip, out int size)
    {
        float[] samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        size = HeaderSize + dataBytes;
        byte* wav = (byte*)NativeMemory.Alloc((nuint)size);
        var s = new Span<byte>(wav, size);
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            BinaryPrimitives.WriteInt16LittleEndian(s[(HeaderSize + (i * 2))..], (short)MathF.Round(v * 32767f));
        }

        return wav;
    }
}
