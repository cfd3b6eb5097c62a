/*
 * Checks the finished clips from SoundBank.CreateAll by measuring their samples, not by comparing
 * them with stored audio. The tests share one lazily built bank, look clips up in it through Clip
 * and measure loudness with Peak. Only the repeatability test generates a second bank, to hold
 * against the shared one. Tests must treat the shared clips as read-only, or their results would
 * depend on the order they run in.
 */
using Countfall.Engine.Audio;
using Countfall.Game.Sound;

namespace Countfall.Game.Tests.Sound;

public class SoundBankTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so only a static field spares every case from
    /// synthesising the whole bank again.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<AudioClip>> bank = new(SoundBank.CreateAll);

    /// <summary>
    /// Assert.Single fails on a missing name and on a repeated one, so callers get exactly one
    /// clip.
    /// </summary>
    private static AudioClip Clip(string name) => Assert.Single(bank.Value, clip => clip.Name == name);

    [Theory]
    [InlineData("button", 0.04, 0.09)]
    [InlineData("item", 0.15, 0.26)]
    [InlineData("bulletExplore", 0.04, 0.08)]
    [InlineData("ballExplore", 0.28, 0.45)]
    [InlineData("gameOver", 1.0, 1.4)]
    [InlineData("tick", 0.015, 0.045)]
    [InlineData("rewarded", 0.75, 1.05)]
    [InlineData("unlock", 0.55, 0.85)]
    [InlineData("music", 16.0, 32.0)]
    public void Clip_is_audible_in_range_and_starts_and_ends_silent(string name, double minSeconds, double maxSeconds)
    {
        AudioClip clip = Clip(name);

        Assert.Equal(SoundBank.SampleRate, clip.SampleRate);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        // FindIndex gives -1 when nothing matches, so a failure shows the index of the first bad
        // sample. NaN needs the IsFinite test because it compares false with both bounds.
        int bad = Array.FindIndex(clip.Samples, s => !float.IsFinite(s) || s < -1f || s > 1f);
        Assert.Equal(-1, bad);
        Assert.InRange(Peak(clip.Samples), 0.1f, 1f);

        // A sound that starts or stops on a non-zero sample clicks.
        Assert.InRange(Peak(clip.Samples.AsSpan(0, 8)), 0f, 0.02f);
        Assert.InRange(Peak(clip.Samples.AsSpan(clip.Samples.Length - 8)), 0f, 0.02f);
    }

    [Fact]
    public void Bank_holds_exactly_the_named_clips_all_different()
    {
        string[] expected = ["button", "item", "bulletExplore", "ballExplore", "gameOver", "tick", "rewarded", "unlock", "music"];
        // Both sides are sorted, so the bank's order is free, but a missing, extra or repeated
        // name fails.
        Assert.Equal(expected.Order(), bank.Value.Select(clip => clip.Name).Order());

        IReadOnlyList<AudioClip> clips = bank.Value;
        for (int a = 0; a < clips.Count; a++)
        {
            for (int b = a + 1; b < clips.Count; b++)
            {
                Assert.False(clips[a].Samples.AsSpan().SequenceEqual(clips[b].Samples), $"{clips[a].Name} equals {clips[b].Name}");
            }
        }
    }

    [Fact]
    public void Generating_again_gives_the_same_samples()
    {
        IReadOnlyList<AudioClip> again = SoundBank.CreateAll();

        foreach (AudioClip clip in again)
        {
            Assert.True(clip.Samples.AsSpan().SequenceEqual(Clip(clip.Name).Samples), $"{clip.Name} changed between runs");
        }
    }

    [Fact]
    public void Sounds_heard_many_times_a_second_are_quieter_than_the_rare_ones()
    {
        float frequent = new[] { "bulletExplore", "tick", "button" }.Max(name => Peak(Clip(name).Samples));
        float rare = new[] { "ballExplore", "gameOver", "rewarded", "unlock" }.Min(name => Peak(Clip(name).Samples));

        // The loudest of one group against the quietest of the other covers all 3 x 4 pairs in one
        // comparison.
        Assert.True(frequent < rare, $"loudest frequent sound {frequent} is not below quietest rare one {rare}");
    }

    [Fact]
    public void Music_loops_on_the_beat_grid_without_a_jump_at_the_seam_and_sits_under_the_effects()
    {
        float[] samples = Clip("music").Samples;

        // The beat is a whole number of samples, and the loop a whole number of bars of it.
        Assert.Equal(60 * SoundBank.SampleRate, MusicLoop.SamplesPerBeat * MusicLoop.BeatsPerMinute);
        Assert.Equal(0, samples.Length % (MusicLoop.SamplesPerBeat * MusicLoop.BeatsPerBar));

        // Played end to start, the step across the seam is no bigger than any step around it.
        float seam = Math.Abs(samples[0] - samples[^1]);
        float largestNearby = 0;
        for (int i = 1; i < 2000; i++)
        {
            largestNearby = Math.Max(largestNearby, Math.Abs(samples[i] - samples[i - 1]));
        }

        // The floor of 0.001 keeps a nearly silent opening, whose own steps are close to zero,
        // from failing a seam that is just as small.
        Assert.True(seam <= Math.Max(largestNearby, 0.001f), $"seam step {seam} against {largestNearby} nearby");

        Assert.InRange(Peak(samples), 0.45f, 0.5f);
    }

    private static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0;
        foreach (float s in samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }

        return peak;
    }
}
