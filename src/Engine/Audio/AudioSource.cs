using Countfall.Engine.Core;

namespace Countfall.Engine.Audio;

/// <summary>
/// One audio source on an object: a clip of its own for music (play, pause, resume, stop, loop)
/// and one-shot plays of other clips at a volume scale on top. Mute silences all of it.
/// </summary>
public sealed class AudioSource : Component
{
    private bool isMuted;
    private float level = 1f;

    public AudioClip? clip { get; set; }

    public bool loop { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    public bool mute
    {
        get => isMuted;
        set
        {
            isMuted = value;
            World.Audio.Refresh(this);
        }
    }

    public float volume
    {
        get => level;
        set
        {
            level = Math.Clamp(value, 0f, 1f);
            World.Audio.Refresh(this);
        }
    }

    public void PlayOneShot(AudioClip oneShot, float volumeScale) => World.Audio.PlayOneShot(this, oneShot, volumeScale * level);

    public void Play()
    {
        IsPlaying = clip is not null;
        IsPaused = false;
        World.Audio.Play(this);
    }

    public void Pause()
    {
        if (IsPlaying)
        {
            IsPaused = true;
            World.Audio.Pause(this);
        }
    }

    public void UnPause()
    {
        if (IsPaused)
        {
            IsPaused = false;
            World.Audio.Resume(this);
        }
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        World.Audio.Stop(this);
    }

    internal override void OnComponentDestroyed() => World.Audio.Stop(this);

    protected internal override bool IsReusable => true;

    protected internal override void ResetAsNew()
    {
        isMuted = false;
        level = 1f;
        clip = null;
        loop = false;
        IsPlaying = false;
        IsPaused = false;
    }
}
