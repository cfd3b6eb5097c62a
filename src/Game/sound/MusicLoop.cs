using Countfall.Engine.Audio;

namespace Countfall.Game.Sound;

/// <summary>
/// The background loop: sixteen bars in F major of bass, chord pad, melody and soft drums at 126
/// beats a minute. It is mixed on a circular canvas, so anything still ringing at the end carries on
/// over the start instead of being cut off; the final bar also thins out into a short breath before
/// the downbeat, so the very first play starts from silence too.
/// </summary>
public static class MusicLoop
{
    public const int BeatsPerMinute = 126;
    public const int BeatsPerBar = 4;
    public const int Bars = 16;

    /// <summary>Exactly 21 000 samples: the tempo was picked so every eighth falls on a whole sample.</summary>
    public const int SamplesPerBeat = SoundBank.SampleRate * 60 / BeatsPerMinute;

    public const int LoopSamples = SamplesPerBeat * BeatsPerBar * Bars;

    /// <summary>Quiet enough to sit under the effects.</summary>
    internal const float Peak = 0.5f;

    private const int SamplesPerEighth = SamplesPerBeat / 2;
    private const int EighthsPerBar = BeatsPerBar * 2;
    private const float EighthSeconds = 30f / BeatsPerMinute;
    private const float BarSeconds = EighthSeconds * EighthsPerBar;
    private const int SamplesPerBar = SamplesPerEighth * EighthsPerBar;

    /// <summary>Longer than anything in a bar rings past its end (the pad's release).</summary>
    private const int TailSamples = SoundBank.SampleRate / 2;

    private readonly record struct Chord(int Bass, int Low, int Middle, int High);

    private static readonly Chord F = new(41, 53, 57, 60);
    private static readonly Chord Am = new(45, 52, 57, 60);
    private static readonly Chord Bb = new(46, 53, 58, 62);
    private static readonly Chord C = new(48, 52, 55, 60);
    private static readonly Chord Dm = new(50, 53, 57, 62);
    private static readonly Chord Gm = new(43, 55, 58, 62);

    private static readonly Chord[] progression =
    [
        F, Am, Bb, C, F, Dm, Gm, C,
        Bb, C, Am, Dm, Gm, Bb, Gm, C,
    ];

    /// <summary>Bass per bar as (eighth, length in eighths, interval above the root).</summary>
    private static readonly (int At, int Length, int Interval)[] bassRiff = [(0, 3, 0), (3, 1, 0), (4, 2, 7), (6, 1, 12), (7, 1, 7)];

    /// <summary>The last bar drops the riff's tail so the loop can breathe before the downbeat.</summary>
    private static readonly (int At, int Length, int Interval)[] bassTurnaround = [(0, 3, 0), (3, 1, 0), (4, 2, 7)];

    /// <summary>Melody as (bar, eighth, length in eighths, note).</summary>
    private static readonly (int Bar, int At, int Length, int Note)[] melody =
    [
        (0, 0, 2, 72), (0, 2, 1, 69), (0, 3, 1, 72), (0, 4, 3, 77), (0, 7, 1, 76),
        (1, 0, 2, 76), (1, 2, 2, 72), (1, 4, 4, 69),
        (2, 0, 2, 74), (2, 2, 1, 70), (2, 3, 1, 74), (2, 4, 3, 77), (2, 7, 1, 79),
        (3, 0, 3, 79), (3, 3, 1, 77), (3, 4, 2, 76), (3, 6, 2, 72),
        (4, 0, 2, 72), (4, 2, 1, 69), (4, 3, 1, 72), (4, 4, 2, 81), (4, 6, 2, 79),
        (5, 0, 3, 77), (5, 3, 1, 76), (5, 4, 4, 74),
        (6, 0, 2, 70), (6, 2, 2, 74), (6, 4, 2, 79), (6, 6, 2, 77),
        (7, 0, 2, 76), (7, 2, 2, 74), (7, 4, 4, 72),
        (8, 0, 2, 74), (8, 2, 2, 77), (8, 4, 2, 74), (8, 6, 2, 70),
        (9, 0, 2, 76), (9, 2, 2, 79), (9, 4, 4, 76),
        (10, 0, 2, 81), (10, 2, 2, 79), (10, 4, 2, 76), (10, 6, 2, 72),
        (11, 0, 3, 74), (11, 3, 1, 72), (11, 4, 2, 69), (11, 6, 2, 74),
        (12, 0, 2, 70), (12, 2, 2, 74), (12, 4, 2, 79), (12, 6, 2, 82),
        (13, 0, 3, 81), (13, 3, 1, 79), (13, 4, 4, 77),
        (14, 0, 2, 79), (14, 2, 2, 77), (14, 4, 2, 74), (14, 6, 2, 70),
        (15, 0, 3, 72), (15, 3, 1, 74), (15, 4, 2, 76), (15, 6, 1, 79),
    ];

    public static AudioClip Create()
    {
        // Bars with the same chord sound the same, and so do repeated melody notes (every note starts
        // its oscillators from phase zero). So each distinct one is rendered once, side by side on
        // worker threads, then laid down in a fixed order wherever it recurs: the sum, and so every
        // sample, is the same on every run.
        var barKinds = new List<(Chord Chord, bool Last)>();
        int[] barKindOf = new int[Bars];
        for (int bar = 0; bar < Bars; bar++)
        {
            barKindOf[bar] = KindOf(barKinds, (progression[bar], bar == Bars - 1));
        }

        var noteKinds = new List<(int Length, int Note)>();
        int[] noteKindOf = new int[melody.Length];
        for (int i = 0; i < melody.Length; i++)
        {
            noteKindOf[i] = KindOf(noteKinds, (melody[i].Length, melody[i].Note));
        }

        float[][] rendered = new float[barKinds.Count + noteKinds.Count][];
        Parallel.For(0, rendered.Length, i => rendered[i] = i < barKinds.Count
            ? RenderBar(barKinds[i].Chord, barKinds[i].Last)
            : RenderLead(noteKinds[i - barKinds.Count].Length, noteKinds[i - barKinds.Count].Note));

        var canvas = new SoundCanvas(LoopSamples, SoundBank.SampleRate, circular: true);
        for (int bar = 0; bar < Bars; bar++)
        {
            canvas.AddSamples(bar * SamplesPerBar, rendered[barKindOf[bar]]);
        }

        for (int i = 0; i < melody.Length; i++)
        {
            (int bar, int at, int _, int _) = melody[i];
            canvas.AddSamples((bar * EighthsPerBar + at) * SamplesPerEighth, rendered[barKinds.Count + noteKindOf[i]]);
        }

        Mastering.Limit(canvas.Samples, Peak);
        return new AudioClip(SoundNames.Music, canvas.SampleRate, canvas.Samples);
    }

    private static int KindOf<T>(List<T> kinds, T key)
    {
        int index = kinds.IndexOf(key);
        if (index >= 0)
        {
            return index;
        }

        kinds.Add(key);
        return kinds.Count - 1;
    }

    /// <summary>Pad, bass and drums for one bar, with room for the pad's release to ring into the next.</summary>
    private static float[] RenderBar(Chord chord, bool last)
    {
        var bar = new SoundCanvas(SamplesPerBar + TailSamples, SoundBank.SampleRate);
        AddPad(bar, chord, last);
        AddBass(bar, chord.Bass, last ? bassTurnaround : bassRiff);
        AddDrums(bar);
        return bar.Samples;
    }

    private static void AddPad(SoundCanvas canvas, Chord chord, bool last)
    {
        // Each chord's release overlaps the next chord's swell; the last one fades out before the seam.
        var envelope = new Adsr(0.12f, 0.9f, 0.65f, last ? 0.45f : 0.3f);
        float gate = last ? BarSeconds - 0.6f : BarSeconds - 0.05f;
        AddPadNote(canvas, chord.Low, gate, envelope);
        AddPadNote(canvas, chord.Middle, gate, envelope);
        AddPadNote(canvas, chord.High, gate, envelope);
    }

    private static void AddPadNote(SoundCanvas canvas, int note, float gate, Adsr envelope)
    {
        double hz = Pitch.Hz(note);
        // Two voices a hair apart beat slowly against each other, which keeps the pad alive.
        canvas.AddTone(0, new Tone(Waveform.Triangle, hz * 1.003, gate, envelope, 0.1f));
        canvas.AddTone(0, new Tone(Waveform.Square, hz * 0.997, gate, envelope, 0.06f) { CutoffHz = 900 });
    }

    private static void AddBass(SoundCanvas canvas, int root, (int At, int Length, int Interval)[] riff)
    {
        var envelope = new Adsr(0.006f, 0.3f, 0.55f, 0.05f);
        foreach ((int at, int length, int interval) in riff)
        {
            double hz = Pitch.Hz(root + interval);
            int when = at * SamplesPerEighth;
            float gate = length * EighthSeconds - 0.03f;
            canvas.AddTone(when, new Tone(Waveform.Triangle, hz, gate, envelope, 0.5f));
            canvas.AddTone(when, new Tone(Waveform.Square, hz, gate, envelope, 0.22f) { CutoffHz = 500 });
        }
    }

    private static float[] RenderLead(int length, int note)
    {
        double hz = Pitch.Hz(note);
        float gate = length * EighthSeconds - 0.05f;
        // Only held notes get vibrato; on short ones it just sounds out of tune.
        float depth = length >= 3 ? 0.003f : 0f;
        var envelope = new Adsr(0.01f, 0.3f, 0.5f, 0.12f);
        var body = new Tone(Waveform.Triangle, hz, gate, envelope, 0.32f) { VibratoHz = 5f, VibratoDepth = depth };
        var canvas = SoundCanvas.OfSeconds(body.LengthSeconds + 0.01f, SoundBank.SampleRate);
        canvas.AddTone(0, body);
        canvas.AddTone(0, new Tone(Waveform.Square, hz, gate, envelope, 0.1f) { CutoffHz = 2200 });
        canvas.AddTone(0, new Tone(Waveform.Sine, hz * 2, gate * 0.5f, Adsr.Pluck(0.005f, 0.12f, 0.08f), 0.06f));
        return canvas.Samples;
    }

    private static void AddDrums(SoundCanvas canvas)
    {
        for (int eighth = 0; eighth < EighthsPerBar; eighth++)
        {
            int when = eighth * SamplesPerEighth;
            uint seed = (uint)eighth;
            switch (eighth)
            {
                case 0 or 4:
                    canvas.AddTone(when, new Tone(Waveform.Sine, 120, 0.06f, Adsr.Pluck(0.002f, 0.06f, 0.06f), 0.7f)
                    {
                        EndHz = 45,
                        GlideSeconds = 0.09f,
                    });
                    break;
                case 2 or 6:
                    canvas.AddNoise(when, new NoiseBurst(1000 + seed, 0.03f, Adsr.Pluck(0.002f, 0.04f, 0.06f), 0.16f)
                    {
                        CutoffHz = 4000,
                        EndCutoffHz = 1500,
                        HighPassHz = 700,
                    });
                    break;
                default:
                    canvas.AddNoise(when, new NoiseBurst(2000 + seed, 0.01f, Adsr.Pluck(0.001f, 0.01f, 0.02f), 0.07f)
                    {
                        CutoffHz = 9000,
                        HighPassHz = 5000,
                    });
                    break;
            }
        }
    }
}
