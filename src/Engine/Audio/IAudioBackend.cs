namespace Countfall.Engine.Audio;

/// <summary>
/// What plays sound: the window host's device, or nothing. Sources call it; a source's mute and
/// volume apply to everything it plays, effects and music alike.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when no device opened; the game then runs silent.</summary>
    bool IsAvailable { get; }

    /// <summary>Plays a clip once over whatever the source already plays.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);

    /// <summary>Starts the source's own clip from the beginning.</summary>
    void Play(AudioSource source);

    void Pause(AudioSource source);

    void Resume(AudioSource source);

    void Stop(AudioSource source);

    /// <summary>The source's mute or volume changed.</summary>
    void Refresh(AudioSource source);
}

/// <summary>No device: every play is accepted and nothing is heard.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public bool IsAvailable => false;

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
    }

    public void Play(AudioSource source)
    {
    }

    public void Pause(AudioSource source)
    {
    }

    public void Resume(AudioSource source)
    {
    }

    public void Stop(AudioSource source)
    {
    }

    public void Refresh(AudioSource source)
    {
    }
}

/// <summary>Keeps a list of what would have been heard, for tests and the headless host.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    public List<(string Clip, float Volume, bool Muted)> OneShots { get; } = [];

    public List<string> MusicEvents { get; } = [];

    public bool IsAvailable => true;

    public bool Recording { get; set; } = true;

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (Recording)
        {
            OneShots.Add((clip.Name, volume, source.mute));
        }
    }

    public void Play(AudioSource source) => Note("play " + source.clip?.Name);

    public void Pause(AudioSource source) => Note("pause");

    public void Resume(AudioSource source) => Note("resume");

    public void Stop(AudioSource source) => Note("stop");

    public void Refresh(AudioSource source)
    {
    }

    private void Note(string what)
    {
        if (Recording)
        {
            MusicEvents.Add(what);
        }
    }
}
