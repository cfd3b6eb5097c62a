namespace Countfall.Engine.Audio;

/// <summary>
/// A sound as mono 32-bit float samples in [-1, 1], made by our own code: at once, or by a recipe
/// run the first time the samples are wanted (<see cref="Samples"/>, on whichever thread asks
/// first; a second thread asking meanwhile waits), so that a sound nobody plays yet costs nothing
/// at start and a silent run never makes it. The window host turns it into a playable sound once
/// and keeps the handle in <see cref="BackendHandle"/>.
/// </summary>
public sealed class AudioClip
{
    private readonly object gate = new();
    private float[]? samples;
    private Func<float[]>? recipe;

    public AudioClip(string name, int sampleRate, float[] samples)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        SampleRate = sampleRate;
        this.samples = samples;
    }

    /// <summary>A sound whose samples <paramref name="synthesise"/> makes when they are first wanted.</summary>
    public AudioClip(string name, int sampleRate, Func<float[]> synthesise)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        SampleRate = sampleRate;
        recipe = synthesise;
    }

    public string Name { get; }
    public int SampleRate { get; }

    /// <summary>The samples, made first if they are still waiting for their recipe.</summary>
    public float[] Samples => Volatile.Read(ref samples) ?? Make();

    /// <summary>True once the samples are there; a player that must not wait asks this first.</summary>
    public bool IsReady => Volatile.Read(ref samples) is not null;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples.Length / SampleRate;

    public object? BackendHandle { get; set; }

    private float[] Make()
    {
        lock (gate)
        {
            if (samples is null)
            {
                Volatile.Write(ref samples, recipe!());
                recipe = null;
            }

            return samples;
        }
    }
}
