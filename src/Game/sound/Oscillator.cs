using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Countfall.Game.Sound;

/// <summary>
/// A wavetable oscillator. A mutable struct so a voice can keep one on the stack and step it per
/// sample without allocating; copy it and you get an independent oscillator at the same phase.
/// </summary>
public struct Oscillator
{
    // The phase is a 32-bit fraction of a cycle: the top bits index the table, the rest interpolate,
    // and wrapping around a cycle is plain integer overflow.
    private const int FractionBits = 32 - Wavetables.SizeBits;
    private const uint FractionMask = (1u << FractionBits) - 1;
    private const float FractionScale = 1f / (1u << FractionBits);

    private readonly float[] table;
    private readonly double phasePerHz;
    private uint phase;
    private uint increment;

    /// <param name="wave">Shape to play.</param>
    /// <param name="highestHz">The highest frequency this oscillator will be asked for; picks the band-limited table.</param>
    /// <param name="sampleRate">Samples per second.</param>
    public Oscillator(Waveform wave, double highestHz, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        table = Wavetables.For(wave, highestHz);
        phasePerHz = 4294967296.0 / sampleRate;
        phase = 0;
        increment = 0;
    }

    /// <summary>Sets the pitch; anything from 0 up to just under the sample rate.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetFrequency(double hz) => increment = (uint)Math.Clamp(hz * phasePerHz, 0, uint.MaxValue);

    /// <summary>Writes the next <c>destination.Length</c> samples.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Span<float> destination)
    {
        ref float start = ref MemoryMarshal.GetArrayDataReference(table);
        uint p = phase;
        uint step = increment;
        for (int n = 0; n < destination.Length; n++)
        {
            int i = (int)(p >> FractionBits);
            float frac = (p & FractionMask) * FractionScale;
            float a = Unsafe.Add(ref start, i);
            destination[n] = a + (Unsafe.Add(ref start, i + 1) - a) * frac;
            p += step;
        }
        phase = p;
    }

    /// <summary>Moves on <paramref name="samples"/> samples without producing them.</summary>
    public void Skip(int samples) => phase += unchecked(increment * (uint)samples);

    /// <summary>The current sample; then advances one sample.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        // The index is at most Size - 1 and the table holds Size + 1 entries, so both reads are in range.
        ref float start = ref MemoryMarshal.GetArrayDataReference(table);
        int i = (int)(phase >> FractionBits);
        float frac = (phase & FractionMask) * FractionScale;
        float a = Unsafe.Add(ref start, i);
        float b = Unsafe.Add(ref start, i + 1);
        phase += increment;
        return a + (b - a) * frac;
    }
}
