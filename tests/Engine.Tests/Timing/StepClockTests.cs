using Countfall.Engine.Timing;

namespace Countfall.Engine.Tests.Timing;

/// <summary>The window's accumulator: whole steps out of drawn frames' real time, with a ceiling.</summary>
public sealed class StepClockTests
{
    private const double Step = 1.0 / 60.0;

    [Theory]
    [InlineData(144.0, 1440, 600)]
    [InlineData(60.0, 600, 600)]
    [InlineData(50.0, 500, 600)]
    [InlineData(30.0, 300, 600)]
    public void TenSecondsOfFramesAtAnyRateRunSixHundredSteps(double framesPerSecond, int frames, int steps)
    {
        var clock = new StepClock();
        long ran = 0;
        for (int i = 0; i < frames; i++)
        {
            ran += clock.Add(1.0 / framesPerSecond);
        }

        // Ten seconds of sixtieths added in doubles may leave the last step a hair short.
        Assert.InRange(ran, steps - 1, steps);
        Assert.Equal(0, clock.Hitches);
    }

    [Fact]
    public void AFrameFasterThanAStepRunsNoneAndTheLeftoverIsTheAlpha()
    {
        var clock = new StepClock();
        Assert.Equal(0, clock.Add(Step * 0.25));
        Assert.Equal(0.25f, clock.Alpha, 1e-5f);
        Assert.Equal(0, clock.Add(Step * 0.5));
        Assert.Equal(0.75f, clock.Alpha, 1e-5f);
        Assert.Equal(1, clock.Add(Step * 0.5));
        Assert.Equal(0.25f, clock.Alpha, 1e-5f);
    }

    [Fact]
    public void AFrameFarTooLongRunsTheCeilingDropsTheRestAndCountsAHitch()
    {
        var clock = new StepClock(Step, maxStepsPerFrame: 5);
        Assert.Equal(5, clock.Add(1.0 + (Step * 0.5)));
        Assert.Equal(1, clock.Hitches);
        Assert.Equal(1.0 - (5 * Step), clock.DroppedSeconds, 1e-9);

        // What was less than a step stays for the next frame: nothing snowballs.
        Assert.Equal(0.5f, clock.Alpha, 1e-4f);
        Assert.Equal(1, clock.Add(Step * 0.6));
        Assert.Equal(1, clock.Hitches);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(-1.0)]
    [InlineData(0.0)]
    public void ATimeThatIsNoTimeRunsNothing(double seconds)
    {
        var clock = new StepClock();
        Assert.Equal(0, clock.Add(seconds));
        Assert.Equal(0, clock.Hitches);
        Assert.Equal(0f, clock.Alpha);
    }
}
