namespace Countfall.Game.Sound;

/// <summary>
/// A burst of filtered noise to mix into a <see cref="SoundCanvas"/>: thumps, pops, hats. The
/// low-pass is two one-pole stages for a rounder hiss, and can sweep to darken the tail.
/// </summary>
/// <param name="Seed">Noise seed, so a burst sounds the same every run.</param>
/// <param name="GateSeconds">How long the burst is held before its release.</param>
/// <param name="Envelope">Loudness shape.</param>
/// <param name="Gain">Level in the mix.</param>
public readonly record struct NoiseBurst(uint Seed, float GateSeconds, Adsr Envelope, float Gain)
{
    /// <summary>Low-pass cutoff at the start; zero or less leaves the noise unfiltered.</summary>
    public double CutoffHz { get; init; }

    /// <summary>Cutoff the low-pass sweeps to (exponentially) by the end of the burst; zero or less holds <see cref="CutoffHz"/>.</summary>
    public double EndCutoffHz { get; init; }

    /// <summary>Removes rumble below this frequency; zero or less keeps it.</summary>
    public double HighPassHz { get; init; }
}
