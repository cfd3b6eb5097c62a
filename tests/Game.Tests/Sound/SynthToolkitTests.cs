/*
 * Tests the parts of the synthesiser one at a time: oscillator, noise, envelope, low-pass filter,
 * canvas and mastering. Each test renders samples and measures something that can be worked out by
 * hand, such as zero crossings, peaks, sums or ratios. Oscillators, noise sources and envelope
 * cursors move on with each call, so every measurement starts from a new one. Filters and
 * mastering change the array they are given, and the tests then read that same array.
 */
using Countfall.Game.Sound;

namespace Countfall.Game.Tests.Sound;

public class SynthToolkitTests
{
    private const int Rate = 44100;

    [Theory]
    [InlineData(Waveform.Sine, 110)]
    [InlineData(Waveform.Sine, 1000)]
    [InlineData(Waveform.Triangle, 440)]
    [InlineData(Waveform.Square, 220)]
    [InlineData(Waveform.Square, 2500)]
    public void Oscillator_plays_the_asked_pitch_at_full_scale(Waveform wave, int hz)
    {
        var oscillator = new Oscillator(wave, hz, Rate);
        oscillator.SetFrequency(hz);
        // One second of sound, so the number of cycles counted below is the frequency itself.
        float[] second = new float[Rate];
        oscillator.Fill(second);

        int rising = 0;
        for (int i = 1; i < second.Length; i++)
        {
            // Counting only the step from below zero to zero or above takes each cycle once, even
            // when a sample lands exactly on zero.
            if (second[i - 1] < 0 && second[i] >= 0)
            {
                rising++;
            }
        }

        // One cycle either way is allowed, because the first or last crossing may fall just
        // outside the buffer.
        Assert.InRange(rising, hz - 1, hz + 1);
        Assert.InRange(second.Max(), 0.95f, 1.001f);
        Assert.InRange(second.Min(), -1.001f, -0.95f);
    }

    [Fact]
    public void High_square_has_no_harmonics_folded_back_below_nyquist()
    {
        // A naive 3 kHz square would fold its 9th, 11th and 13th harmonics onto 17.1, 11.1 and 5.1 kHz.
        var oscillator = new Oscillator(Waveform.Square, 3000, Rate);
        oscillator.SetFrequency(3000);
        // A tenth of a second holds whole cycles of all four measured frequencies (300, 510, 1110
        // and 1710), so the strong fundamental does not leak into the alias readings.
        float[] samples = new float[Rate / 10];
        oscillator.Fill(samples);

        double fundamental = Magnitude(samples, 3000);
        foreach (double alias in new[] { 5100.0, 11100.0, 17100.0 })
        {
            Assert.True(Magnitude(samples, alias) < fundamental * 1e-3, $"energy at {alias} Hz");
        }
    }

    [Fact]
    public void Noise_repeats_per_seed_differs_across_seeds_and_stays_in_range()
    {
        float[] a = Draw(42), b = Draw(42), c = Draw(43);

        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        // 0.99999994 is the largest float below 1, so this checks that 1 itself is not drawn.
        Assert.All(a, value => Assert.InRange(value, -1f, 0.99999994f));
        // The mean of 20000 such draws has a standard deviation of about 0.004, so 0.02 leaves
        // room for about five of them.
        Assert.InRange(a.Average(), -0.02, 0.02);
        Assert.InRange(a.Average(v => v * v), 0.3, 0.37); // uniform on [-1, 1) has variance 1/3

        static float[] Draw(uint seed)
        {
            var noise = new NoiseSource(seed);
            float[] values = new float[20000];
            for (int i = 0; i < values.Length; i++)
            {
                values[i] = noise.Next();
            }

            return values;
        }
    }

    [Fact]
    public void Envelope_rises_settles_and_releases_to_exact_silence_however_it_is_stepped()
    {
        var shape = new Adsr(Attack: 0.01f, Decay: 0.02f, Sustain: 0.4f, Release: 0.05f);
        var whole = new EnvelopeCursor(shape, 0.2f, Rate);
        // The gate is the held part in samples: 0.2 s is 8820, and the 0.05 s release adds 2205,
        // so the envelope is 11025 long.
        int gate = (int)(0.2f * Rate);
        Assert.Equal(gate + (int)(0.05f * Rate), whole.Length);

        // The 100 extra samples show that filling past the end writes silence.
        float[] levels = new float[whole.Length + 100];
        whole.Fill(levels);
        Assert.Equal(0f, levels[0]);
        Assert.InRange(levels.Max(), 0.99f, 1f);
        // Attack and decay take 0.03 s together, so by the end of the 0.2 s gate the level has
        // settled at the sustain of 0.4.
        Assert.InRange(levels[gate - 1], 0.39f, 0.41f);
        Assert.Equal(0f, levels[whole.Length - 1]);
        Assert.All(levels[whole.Length..], level => Assert.Equal(0f, level));
        // The first comparison reaches back to gate - 1, so the step from sustain into release is
        // covered too.
        for (int i = gate; i < whole.Length; i++)
        {
            Assert.True(levels[i] <= levels[i - 1], $"release rose at {i}");
        }

        // Voices step envelopes in blocks; odd block sizes must give the same curve (up to rounding).
        var stepped = new EnvelopeCursor(shape, 0.2f, Rate);
        float[] pieces = new float[levels.Length];
        // Sizes run 1, 14, 27 and so on up to 105, then 21, which puts the block edges at uneven
        // places in the curve. The position moves on by the old size before the next one is worked
        // out.
        for (int at = 0, size = 1; at < pieces.Length; at += size, size = size % 97 + 13)
        {
            stepped.Fill(pieces.AsSpan(at, Math.Min(size, pieces.Length - at)));
        }

        for (int i = 0; i < levels.Length; i++)
        {
            Assert.Equal(levels[i], pieces[i], 1e-5f);
        }
    }

    [Fact]
    public void Low_pass_keeps_lows_and_cuts_highs()
    {
        // A one-pole filter at 500 Hz passes about 0.98 of a 100 Hz sine and about 0.05 of a 10
        // kHz one.
        Assert.InRange(FilteredPeak(100), 0.95f, 1.01f);
        Assert.InRange(FilteredPeak(10000), 0f, 0.1f);

        static float FilteredPeak(int hz)
        {
            var oscillator = new Oscillator(Waveform.Sine, hz, Rate);
            oscillator.SetFrequency(hz);
            float[] samples = new float[Rate / 5];
            oscillator.Fill(samples);
            new OnePoleLowPass(500, Rate).Process(samples);
            // The first half is skipped so that the filter's start-up does not count towards the
            // peak.
            return samples.AsSpan(Rate / 10).ToArray().Max(s => Math.Abs(s));
        }
    }

    [Fact]
    public void Circular_canvas_wraps_a_tail_onto_its_start()
    {
        var tone = new Tone(Waveform.Triangle, 330, 0.05f, new Adsr(0.005f, 0.1f, 0.5f, 0.05f), 0.8f) { CutoffHz = 2000 };
        const int length = 4000;
        // Twice the length gives the tail room to run on straight; adding the second half to the
        // first then predicts the circular result.
        var straight = new SoundCanvas(length * 2, Rate);
        straight.AddTone(3000, tone);
        var loop = new SoundCanvas(length, Rate, circular: true);
        loop.AddTone(3000, tone);

        for (int i = 0; i < length; i++)
        {
            Assert.Equal(straight.Samples[i] + straight.Samples[i + length], loop.Samples[i], 1e-5f);
        }

        // Sample 100 lies before the tone's start at 3000, so only a wrapped tail can reach it.
        // Without this check a tone too short to wrap would pass.
        Assert.NotEqual(0f, loop.Samples[100]);
    }

    [Fact]
    public void Echo_repeats_at_the_delay_each_time_quieter()
    {
        var canvas = new SoundCanvas(1000, Rate);
        canvas.Samples[10] = 1f;
        int delay = canvas.ToSamples(0.01f);

        canvas.AddEcho(0.01f, 0.5f);

        Assert.Equal(0.5f, canvas.Samples[10 + delay]);
        Assert.Equal(0.25f, canvas.Samples[10 + 2 * delay]);
        // The delay is about 441 samples, so a third repeat would fall past the 1000 of the canvas
        // and the sum stays 1 + 0.5 + 0.25.
        Assert.Equal(1.75f, canvas.Samples.Sum(), 2);
    }

    [Fact]
    public void Finish_levels_to_the_peak_keeps_order_and_silences_the_edges()
    {
        float[] samples = new float[4410];
        for (int i = 0; i < samples.Length; i++)
        {
            // Runs of 350 loud samples alternate with 350 at a fifth of the level. Samples 400 and
            // 430, compared at the end, both lie in the first quiet run.
            samples[i] = 3f * MathF.Sin(i * 0.05f) * (i % 700 < 350 ? 1f : 0.2f);
        }

        Mastering.Finish(samples, Rate, 0.6f);

        Assert.InRange(samples.Max(s => Math.Abs(s)), 0.59f, 0.6f);
        Assert.Equal(0f, samples[0]);
        Assert.Equal(0f, samples[^1]);
        // Quiet passages stay in proportion; only the tallest peaks are bent.
        Assert.Equal(MathF.Sin(400 * 0.05f) / MathF.Sin(430 * 0.05f), samples[400] / samples[430], 3);
    }

    [Fact]
    public void Limit_refuses_a_broken_sound_and_leaves_silence_alone()
    {
        Assert.Throws<InvalidOperationException>(() => Mastering.Limit([0.1f, float.NaN, 0.2f], 0.5f));
        Assert.Throws<InvalidOperationException>(() => Mastering.Limit([0.1f, float.PositiveInfinity], 0.5f));

        // Silence has a peak of zero, and scaling by a division with that peak would turn the
        // samples into NaN.
        float[] silence = new float[64];
        Mastering.Limit(silence, 0.5f);
        Assert.All(silence, s => Assert.Equal(0f, s));
    }

    /// <summary>Goertzel magnitude of one frequency, normalised by length.</summary>
    private static double Magnitude(float[] samples, double hz)
    {
        double coefficient = 2 * Math.Cos(2 * Math.PI * hz / Rate);
        double previous = 0, beforePrevious = 0;
        foreach (float s in samples)
        {
            double current = s + coefficient * previous - beforePrevious;
            beforePrevious = previous;
            previous = current;
        }
        double power = previous * previous + beforePrevious * beforePrevious - coefficient * previous * beforePrevious;
        // Rounding can leave the power just below zero when the frequency is absent, and Sqrt
        // would then give NaN. A full-scale sine at hz reads about 0.5, so callers compare
        // magnitudes with each other.
        return Math.Sqrt(Math.Max(power, 0)) / samples.Length;
    }
}
