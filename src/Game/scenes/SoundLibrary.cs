using Countfall.Engine.Audio;
using Countfall.Game.Sound;

namespace Countfall.Game.Scenes;

/// <summary>The game's clips, synthesised once per process on first use.</summary>
public static class SoundLibrary
{
    private static readonly Lazy<Dictionary<string, AudioClip>> Clips =
        new(() => SoundBank.CreateAll().ToDictionary(c => c.Name, StringComparer.Ordinal));

    public static AudioClip Get(string name) => Clips.Value[name];

    /// <summary>Synthesises every clip now, if not done yet.</summary>
    public static void Prepare() => _ = Clips.Value;
}
