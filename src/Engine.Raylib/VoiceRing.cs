namespace Countfall.Engine.Raylib;

/// <summary>
/// Which of a clip's voices a new one-shot takes. A copy counts against the sound service's limit
/// for only part of its length, so more copies sound at once than the limit says (with seven
/// counted for 70 % of a clip, up to fourteen). Voices are therefore made as they are needed, so
/// no copy that is still sounding is cut off, up to <see cref="Ceiling"/>; only past it does the
/// copy started longest ago give way.
/// </summary>
internal sealed class VoiceRing(Func<int, bool> isPlaying)
{
    /// <summary>Far above what the sound rules let overlap; it only bounds a runaway caller.</summary>
    public const int Ceiling = 32;

    private readonly long[] startedAt = new long[Ceiling];
    private long plays;

    /// <summary>Voices made so far; a voice numbered <c>Count - 1</c> after <see cref="Take"/> is new and must be made.</summary>
    public int Count { get; private set; }

    public int Take()
    {
        for (int i = 0; i < Count; i++)
        {
            if (!isPlaying(i))
            {
                return Taken(i);
            }
        }

        if (Count < Ceiling)
        {
            Count++;
            return Taken(Count - 1);
        }

        int oldest = 0;
        for (int i = 1; i < Count; i++)
        {
            if (startedAt[i] < startedAt[oldest])
            {
                oldest = i;
            }
        }

        return Taken(oldest);
    }

    private int Taken(int voice)
    {
        startedAt[voice] = ++plays;
        return voice;
    }
}
