/*
 * Checks which recorded frames count as slow, given each frame's length in microseconds and the
 * time in the run.
 */
namespace Countfall.Tests;

public sealed class FrameMeterTests
{
    [Fact]
    public void AFrameIsSlowPastTwiceTheBudgetAndOnlyAfterTheFirstSecond()
    {
        var meter = new FrameMeter();
        // Long, but too early to count. A frame exactly at the limit does not count either, which
        // leaves two: limit + 1 and 120 000, the latter reported as 120 ms.
        meter.Record(90_000, 0.5);
        meter.Record(FrameMeter.SlowFrameMicroseconds, 2.0);
        meter.Record(FrameMeter.SlowFrameMicroseconds + 1, 2.0);
        meter.Record(16_700, 3.0);
        meter.Record(120_000, 4.0);

        Assert.Equal(2, meter.SlowFrames);
        Assert.Equal(120.0, meter.FrameMsMax);
    }
}
