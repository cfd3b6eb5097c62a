using Countfall.Engine.Audio;
using Countfall.Engine.Core;

namespace BrimsolGames;

/// <summary>
/// The one sound service. Effects and music play through the single audio source on its object;
/// copies of one effect that overlap are limited and share the volume; mute and music switches
/// are stored. The first instance stays for the whole process; a later copy removes its object.
/// </summary>
public sealed class SoundManager : Behaviour
{
    public const string MUTE_PREF_KEY = "MutePreference";
    public const int MUTED = 1;
    public const int UN_MUTED = 0;
    public const string MUSIC_PREF_KEY = "MusicPreference";
    public const int MUSIC_OFF = 0;
    public const int MUSIC_ON = 1;

    /// <summary>Max number allowed of same sounds playing together.</summary>
    public int maxSimultaneousSounds = 7;

    public Sound button = new();
    public Sound item = new();
    public Sound bulletExplore = new();
    public Sound ballExplore = new();
    public Sound gameOver = new();
    public Sound tick = new();
    public Sound rewarded = new();
    public Sound unlock = new();

    private AudioSource? audioSource;
    private PlayingState musicState = PlayingState.Stopped;

    public delegate void OnMuteStatusChanged(bool isMuted);

    public delegate void OnMusicStatusChanged(bool isOn);

    public enum PlayingState
    {
        Playing = 0,
        Paused = 1,
        Stopped = 2,
    }

    private static readonly ClassEvent<OnMuteStatusChanged> MuteStatusChangedEvent = new();
    private static readonly ClassEvent<OnMusicStatusChanged> MusicStatusChangedEvent = new();

    public static SoundManager? Instance => OneInstance.Of<SoundManager>();

    public static event OnMuteStatusChanged MuteStatusChanged
    {
        add => MuteStatusChangedEvent.Add(value);
        remove => MuteStatusChangedEvent.Remove(value);
    }

    public static event OnMusicStatusChanged MusicStatusChanged
    {
        add => MusicStatusChangedEvent.Add(value);
        remove => MusicStatusChangedEvent.Remove(value);
    }

    public PlayingState MusicState => musicState;

    private AudioSource Source => audioSource ??= GetComponent<AudioSource>()
        ?? throw new InvalidOperationException("the sound service needs an audio source on its object");

    protected override void Awake() => OneInstance.FirstStays(this);

    protected override void Start() => Source.mute = IsMuted();

    /// <summary>Plays an effect once; the play runs on this service so it outlives its caller.</summary>
    public void PlaySound(Sound sound, bool autoScaleVolume, float maxVolumeScale)
    {
        // Effects play many times a second: their routine objects are kept and reused.
        CRPlaySound play = idlePlays.Count > 0 ? idlePlays.Pop() : new CRPlaySound(this);
        play.Prepare(sound, autoScaleVolume, maxVolumeScale);
        StartCoroutine(play);
    }

    private readonly Stack<CRPlaySound> idlePlays = new();

    /// <summary>
    /// One effect play: dropped when this sound already counts <see cref="maxSimultaneousSounds"/>
    /// plays; otherwise counted, played at the volume shared among its overlapping plays, and
    /// counted for 70 % of its clip's length. A play cut short (the service's object switched off)
    /// stops counting all the same, or the sound would stay quieter, or silent, for good.
    /// </summary>
    private sealed class CRPlaySound(SoundManager owner) : ReusableRoutine
    {
        private Sound sound = new();
        private bool autoScaleVolume;
        private float maxVolumeScale;
        private bool counted;

        public void Prepare(Sound what, bool autoScale, float maxVolume)
        {
            sound = what;
            autoScaleVolume = autoScale;
            maxVolumeScale = maxVolume;
        }

        protected override Wait? Step(int index)
        {
            if (index == 0)
            {
                if (sound.simultaneousPlayCount >= owner.maxSimultaneousSounds)
                {
                    return null;
                }

                sound.simultaneousPlayCount++;
                counted = true;
                float volume = maxVolumeScale;
                if (autoScaleVolume && sound.simultaneousPlayCount >= 1)
                {
                    volume = maxVolumeScale / sound.simultaneousPlayCount;
                }

                if (sound.clip is not null)
                {
                    owner.Source.PlayOneShot(sound.clip, volume);
                }

                return Wait.Seconds(0.7f * (sound.clip?.Length ?? 0f));
            }

            return null;
        }

        protected override void OnEnded()
        {
            if (counted)
            {
                sound.simultaneousPlayCount--;
                counted = false;
            }

            owner.idlePlays.Push(this);
        }
    }

    public void PlayMusic(Sound music, bool loop)
    {
        if (IsMusicOff())
        {
            return;
        }

        Source.clip = music.clip;
        Source.loop = loop;
        Source.Play();
        musicState = PlayingState.Playing;
    }

    public void PauseMusic()
    {
        if (musicState == PlayingState.Playing)
        {
            Source.Pause();
            musicState = PlayingState.Paused;
        }
    }

    public void ResumeMusic()
    {
        if (musicState == PlayingState.Paused)
        {
            Source.UnPause();
            musicState = PlayingState.Playing;
        }
    }

    public void StopMusic()
    {
        Source.Stop();
        musicState = PlayingState.Stopped;
    }

    public bool IsMuted() => World.Store.GetInt(MUTE_PREF_KEY, UN_MUTED) == MUTED;

    public bool IsMusicOff() => World.Store.GetInt(MUSIC_PREF_KEY, MUSIC_ON) == MUSIC_OFF;

    public void ToggleMute()
    {
        bool muted = IsMuted();
        if (muted)
        {
            World.Store.SetInt(MUTE_PREF_KEY, UN_MUTED);
            MuteStatusChangedEvent.Handlers?.Invoke(false);
        }
        else
        {
            World.Store.SetInt(MUTE_PREF_KEY, MUTED);
            MuteStatusChangedEvent.Handlers?.Invoke(true);
        }

        Source.mute = !muted;
    }

    public void ToggleMusic()
    {
        if (IsMusicOff())
        {
            World.Store.SetInt(MUSIC_PREF_KEY, MUSIC_ON);
            if (musicState == PlayingState.Paused)
            {
                ResumeMusic();
            }

            MusicStatusChangedEvent.Handlers?.Invoke(true);
        }
        else
        {
            World.Store.SetInt(MUSIC_PREF_KEY, MUSIC_OFF);
            if (musicState == PlayingState.Playing)
            {
                PauseMusic();
            }

            MusicStatusChangedEvent.Handlers?.Invoke(false);
        }
    }

    /// <summary>One named effect and how many of its plays count as running now.</summary>
    public sealed class Sound
    {
        public AudioClip? clip;
        public int simultaneousPlayCount;
    }
}
