using Countfall.Engine.Audio;

namespace Countfall.Game.Sound;

/// <summary>Makes every sound of the game from scratch: the effects and the background loop.</summary>
public static class SoundBank
{
    public const int SampleRate = 44100;

    // Peak of each effect. The ones heard many times a second sit lowest so they never tire the ear;
    // the rare moments (a reward, the end of a run) may stand out.
    internal const float BulletExplorePeak = 0.26f;
    internal const float TickPeak = 0.3f;
    internal const float ButtonPeak = 0.4f;
    internal const float ItemPeak = 0.45f;
    internal const float BallExplorePeak = 0.55f;
    internal const float UnlockPeak = 0.55f;
    internal const float GameOverPeak = 0.5f;
    internal const float RewardedPeak = 0.6f;

    /// <summary>How each sound is made, by its name: the eight effects, then the music.</summary>
    public static IReadOnlyList<(string Name, Func<AudioClip> Make)> Recipes { get; } =
    [
        (SoundNames.Button, Button),
        (SoundNames.Item, Item),
        (SoundNames.BulletExplore, BulletExplore),
        (SoundNames.BallExplore, BallExplore),
        (SoundNames.GameOver, GameOver),
        (SoundNames.Tick, Tick),
        (SoundNames.Rewarded, Rewarded),
        (SoundNames.Unlock, Unlock),
        (SoundNames.Music, MusicLoop.Create),
    ];

    /// <summary>All eight effects followed by the music, made now; the same samples on every call.</summary>
    public static IReadOnlyList<AudioClip> CreateAll()
    {
        // The loop is most of the work; let it run alongside the effects.
        Task<AudioClip> music = Task.Run(MusicLoop.Create);
        AudioClip[] effects = [.. Recipes.Where(r => r.Name != SoundNames.Music).Select(r => r.Make())];
        return [.. effects, music.GetAwaiter().GetResult()];
    }

    /// <summary>A soft blip: a quick downward chirp with a triangle body an octave below.</summary>
    internal static AudioClip Button()
    {
        var canvas = SoundCanvas.OfSeconds(0.06f, SampleRate);
        var envelope = Adsr.Pluck(0.002f, 0.014f, 0.01f);
        canvas.AddTone(0, new Tone(Waveform.Sine, 1400, 0.044f, envelope, 1f) { EndHz = 950, GlideSeconds = 0.035f });
        canvas.AddTone(0, new Tone(Waveform.Triangle, 700, 0.044f, envelope, 0.35f) { EndHz = 475, GlideSeconds = 0.035f });
        return Finish(SoundNames.Button, canvas, ButtonPeak);
    }

    /// <summary>Two rising bell notes a fifth apart.</summary>
    internal static AudioClip Item()
    {
        var canvas = SoundCanvas.OfSeconds(0.21f, SampleRate);
        AddChime(canvas, 0f, Pitch.Hz(84), 0.09f);    // C6
        AddChime(canvas, 0.07f, Pitch.Hz(91), 0.1f);  // G6
        return Finish(SoundNames.Item, canvas, ItemPeak);
    }

    /// <summary>A tiny pop: a sine that drops fast in pitch, with a breath of noise on the hit.</summary>
    internal static AudioClip BulletExplore()
    {
        var canvas = SoundCanvas.OfSeconds(0.06f, SampleRate);
        canvas.AddTone(0, new Tone(Waveform.Sine, 520, 0.038f, Adsr.Pluck(0.001f, 0.011f, 0.015f), 1f)
        {
            EndHz = 170,
            GlideSeconds = 0.035f,
        });
        canvas.AddNoise(0, new NoiseBurst(7, 0.006f, Adsr.Pluck(0.0005f, 0.003f, 0.006f), 0.4f)
        {
            CutoffHz = 2500,
            EndCutoffHz = 900,
        });
        return Finish(SoundNames.BulletExplore, canvas, BulletExplorePeak);
    }

    /// <summary>A rounded burst: darkening noise over a falling sub thump and a short pitch drop.</summary>
    internal static AudioClip BallExplore()
    {
        var canvas = SoundCanvas.OfSeconds(0.36f, SampleRate);
        canvas.AddNoise(0, new NoiseBurst(11, 0.2f, Adsr.Pluck(0.002f, 0.07f, 0.12f), 1f)
        {
            CutoffHz = 2600,
            EndCutoffHz = 200,
            HighPassHz = 60,
        });
        canvas.AddTone(0, new Tone(Waveform.Sine, 170, 0.24f, Adsr.Pluck(0.003f, 0.1f, 0.09f), 0.9f)
        {
            EndHz = 48,
            GlideSeconds = 0.25f,
        });
        canvas.AddTone(0, new Tone(Waveform.Triangle, 440, 0.1f, Adsr.Pluck(0.002f, 0.045f, 0.05f), 0.35f)
        {
            EndHz = 110,
            GlideSeconds = 0.14f,
            CutoffHz = 1800,
        });
        return Finish(SoundNames.BallExplore, canvas, BallExplorePeak);
    }

    /// <summary>A falling minor arpeggio whose last note sags a little, like a sigh.</summary>
    internal static AudioClip GameOver()
    {
        var canvas = SoundCanvas.OfSeconds(1.2f, SampleRate);
        var step = new Adsr(0.012f, 0.22f, 0.55f, 0.08f);
        AddSoftVoice(canvas, 0.00f, Pitch.Hz(72), 0.16f, step); // C5
        AddSoftVoice(canvas, 0.21f, Pitch.Hz(67), 0.16f, step); // G4
        AddSoftVoice(canvas, 0.42f, Pitch.Hz(63), 0.16f, step); // Eb4

        double last = Pitch.Hz(60); // C4
        var hold = new Adsr(0.015f, 0.35f, 0.5f, 0.14f);
        canvas.AddTone(0.63f, new Tone(Waveform.Square, last, 0.4f, hold, 0.45f)
        {
            EndHz = last * 0.95,
            GlideSeconds = 0.5f,
            CutoffHz = 1500,
            VibratoHz = 5f,
            VibratoDepth = 0.006f,
        });
        canvas.AddTone(0.63f, new Tone(Waveform.Triangle, last, 0.4f, hold, 0.6f)
        {
            EndHz = last * 0.95,
            GlideSeconds = 0.5f,
            VibratoHz = 5f,
            VibratoDepth = 0.006f,
        });
        return Finish(SoundNames.GameOver, canvas, GameOverPeak, fadeOutSeconds: 0.02f);
    }

    /// <summary>A wood-block tick: two inharmonic, very short modes and a click of noise.</summary>
    internal static AudioClip Tick()
    {
        var canvas = SoundCanvas.OfSeconds(0.03f, SampleRate);
        canvas.AddTone(0, new Tone(Waveform.Sine, 1750, 0.01f, Adsr.Pluck(0.0005f, 0.0045f, 0.008f), 1f));
        canvas.AddTone(0, new Tone(Waveform.Sine, 3950, 0.006f, Adsr.Pluck(0.0005f, 0.0022f, 0.004f), 0.3f));
        canvas.AddNoise(0, new NoiseBurst(3, 0.002f, Adsr.Pluck(0.0003f, 0.001f, 0.002f), 0.25f)
        {
            CutoffHz = 4000,
            HighPassHz = 800,
        });
        return Finish(SoundNames.Tick, canvas, TickPeak);
    }

    /// <summary>An arpeggio up a major triad that lands on a held chord with a touch of vibrato.</summary>
    internal static AudioClip Rewarded()
    {
        var canvas = SoundCanvas.OfSeconds(0.9f, SampleRate);
        var arpeggio = new Adsr(0.004f, 0.08f, 0.35f, 0.05f);
        AddSoftVoice(canvas, 0.00f, Pitch.Hz(72), 0.08f, arpeggio); // C5
        AddSoftVoice(canvas, 0.08f, Pitch.Hz(76), 0.08f, arpeggio); // E5
        AddSoftVoice(canvas, 0.16f, Pitch.Hz(79), 0.08f, arpeggio); // G5

        var chord = new Adsr(0.012f, 0.25f, 0.6f, 0.2f);
        ReadOnlySpan<int> notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++)
        {
            double hz = Pitch.Hz(notes[i]);
            canvas.AddTone(0.25f, new Tone(Waveform.Square, hz, 0.43f, chord, 0.22f)
            {
                CutoffHz = 2600,
                VibratoHz = 5.5f,
                VibratoDepth = 0.004f,
            });
            canvas.AddTone(0.25f, new Tone(Waveform.Triangle, hz * 1.002, 0.43f, chord, 0.3f));
        }
        return Finish(SoundNames.Rewarded, canvas, RewardedPeak, fadeOutSeconds: 0.02f);
    }

    /// <summary>A fast glittering run up a major chord, trailing a few echoes.</summary>
    internal static AudioClip Unlock()
    {
        var canvas = SoundCanvas.OfSeconds(0.7f, SampleRate);
        ReadOnlySpan<int> notes = [81, 85, 88, 93, 97, 100]; // A5 C#6 E6 A6 C#7 E7
        var sparkle = Adsr.Pluck(0.002f, 0.05f, 0.04f);
        for (int i = 0; i < notes.Length; i++)
        {
            double hz = Pitch.Hz(notes[i]);
            float at = i * 0.045f;
            // A fast, shallow wobble makes each note shimmer instead of ringing flat.
            canvas.AddTone(at, new Tone(Waveform.Sine, hz, 0.08f, sparkle, 1f) { VibratoHz = 13f, VibratoDepth = 0.003f });
            canvas.AddTone(at, new Tone(Waveform.Sine, hz * 2, 0.04f, sparkle, 0.12f));
        }
        canvas.AddEcho(0.11f, 0.38f);
        return Finish(SoundNames.Unlock, canvas, UnlockPeak, fadeOutSeconds: 0.08f);
    }

    /// <summary>A bell-like note: a sine with quieter, quicker octave and twelfth partials.</summary>
    private static void AddChime(SoundCanvas canvas, float at, double hz, float gate)
    {
        canvas.AddTone(at, new Tone(Waveform.Sine, hz, gate, Adsr.Pluck(0.002f, 0.07f, 0.03f), 1f));
        canvas.AddTone(at, new Tone(Waveform.Sine, hz * 2, gate * 0.7f, Adsr.Pluck(0.002f, 0.035f, 0.02f), 0.25f));
        canvas.AddTone(at, new Tone(Waveform.Sine, hz * 3, gate * 0.5f, Adsr.Pluck(0.002f, 0.02f, 0.015f), 0.08f));
    }

    /// <summary>A warm lead note: low-passed square over a triangle.</summary>
    private static void AddSoftVoice(SoundCanvas canvas, float at, double hz, float gate, Adsr envelope)
    {
        canvas.AddTone(at, new Tone(Waveform.Square, hz, gate, envelope, 0.45f) { CutoffHz = 1800 });
        canvas.AddTone(at, new Tone(Waveform.Triangle, hz, gate, envelope, 0.6f));
    }

    private static AudioClip Finish(string name, SoundCanvas canvas, float peak, float fadeOutSeconds = 0.004f)
    {
        Mastering.Finish(canvas.Samples, canvas.SampleRate, peak, fadeOutSeconds: fadeOutSeconds);
        return new AudioClip(name, canvas.SampleRate, canvas.Samples);
    }
}
