using Countfall.Engine.Audio;
using Countfall.Game.Sound;

namespace Countfall.Game.Scenes;

/// <summary>
/// The game's clips, one of each per process. The effects are synthesised when the library is
/// first used (a few milliseconds): the rules time a play by its clip's length, so an effect is
/// whole before anything plays it. The music, most of the work and never timed by the rules, is
/// synthesised when its samples are first wanted: by <see cref="Prepare"/> (the window's warm-up,
/// after its first frame) or by its first play; a run without sound never makes it.
/// </summary>
public static class SoundLibrary
{
    private static readonly Dictionary<string, AudioClip> Clips = SoundBank.Recipes.ToDictionary(
        r => r.Name,
        r => r.Name == SoundNames.Music ? new AudioClip(r.Name, SoundBank.SampleRate, () => r.Make().Samples) : r.Make(),
        StringComparer.Ordinal);

    public static AudioClip Get(string name) => Clips[name];

    /// <summary>Makes the effects, if the library is new, for a window to have it done on a worker while it opens.</summary>
    public static void PrepareEffects() => _ = Clips.Count;

    /// <summary>Synthesises every clip not made yet (the music).</summary>
    public static void Prepare() => Parallel.ForEach(Clips.Values, static clip => _ = clip.Samples);
}
