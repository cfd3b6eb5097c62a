using System.Runtime.CompilerServices;

namespace Countfall.Game.Sound;

/// <summary>
/// White noise from a xorshift generator. Each sound owns its own seeded source, so the same seed
/// gives the same hiss on every run and no shared random state leaks between sounds.
/// </summary>
public struct NoiseSource
{
    private uint state;

    public NoiseSource(uint seed)
    {
        // Spread small seeds over the state; xorshift must never hold zero.
        state = seed * 0x9E3779B9u + 0x7F4A7C15u;
        if (state == 0)
        {
            state = 1;
        }
    }

    /// <summary>Next value, uniform in [-1, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }
}
