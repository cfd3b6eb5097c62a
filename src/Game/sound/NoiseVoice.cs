/*
 * Mixes one noise burst into a buffer: raw noise passes the optional low-pass pair, then the
 * optional high-pass, and is scaled by envelope and gain. Successive MixInto calls continue where
 * the last stopped, so the struct must be advanced in place; a copy would replay the same samples.
 */
using System.Runtime.CompilerServices;

namespace Countfall.Game.Sound;

/// <summary>A <see cref="NoiseBurst"/> being played.</summary>
internal struct NoiseVoice : IVoice
{
    /// <summary>Samples between cutoff updates of a sweeping filter; recomputing every sample buys nothing audible.</summary>
    private const int SweepBlock = 16;

    private NoiseSource noise;
    private OnePoleLowPass first;
    private OnePoleLowPass second;
    private OnePoleLowPass rumble;
    private EnvelopeCursor envelope;
    private readonly int sampleRate;
    private readonly bool lowPassed;
    private readonly bool highPassed;
    private readonly double cutoffStep;
    private readonly float gain;
    private double cutoff;
    private int played;

    public NoiseVoice(in NoiseBurst burst, int sampleRate)
    {
        this.sampleRate = sampleRate;
        envelope = new EnvelopeCursor(burst.Envelope, burst.GateSeconds, sampleRate);
        noise = new NoiseSource(burst.Seed);
        lowPassed = burst.CutoffHz > 0;
        cutoff = lowPassed ? burst.CutoffHz : 1;
        double endCutoff = burst.EndCutoffHz > 0 ? burst.EndCutoffHz : cutoff;
        // Needs the envelope's length, so the envelope is built first. Sweeping 4000 to 1000 Hz
        // over 1600 samples takes 100 blocks, each multiplying the cutoff by 0.25^(1/100), about
        // 0.986.
        cutoffStep = lowPassed ? Math.Pow(endCutoff / cutoff, (double)SweepBlock / envelope.Length) : 1.0;
        first = new OnePoleLowPass(cutoff, sampleRate);
        second = first;
        highPassed = burst.HighPassHz > 0;
        rumble = new OnePoleLowPass(highPassed ? burst.HighPassHz : 1, sampleRate);
        gain = burst.Gain;
        played = 0;
    }

    /// <summary>
    /// Goes negative if more is mixed than the length; the envelope then yields zero, adding
    /// silence.
    /// </summary>
    public readonly int Remaining => envelope.Length - played;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MixInto(Span<float> destination)
    {
        for (int i = 0; i < destination.Length; i++, played++)
        {
            // The mask works only while SweepBlock is a power of two. Counting from the burst's
            // start keeps the sweep independent of buffer sizes.
            if (lowPassed && (played & (SweepBlock - 1)) == 0)
            {
                first.SetCutoff(cutoff, sampleRate);
                second.SetCutoff(cutoff, sampleRate);
                cutoff *= cutoffStep;
            }
            float value = noise.Next();
            if (lowPassed)
            {
                value = second.Process(first.Process(value));
            }

            if (highPassed)
            {
                // Subtracting the low-passed part leaves what lies above HighPassHz.
                value -= rumble.Process(value);
            }

            destination[i] += value * envelope.Next() * gain;
        }
    }
}
