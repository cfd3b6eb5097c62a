namespace Countfall.Engine.Timing;

/// <summary>
/// The world's one random source (xoshiro128** seeded through splitmix64). A seed makes a whole
/// headless run repeatable. The draw rules are the game's: a float range includes both ends, an
/// int range excludes the upper end (and gives a when b equals a), a chance lies in [0, 1].
/// </summary>
public sealed class GameRandom
{
    private uint s0, s1, s2, s3;

    public GameRandom(ulong seed) => Reseed(seed);

    public void Reseed(ulong seed)
    {
        ulong x = seed;
        s0 = (uint)SplitMix(ref x);
        s1 = (uint)SplitMix(ref x);
        s2 = (uint)SplitMix(ref x);
        s3 = (uint)SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0)
        {
            s0 = 1;
        }
    }

    /// <summary>
    /// The whole state: taken when a recorded run begins and put back when it is played again,
    /// so that every draw after it repeats. An all-zero state (which the generator cannot leave)
    /// is read as the one a reseed would make of it.
    /// </summary>
    public RandomState State
    {
        get => new(s0, s1, s2, s3);
        set
        {
            (s0, s1, s2, s3) = (value.S0, value.S1, value.S2, value.S3);
            if ((s0 | s1 | s2 | s3) == 0)
            {
                s0 = 1;
            }
        }
    }

    /// <summary>A chance value: uniform in [0, 1], both ends possible.</summary>
    public float Value => NextUInt() / (float)uint.MaxValue;

    /// <summary>Uniform float in [a, b], both ends included.</summary>
    public float Range(float a, float b) => a + ((b - a) * Value);

    /// <summary>Uniform int in [a, b): a up to but not including b; a when b &lt;= a.</summary>
    public int Range(int a, int b)
    {
        if (b <= a)
        {
            return a;
        }

        ulong span = (ulong)((long)b - a);
        return (int)(a + (long)((NextUInt() * span) >> 32));
    }

    public uint NextUInt()
    {
        uint result = RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = RotateLeft(s3, 11);
        return result;
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}

/// <summary>The four words of a <see cref="GameRandom"/>.</summary>
public readonly record struct RandomState(uint S0, uint S1, uint S2, uint S3);
