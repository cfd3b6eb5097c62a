namespace Countfall.Game.Sound;

/// <summary>The basic shapes an <see cref="Oscillator"/> can play.</summary>
public enum Waveform
{
    Sine,

    /// <summary>Mellow, odd harmonics falling off with the square of their number.</summary>
    Triangle,

    /// <summary>A warm square: band-limited, with the upper harmonics rolled off so the edges are soft.</summary>
    Square,
}
