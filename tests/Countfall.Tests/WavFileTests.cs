/*
 * Encodes clips to WAV files in memory and reads the bytes back field by field at their fixed,
 * little-endian offsets. Encode copies the native result into a managed array, which the small
 * readers at the end then pick apart.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Countfall.Engine.Audio;
using Countfall.Engine.Raylib;

namespace Countfall.Tests;

public sealed unsafe class WavFileTests
{
    [Fact]
    public void A_clip_becomes_a_mono_16_bit_pcm_file()
    {
        var clip = new AudioClip("blip", 22050, [0f, 1f, -1f, 0.5f, -0.25f, 3f, -7f, float.NaN, float.PositiveInfinity]);
        byte[] file = Encode(clip);

        Assert.Equal(44 + 18, file.Length);
        Assert.Equal("RIFF", Ascii(file, 0));
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
        Assert.Equal(file.Length - 8, Int32(file, 4));
        Assert.Equal("WAVE", Ascii(file, 8));
        Assert.Equal("fmt ", Ascii(file, 12));
        Assert.Equal(16, Int32(file, 16));
        Assert.Equal(1, Int16(file, 20));       // PCM
        Assert.Equal(1, Int16(file, 22));       // mono
        Assert.Equal(22050, Int32(file, 24));
        Assert.Equal(44100, Int32(file, 28));   // bytes a second
        Assert.Equal(2, Int16(file, 32));       // bytes a frame
        Assert.Equal(16, Int16(file, 34));      // bits a sample
        Assert.Equal("data", Ascii(file, 36));
        Assert.Equal(18, Int32(file, 40));

        // Out of range clamps; what is not a number is silence.
        short[] samples = [.. Enumerable.Range(0, 9).Select(i => Int16(file, 44 + (i * 2)))];
        // Full scale is 32767 on both sides, so -1 gives -32767. 0.5 × 32767 is 16383.5 and rounds
        // to 16384. Infinity counts as silence and is not clamped.
        Assert.Equal([0, 32767, -32767, 16384, -8192, 32767, -32767, 0, 0], samples);
    }

    [Fact]
    public void An_empty_clip_is_a_header_alone()
    {
        byte[] file = Encode(new AudioClip("nothing", 44100, []));

        Assert.Equal(WavFile.HeaderSize, file.Length);
        // 44 bytes of header less those 8.
        Assert.Equal(36, Int32(file, 4));
        Assert.Equal(88200, Int32(file, 28));
        Assert.Equal(0, Int32(file, 40));
    }

    private static byte[] Encode(AudioClip clip)
    {
        // The caller owns this native memory, so it is freed even if the copy throws.
        byte* wav = WavFile.Encode(clip, out int size);
        try
        {
            return new ReadOnlySpan<byte>(wav, size).ToArray();
        }
        finally
        {
            NativeMemory.Free(wav);
        }
    }

    private static string Ascii(byte[] file, int at) => Encoding.ASCII.GetString(file, at, 4);

    private static int Int32(byte[] file, int at) => BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at));

    private static short Int16(byte[] file, int at) => BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(at));
}
