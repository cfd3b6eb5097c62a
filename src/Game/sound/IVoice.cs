namespace Countfall.Game.Sound;

/// <summary>Something that plays for a known number of samples and adds itself into a buffer.</summary>
internal interface IVoice
{
    /// <summary>Samples still to play.</summary>
    int Remaining { get; }

    /// <summary>Adds the next <c>destination.Length</c> samples into <paramref name="destination"/>.</summary>
    void MixInto(Span<float> destination);
}
