using System.Runtime.CompilerServices;

namespace Countfall.Game.Sound;

/// <summary>A one-pole low-pass (6 dB per octave): cheap, gentle, never rings.</summary>
public struct OnePoleLowPass
{
    private float coefficient;
    private float state;

    public OnePoleLowPass(double cutoffHz, int sampleRate)
    {
        coefficient = 0;
        state = 0;
        SetCutoff(cutoffHz, sampleRate);
    }

    public void SetCutoff(double cutoffHz, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        coefficient = (float)(1 - Math.Exp(-2 * Math.PI * Math.Max(cutoffHz, 0) / sampleRate));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float input)
    {
        state += coefficient * (input - state);
        return state;
    }

    /// <summary>Filters <paramref name="samples"/> in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(Span<float> samples)
    {
        // Written as y = a x + (1 - a) y so only one multiply and one add wait on the previous sample.
        float y = state;
        float a = coefficient;
        float keep = 1 - a;
        for (int i = 0; i < samples.Length; i++)
        {
            y = keep * y + a * samples[i];
            samples[i] = y;
        }
        state = y;
    }
}
