using Countfall.Engine.Audio;
using Countfall.Game.Sound;

namespace Countfall.Game.Scenes;

/// <summary>
/// The game's clips, one of each per process. Each is synthesised when its samples are first
/// wanted: by <see cref="Prepare"/> (the window's warm-up, after its first frame) or by the first
/// play, whichever comes first; a run without sound never makes them.
/// </summary>
public static class SoundLibrary
{
    private static readonly Dictionary<string, AudioClip> Clips = SoundBank.Recipes.ToDictionary(
        r => r.Name,
        r => new AudioClip(r.Name, SoundBank.SampleRate, () => r.Make().Samples),
        StringComparer.Ordinal);

    public static AudioClip Get(string name) => Clips[name];

    /// <summary>Synthesises every clip not made yet, the music (the longest) alongside the effects.</summary>
    public static void Prepare() => Parallel.ForEach(Clips.Values, static clip => _ = clip.Samples);
}
