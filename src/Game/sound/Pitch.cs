namespace Countfall.Game.Sound;

/// <summary>Equal-tempered note numbers (60 is middle C, 69 is A at 440 Hz).</summary>
public static class Pitch
{
    public static double Hz(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);
}
