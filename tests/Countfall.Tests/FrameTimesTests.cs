/*
 * Checks the percentiles and maximum that FrameTimes reports for frame lengths in microseconds.
 * Short frames must come back exact, while longer ones may be reported slightly high but never
 * low. The tests add known lengths, then compare the answer with the true value at that rank.
 */
namespace Countfall.Tests;

public sealed class FrameTimesTests
{
    /// <summary>
    /// With the lengths 1 to 100 the value equals its rank, and ranks round up: 0.001 of 100 is
    /// 0.1, which becomes rank 1. Adding them in descending order shows that arrival order does not
    /// matter.
    /// </summary>
    [Theory]
    [InlineData(0.50, 50)]
    [InlineData(0.99, 99)]
    [InlineData(1.00, 100)]
    [InlineData(0.001, 1)]
    public void Short_frames_are_counted_to_the_microsecond(double fraction, long expected)
    {
        var times = new FrameTimes();
        for (long us = 100; us >= 1; us--)
        {
            times.Add(us);
        }

        Assert.Equal(expected, times.PercentileMicroseconds(fraction));
    }

    [Fact]
    public void One_hitch_in_a_hundred_frames_shows_in_the_slowest_but_not_the_median()
    {
        var times = new FrameTimes();
        for (int i = 0; i < 99; i++)
        {
            times.Add(16_667);
        }

        times.Add(250_000);

        // The 0.8 percent above 16 667 is the allowed rounding up.
        Assert.InRange(times.PercentileMicroseconds(0.50), 16_667, 16_667 * 1.008);
        Assert.InRange(times.PercentileMicroseconds(0.99), 16_667, 16_667 * 1.008);
        Assert.Equal(250_000, times.MaxMicroseconds);

        // Two in a hundred reach the 99th percentile.
        times.Add(250_000);
        // Now there are 101 frames, and 0.99 of 101 is 99.99, so rank 100 is asked for: the first
        // of the two hitches. The answer must be exact, not rounded past the slowest frame.
        Assert.InRange(times.PercentileMicroseconds(0.99), 250_000, 250_000);
    }

    [Fact]
    public void A_percentile_is_never_below_the_true_one_nor_far_above_it()
    {
        var random = new Random(7);
        var times = new FrameTimes();
        long[] all = new long[20_000];
        for (int i = 0; i < all.Length; i++)
        {
            // From a few microseconds to several seconds, as headless and window runs see them.
            all[i] = (long)Math.Exp(random.NextDouble() * 16);
            times.Add(all[i]);
        }

        Array.Sort(all);
        foreach (double fraction in new[] { 0.01, 0.5, 0.9, 0.99, 0.999, 1.0 })
        {
            // Rank is the fraction of the count rounded up, and the index is one less: 0.5 of 20
            // 000 is rank 10 000, index 9 999.
            long exact = all[(int)Math.Ceiling(fraction * all.Length) - 1];
            long reported = times.PercentileMicroseconds(fraction);
            Assert.True(reported >= exact && reported <= exact * 1.008 + 1, $"{fraction}: exact {exact}, reported {reported}");
        }

        Assert.Equal(all[^1], times.MaxMicroseconds);
        // The top percentile must equal the true maximum, without the rounding allowed above.
        Assert.Equal(all[^1], times.PercentileMicroseconds(1.0));
    }

    [Fact]
    public void No_frames_say_zero()
    {
        var times = new FrameTimes();

        Assert.Equal(0, times.PercentileMicroseconds(0.99));
        Assert.Equal(0, times.MaxMicroseconds);
    }
}
