namespace Countfall.Game.Sound;

/// <summary>
/// One pitched note to mix into a <see cref="SoundCanvas"/>: an oscillator shaped by an envelope,
/// with optional pitch glide, vibrato and a low-pass to take the edge off.
/// </summary>
/// <param name="Wave">Oscillator shape.</param>
/// <param name="Hz">Starting pitch.</param>
/// <param name="GateSeconds">How long the note is held before its release.</param>
/// <param name="Envelope">Loudness shape.</param>
/// <param name="Gain">Level in the mix.</param>
public readonly record struct Tone(Waveform Wave, double Hz, float GateSeconds, Adsr Envelope, float Gain)
{
    /// <summary>Seconds from the start until the release has died away.</summary>
    public float LengthSeconds => GateSeconds + Envelope.Release;

    /// <summary>Pitch to glide to; zero or less keeps <see cref="Hz"/>.</summary>
    public double EndHz { get; init; }

    /// <summary>Seconds the exponential glide to <see cref="EndHz"/> takes; the pitch then holds.</summary>
    public float GlideSeconds { get; init; }

    /// <summary>Low-pass cutoff applied before the envelope; zero or less leaves the tone unfiltered.</summary>
    public double CutoffHz { get; init; }

    public float VibratoHz { get; init; }

    /// <summary>Vibrato depth as a fraction of the pitch (0.005 is about a twelfth of a semitone).</summary>
    public float VibratoDepth { get; init; }
}
