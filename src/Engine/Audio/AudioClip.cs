namespace Countfall.Engine.Audio;

/// <summary>
/// A sound as mono 32-bit float samples in [-1, 1], made by our own code at start. The window host
/// turns it into a playable sound once and keeps the handle in <see cref="BackendHandle"/>.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples.Length / SampleRate;

    public object? BackendHandle { get; set; }
}
