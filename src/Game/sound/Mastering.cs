using System.Runtime.CompilerServices;

namespace Countfall.Game.Sound;

/// <summary>
/// The last step for every sound: level it to a target peak through a soft limiter, then fade the
/// edges so it cannot click when it starts or is cut off.
/// </summary>
public static class Mastering
{
    /// <summary>Below this share of the loudest sample the limiter leaves the signal untouched.</summary>
    private const float Knee = 0.7f;

    private const float DefaultFadeInSeconds = 0.0005f;
    private const float DefaultFadeOutSeconds = 0.004f;

    /// <summary>Limits and levels a one-shot sound, then fades its first and last milliseconds.</summary>
    public static void Finish(float[] samples, int sampleRate, float peak,
        float fadeInSeconds = DefaultFadeInSeconds, float fadeOutSeconds = DefaultFadeOutSeconds)
    {
        Limit(samples, peak);
        FadeEdges(samples, sampleRate, fadeInSeconds, fadeOutSeconds);
    }

    /// <summary>
    /// Scales so the loudest sample sits at <paramref name="peak"/>, rounding off the tallest peaks
    /// on the way instead of clipping them. Works sample by sample, so a loop's seam stays seamless.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Limit(float[] samples, float peak)
    {
        if (peak is <= 0 or > 1)
        {
            throw new ArgumentOutOfRangeException(nameof(peak), peak, "Peak must be in (0, 1].");
        }

        float loudest = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float magnitude = Math.Abs(samples[i]);
            // NaN fails every comparison and infinity is above MaxValue: either is a synthesis bug.
            if (!(magnitude <= float.MaxValue))
            {
                throw new InvalidOperationException($"Sample {i} is not a finite number.");
            }

            if (magnitude > loudest)
            {
                loudest = magnitude;
            }
        }
        if (loudest == 0)
        {
            return;
        }

        float inputScale = 1f / loudest;
        float outputScale = peak / Shape(1f);
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = Math.Clamp(Shape(samples[i] * inputScale) * outputScale, -peak, peak);
        }
    }

    /// <summary>Raised-cosine fades at both ends; the first and last samples become exactly zero.</summary>
    public static void FadeEdges(float[] samples, int sampleRate, float fadeInSeconds, float fadeOutSeconds)
    {
        int length = samples.Length;
        int fadeIn = Math.Min(length / 2, (int)(fadeInSeconds * sampleRate));
        int fadeOut = Math.Min(length / 2, (int)(fadeOutSeconds * sampleRate));
        for (int i = 0; i < fadeIn; i++)
        {
            samples[i] *= Ramp(i, fadeIn);
        }

        for (int i = 0; i < fadeOut; i++)
        {
            samples[length - 1 - i] *= Ramp(i, fadeOut);
        }
    }

    private static float Ramp(int i, int length) => 0.5f - 0.5f * MathF.Cos(MathF.PI * i / length);

    /// <summary>Identity up to the knee, then a tanh curve that meets it with the same slope.</summary>
    private static float Shape(float x)
    {
        float magnitude = Math.Abs(x);
        if (magnitude <= Knee)
        {
            return x;
        }

        float bent = Knee + (1 - Knee) * MathF.Tanh((magnitude - Knee) / (1 - Knee));
        return MathF.CopySign(bent, x);
    }
}
