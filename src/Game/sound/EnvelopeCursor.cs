using System.Runtime.CompilerServices;

namespace Countfall.Game.Sound;

/// <summary>Steps an <see cref="Adsr"/> through a note held for a given gate.</summary>
public struct EnvelopeCursor
{
    private readonly int attackLength;
    private readonly int gateLength;
    private readonly int releaseLength;
    private readonly float sustain;
    private readonly float decayFactor;
    private int position;
    private float level;

    public EnvelopeCursor(Adsr envelope, float gateSeconds, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        attackLength = Math.Max(1, (int)(envelope.Attack * sampleRate));
        gateLength = Math.Max(1, (int)(gateSeconds * sampleRate));
        releaseLength = Math.Max(1, (int)(envelope.Release * sampleRate));
        sustain = Math.Clamp(envelope.Sustain, 0f, 1f);
        decayFactor = envelope.Decay > 0 ? (float)Math.Exp(-1.0 / (envelope.Decay * sampleRate)) : 1f;
        position = 0;
        level = 0;
    }

    /// <summary>Samples from the start of the attack until the release reaches silence.</summary>
    public readonly int Length => gateLength + releaseLength;

    /// <summary>Level of the current sample; then advances. Returns 0 once the release is over.</summary>
    public float Next()
    {
        float value = 0;
        Fill(new Span<float>(ref value));
        return value;
    }

    /// <summary>Writes the next <c>levels.Length</c> levels, a tight loop per stage.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Span<float> levels)
    {
        int n = position;
        float current = level;
        int i = 0;
        while (i < levels.Length)
        {
            if (n < attackLength && n < gateLength)
            {
                int end = Math.Min(levels.Length, i + Math.Min(attackLength, gateLength) - n);
                float step = 1f / attackLength;
                for (; i < end; i++, n++)
                {
                    float t = n * step;
                    current = t * t * (3 - 2 * t);
                    levels[i] = current;
                }
            }
            else if (n < gateLength)
            {
                // The attack always hands over at full level, so the decay starts from 1.
                if (n == attackLength)
                {
                    current = 1;
                }

                int end = Math.Min(levels.Length, i + gateLength - n);
                float s = sustain;
                float f = decayFactor;
                float f2 = f * f;
                float f3 = f2 * f;
                float f4 = f2 * f2;
                // Only the distance above the sustain level decays. Four samples per step keeps the
                // multiplies independent instead of each waiting on the last.
                float excess = (current - s) * f;
                int first = i;
                for (; i + 4 <= end; i += 4, n += 4)
                {
                    levels[i] = s + excess;
                    levels[i + 1] = s + excess * f;
                    levels[i + 2] = s + excess * f2;
                    levels[i + 3] = s + excess * f3;
                    excess *= f4;
                }
                for (; i < end; i++, n++)
                {
                    levels[i] = s + excess;
                    excess *= f;
                }
                if (i > first)
                {
                    current = levels[i - 1];
                }
            }
            else if (n < gateLength + releaseLength)
            {
                // Counted from one so the last release sample is exactly zero; `current` keeps the
                // level the gate ended on.
                int end = Math.Min(levels.Length, i + gateLength + releaseLength - n);
                float step = 1f / releaseLength;
                for (; i < end; i++, n++)
                {
                    float remaining = 1 - (n - gateLength + 1) * step;
                    levels[i] = current * remaining * remaining;
                }
            }
            else
            {
                levels[i..].Clear();
                n += levels.Length - i;
                i = levels.Length;
            }
        }
        position = n;
        level = current;
    }
}
