using System.Runtime.InteropServices;
using Countfall.Engine.Audio;
using Countfall.Engine.Diagnostics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Countfall.Engine.Raylib;

/// <summary>
/// Plays the game's clips on the audio device. Each clip becomes a raylib sound once, with aliases
/// sharing its samples made as overlapping copies need them (<see cref="VoiceRing"/>), so that
/// the device plays every copy the sound rules let through, to its end;
/// a source's own clip plays as a music stream (looping or not), fed every frame by
/// <see cref="Update"/>. A muted source is heard at volume zero, effects and music alike.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private static readonly byte[] WavType = ".wav\0"u8.ToArray();

    private readonly Log log;
    private readonly List<ClipHandle> handles = [];
    private readonly List<Track> tracks = [];
    private readonly List<AudioSource> waiting = [];
    private readonly Dictionary<AudioClip, Task> making = [];
    private readonly HashSet<AudioClip> failedMaking = [];

    internal RaylibAudio(Log log) => this.log = log;

    public bool IsAvailable => true;

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        // A clip still to make is not waited for: the frame goes on, and this play is not heard.
        if (!clip.IsReady)
        {
            MakeMeanwhile(clip);
            return;
        }

        if (source.mute || volume <= 0f || clip.Samples.Length == 0)
        {
            return;
        }

        Voices? voices = HandleOf(clip).VoicesFor(log);
        if (voices is null)
        {
            return;
        }

        int pick = voices.Ring.Take();
        if (pick == voices.Made)
        {
            voices.Sounds[pick] = Rl.LoadSoundAlias(voices.Sounds[0]);
            voices.Made++;
        }

        voices.Owners[pick] = source;
        Sound sound = voices.Sounds[pick];
        Rl.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Rl.PlaySound(sound);
    }

    public void Play(AudioSource source)
    {
        StopTrackOf(source);
        waiting.Remove(source);
        AudioClip? clip = source.clip;
        if (clip is not null && !clip.IsReady)
        {
            // Music still to make starts when it is ready (see Update), not by making the frame wait.
            waiting.Add(source);
            MakeMeanwhile(clip);
            return;
        }

        if (clip is null || clip.Samples.Length == 0)
        {
            return;
        }

        ClipHandle handle = HandleOf(clip);
        if (!handle.LoadMusic(log))
        {
            return;
        }

        // One stream a clip: a second source playing the same music takes it over.
        for (int i = tracks.Count - 1; i >= 0; i--)
        {
            if (tracks[i].Handle == handle)
            {
                Rl.StopMusicStream(handle.Music);
                tracks.RemoveAt(i);
            }
        }

        handle.Music.Looping = source.loop;
        Rl.StopMusicStream(handle.Music);
        Rl.SetMusicVolume(handle.Music, source.mute ? 0f : source.volume);
        Rl.PlayMusicStream(handle.Music);
        tracks.Add(new Track(source, handle));
    }

    public void Pause(AudioSource source)
    {
        if (TrackOf(source) is { } t)
        {
            Rl.PauseMusicStream(t.Handle.Music);
            t.Paused = true;
        }
    }

    public void Resume(AudioSource source)
    {
        if (TrackOf(source) is { } t)
        {
            Rl.ResumeMusicStream(t.Handle.Music);
            t.Paused = false;
        }
    }

    public void Stop(AudioSource source)
    {
        waiting.Remove(source);
        StopTrackOf(source);
    }

    public void Refresh(AudioSource source)
    {
        if (TrackOf(source) is { } t)
        {
            Rl.SetMusicVolume(t.Handle.Music, source.mute ? 0f : source.volume);
        }

        if (!source.mute)
        {
            return;
        }

        foreach (ClipHandle h in handles)
        {
            if (h.Voices is not { } v)
            {
                continue;
            }

            for (int i = 0; i < v.Made; i++)
            {
                if (v.Owners[i] == source)
                {
                    Rl.SetSoundVolume(v.Sounds[i], 0f);
                }
            }
        }
    }

    /// <summary>Feeds the music streams, and starts music whose clip has been made since it was asked for; the host calls it once a frame.</summary>
    public void Update()
    {
        if (making.Count > failedMaking.Count)
        {
            SettleMaking();
        }

        for (int i = waiting.Count - 1; i >= 0; i--)
        {
            AudioSource source = waiting[i];
            if (source.IsDestroyed || !source.IsPlaying)
            {
                waiting.RemoveAt(i);
            }
            else if (!source.IsPaused && source.clip?.IsReady != false)
            {
                waiting.RemoveAt(i);
                Play(source);
            }
        }

        for (int i = tracks.Count - 1; i >= 0; i--)
        {
            Track t = tracks[i];
            Rl.UpdateMusicStream(t.Handle.Music);
            if (!t.Paused && !Rl.IsMusicStreamPlaying(t.Handle.Music))
            {
                tracks.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        waiting.Clear();
        tracks.Clear();
        foreach (ClipHandle h in handles)
        {
            h.Release();
        }

        handles.Clear();
    }

    /// <summary>Has a worker make the clip's samples, once; the game's own warm-up may be at it already.</summary>
    private void MakeMeanwhile(AudioClip clip)
    {
        if (!making.ContainsKey(clip))
        {
            making.Add(clip, Task.Run(() => _ = clip.Samples));
        }
    }

    /// <summary>
    /// A clip made leaves the table, so that a frame looks only at makings still to settle: it is
    /// ready, and never asked for again. A clip whose making failed stays, so that it is not made
    /// again, and is said once in the log, here on the game's thread; it stays silent.
    /// </summary>
    private void SettleMaking()
    {
        foreach ((AudioClip clip, Task task) in making)
        {
            if (task.IsCompletedSuccessfully)
            {
                // Removing the entry being visited leaves the enumeration valid.
                making.Remove(clip);
            }
            else if (task.IsFaulted && failedMaking.Add(clip))
            {
                log.Warning($"Sound {clip.Name} could not be made: {task.Exception?.InnerException?.Message}");
            }
        }
    }

    private ClipHandle HandleOf(AudioClip clip)
    {
        if (clip.BackendHandle is ClipHandle h)
        {
            return h;
        }

        h = new ClipHandle(clip);
        clip.BackendHandle = h;
        handles.Add(h);
        return h;
    }

    private Track? TrackOf(AudioSource source)
    {
        for (int i = 0; i < tracks.Count; i++)
        {
            if (tracks[i].Source == source)
            {
                return tracks[i];
            }
        }

        return null;
    }

    private void StopTrackOf(AudioSource source)
    {
        for (int i = tracks.Count - 1; i >= 0; i--)
        {
            if (tracks[i].Source == source)
            {
                Rl.StopMusicStream(tracks[i].Handle.Music);
                tracks.RemoveAt(i);
            }
        }
    }

    private sealed class Track(AudioSource source, ClipHandle handle)
    {
        public AudioSource Source { get; } = source;

        public ClipHandle Handle { get; } = handle;

        public bool Paused { get; set; }
    }

    /// <summary>A clip's voices: the loaded sound first, then aliases of it, made as the ring asks for them.</summary>
    private sealed class Voices
    {
        public Voices(Sound first)
        {
            Sounds[0] = first;
            Ring = new VoiceRing(i => Rl.IsSoundPlaying(Sounds[i]));
        }

        public Sound[] Sounds { get; } = new Sound[VoiceRing.Ceiling];

        public AudioSource?[] Owners { get; } = new AudioSource?[VoiceRing.Ceiling];

        public VoiceRing Ring { get; }

        public int Made { get; set; } = 1;
    }

    /// <summary>What a clip became on the device: its effect voices and its music stream, each made on first use.</summary>
    private sealed class ClipHandle(AudioClip clip)
    {
        private bool voicesFailed;
        private bool musicFailed;
        private byte* musicData;

        public Voices? Voices { get; private set; }

        public Music Music;

        public bool HasMusic { get; private set; }

        public Voices? VoicesFor(Log log)
        {
            if (Voices is not null || voicesFailed)
            {
                return Voices;
            }

            byte* wav = WavFile.Encode(clip, out int size);
            Wave wave;
            fixed (byte* type = WavType)
            {
                wave = Rl.LoadWaveFromMemory((sbyte*)type, wav, size);
            }

            NativeMemory.Free(wav);

            if (wave.Data is null)
            {
                voicesFailed = true;
                log.Warning($"Sound {clip.Name} could not be loaded");
                return null;
            }

            Sound first = Rl.LoadSoundFromWave(wave);
            Rl.UnloadWave(wave);
            Voices = new Voices(first);
            return Voices;
        }

        public bool LoadMusic(Log log)
        {
            if (HasMusic || musicFailed)
            {
                return HasMusic;
            }

            // The stream decodes from this memory while it plays, so it lives as long as the stream.
            musicData = WavFile.Encode(clip, out int size);
            fixed (byte* type = WavType)
            {
                Music = Rl.LoadMusicStreamFromMemory((sbyte*)type, musicData, size);
            }

            if (Music.CtxData is null)
            {
                NativeMemory.Free(musicData);
                musicData = null;
                musicFailed = true;
                log.Warning($"Music {clip.Name} could not be loaded");
                return false;
            }

            HasMusic = true;
            return true;
        }

        public void Release()
        {
            if (Voices is { } v)
            {
                for (int i = v.Made - 1; i >= 1; i--)
                {
                    Rl.UnloadSoundAlias(v.Sounds[i]);
                }

                Rl.UnloadSound(v.Sounds[0]);
                Voices = null;
            }

            if (HasMusic)
            {
                Rl.UnloadMusicStream(Music);
                HasMusic = false;
            }

            if (musicData is not null)
            {
                NativeMemory.Free(musicData);
                musicData = null;
            }

            clip.BackendHandle = null;
        }
    }
}
