namespace Countfall.Game.Sound;

/// <summary>
/// Loudness shape of a note. The attack is an S-curve from silence to full, the decay falls
/// exponentially toward <see cref="Sustain"/> while the note is held, and the release glides to exact
/// silence so a note never ends on a click.
/// </summary>
/// <param name="Attack">Seconds from silence to full level.</param>
/// <param name="Decay">Time constant in seconds of the fall toward <see cref="Sustain"/>; zero or less holds full level.</param>
/// <param name="Sustain">Level the decay settles toward, 0..1.</param>
/// <param name="Release">Seconds from the end of the gate to silence.</param>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Struck or plucked: quick attack, then an exponential die-away with no sustain.</summary>
    public static Adsr Pluck(float attack, float decay, float release) => new(attack, decay, 0, release);
}
