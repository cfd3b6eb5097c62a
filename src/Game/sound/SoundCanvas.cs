using System.Runtime.CompilerServices;

namespace Countfall.Game.Sound;

/// <summary>
/// A mono buffer that tones and noise bursts are mixed into. A circular canvas wraps anything that
/// runs past its end back onto its start, which is how a music loop gets a seam with no cut-off tail.
/// </summary>
public sealed class SoundCanvas
{
    public SoundCanvas(int length, int sampleRate, bool circular = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Samples = new float[length];
        SampleRate = sampleRate;
        Circular = circular;
    }

    /// <summary>A one-shot canvas <paramref name="seconds"/> long.</summary>
    public static SoundCanvas OfSeconds(float seconds, int sampleRate) =>
        new((int)Math.Round(seconds * (double)sampleRate), sampleRate);

    public float[] Samples { get; }
    public int SampleRate { get; }
    public bool Circular { get; }

    public int ToSamples(float seconds) => (int)Math.Round(seconds * (double)SampleRate);

    /// <summary>Mixes in a tone starting <paramref name="atSeconds"/> in.</summary>
    public void AddTone(float atSeconds, in Tone tone) => AddTone(ToSamples(atSeconds), tone);

    /// <summary>Mixes in a noise burst starting <paramref name="atSeconds"/> in.</summary>
    public void AddNoise(float atSeconds, in NoiseBurst burst) => AddNoise(ToSamples(atSeconds), burst);

    /// <summary>Mixes in a tone starting at sample <paramref name="atSample"/>, for music on an exact grid.</summary>
    public void AddTone(int atSample, in Tone tone)
    {
        var voice = new ToneVoice(tone, SampleRate);
        Mix(atSample, ref voice);
    }

    /// <summary>Mixes in a noise burst starting at sample <paramref name="atSample"/>.</summary>
    public void AddNoise(int atSample, in NoiseBurst burst)
    {
        var voice = new NoiseVoice(burst, SampleRate);
        Mix(atSample, ref voice);
    }

    /// <summary>
    /// Adds already-made samples from <paramref name="atSample"/>. Music uses this to render a
    /// repeated bar or note once and lay it down wherever it recurs.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddSamples(int atSample, ReadOnlySpan<float> source)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(atSample);
        int length = Samples.Length;
        int index = Circular ? atSample % length : atSample;
        while (!source.IsEmpty && index < length)
        {
            int count = Math.Min(source.Length, length - index);
            Span<float> destination = Samples.AsSpan(index, count);
            for (int i = 0; i < count; i++)
            {
                destination[i] += source[i];
            }

            source = source[count..];
            if (!Circular)
            {
                break;
            }

            index = 0;
        }
    }

    /// <summary>
    /// Feeds the canvas back into itself <paramref name="delaySeconds"/> later, each repeat
    /// <paramref name="feedback"/> times quieter. Repeats that would pass the end are dropped.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddEcho(float delaySeconds, float feedback)
    {
        if (Circular)
        {
            throw new InvalidOperationException("An echo on a loop would feed back forever.");
        }

        int delay = ToSamples(delaySeconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(delay, nameof(delaySeconds));
        if (feedback is < 0 or >= 1)
        {
            throw new ArgumentOutOfRangeException(nameof(feedback), feedback, "Feedback must be in [0, 1).");
        }

        float[] samples = Samples;
        for (int i = delay; i < samples.Length; i++)
        {
            samples[i] += samples[i - delay] * feedback;
        }
    }

    /// <summary>Plays a voice into the buffer from <paramref name="atSample"/>, wrapping on a circular canvas.</summary>
    private void Mix<TVoice>(int atSample, ref TVoice voice) where TVoice : struct, IVoice
    {
        ArgumentOutOfRangeException.ThrowIfNegative(atSample);
        int length = Samples.Length;
        int index = Circular ? atSample % length : atSample;
        while (voice.Remaining > 0 && index < length)
        {
            int count = Math.Min(voice.Remaining, length - index);
            voice.MixInto(Samples.AsSpan(index, count));
            if (!Circular)
            {
                break;
            }

            index = 0;
        }
    }
}
