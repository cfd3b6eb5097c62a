/*
 * Renders one note into a buffer, in blocks of at most 64 samples. SoundCanvas calls MixInto until
 * Remaining reaches zero or a canvas that does not wrap ends. Each block sets its pitch in Bend,
 * fills from the oscillator, filters if asked, then adds the wave times envelope and gain to what
 * is already there. The struct carries all its progress, so it goes by reference: a copy would not
 * move the caller's voice on.
 */
using System.Runtime.CompilerServices;

namespace Countfall.Game.Sound;

/// <summary>A <see cref="Tone"/> being played: its oscillators, filter and envelope in flight.</summary>
internal struct ToneVoice : IVoice
{
    /// <summary>
    /// Samples rendered per pass. Glide and vibrato move the pitch once per block (about 1.5 ms),
    /// far finer than the ear can follow, and it keeps every inner loop simple enough to run fast.
    /// </summary>
    private const int BlockSize = 64;

    private Oscillator oscillator;
    private Oscillator vibrato;
    private OnePoleLowPass lowPass;
    private EnvelopeCursor envelope;
    private readonly bool filtered;
    private readonly float gain;
    private readonly float vibratoDepth;
    private readonly double glideStep;
    private double hz;
    private int glideLeft;
    private int played;

    public ToneVoice(in Tone tone, int sampleRate)
    {
        envelope = new EnvelopeCursor(tone.Envelope, tone.GateSeconds, sampleRate);
        hz = tone.Hz;
        double endHz = tone.EndHz > 0 ? tone.EndHz : hz;
        // Zero means no glide; a glide shorter than one sample still gets one step.
        glideLeft = endHz != hz ? Math.Max(1, (int)(tone.GlideSeconds * sampleRate)) : 0;
        // Ratio per sample: 1400 to 950 Hz over 0.035 s at 44100 takes 1543 steps of about
        // 0.99975.
        glideStep = glideLeft > 0 ? Math.Pow(endHz / hz, 1.0 / glideLeft) : 1.0;
        vibratoDepth = Math.Max(tone.VibratoDepth, 0f);
        // The table must suit the highest pitch that glide and vibrato reach together, or upper
        // harmonics could alias.
        oscillator = new Oscillator(tone.Wave, Math.Max(hz, endHz) * (1 + vibratoDepth), sampleRate);
        oscillator.SetFrequency(hz);
        vibrato = new Oscillator(Waveform.Sine, tone.VibratoHz, sampleRate);
        vibrato.SetFrequency(tone.VibratoHz);
        filtered = tone.CutoffHz > 0;
        lowPass = new OnePoleLowPass(filtered ? tone.CutoffHz : 1, sampleRate);
        gain = tone.Gain;
        played = 0;
    }

    public readonly int Remaining => envelope.Length - played;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MixInto(Span<float> destination)
    {
        Span<float> wave = stackalloc float[BlockSize];
        Span<float> levels = stackalloc float[BlockSize];
        for (int offset = 0; offset < destination.Length; offset += BlockSize)
        {
            int count = Math.Min(BlockSize, destination.Length - offset);
            Span<float> w = wave[..count];
            Span<float> l = levels[..count];
            Bend(count);
            oscillator.Fill(w);
            if (filtered)
            {
                lowPass.Process(w);
            }

            envelope.Fill(l);
            Span<float> d = destination.Slice(offset, count);
            float g = gain;
            for (int i = 0; i < d.Length; i++)
            {
                d[i] += w[i] * l[i] * g;
            }
        }
        played += destination.Length;
    }

    /// <summary>Sets the pitch for the next block from the glide and vibrato.</summary>
    private void Bend(int count)
    {
        if (glideLeft == 0 && vibratoDepth == 0)
        {
            return;
        }

        // Taken before the glide moves hz on, so a block plays its starting pitch.
        double current = hz;
        if (glideLeft > 0)
        {
            int steps = Math.Min(count, glideLeft);
            hz *= Math.Pow(glideStep, steps);
            glideLeft -= steps;
        }
        if (vibratoDepth > 0)
        {
            current *= 1 + vibratoDepth * vibrato.Next();
            // Next already advanced one sample, so a full block moves the vibrato 1 + 63 samples,
            // in step with the audio.
            vibrato.Skip(count - 1);
        }
        oscillator.SetFrequency(current);
    }
}
