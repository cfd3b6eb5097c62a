/*
 * Steps a headless world frame by frame and asks RunLimit after each step whether the run is over.
 * xUnit builds a new instance for every case, so each starts with its own world and data folder,
 * which Dispose clears away.
 */
using Countfall.Engine.Core;
using Countfall.Engine.Hosting;

namespace Countfall.Tests;

public sealed class RunLimitTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host;

    public RunLimitTests()
    {
        var world = new World(new WorldOptions { DataFolder = folder.Path, Seed = 1 });
        host = new HeadlessHost(world);
    }

    /// <summary>
    /// Zero switches a limit off. Seconds count at 60 frames each: 0.5 gives 30, and 0.01 is 0.6 of
    /// a frame, so the run stops after the first.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(600, 0, 600)]
    [InlineData(0, 1.0, 60)]
    [InlineData(0, 0.5, 30)]
    [InlineData(0, 0.01, 1)]
    [InlineData(100, 1.0, 60)]
    [InlineData(30, 10.0, 30)]
    public void A_run_stops_at_whichever_limit_comes_first(long frames, double seconds, long stopsAfter)
    {
        var limit = new RunLimit(frames, seconds);

        Assert.False(limit.IsNone);
        Assert.Equal(stopsAfter, FramesUntilReached(limit, 10_000));
    }

    [Fact]
    public void Paused_frames_count_towards_the_seconds()
    {
        host.World.Paused = true;

        Assert.Equal(120, FramesUntilReached(new RunLimit(0, 2.0), 10_000));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, -1.0)]
    public void No_limit_never_stops(long frames, double seconds)
    {
        var limit = new RunLimit(frames, seconds);

        Assert.True(limit.IsNone);
        Assert.Equal(-1, FramesUntilReached(limit, 2_000));
    }

    public void Dispose()
    {
        // The host goes first, since its world uses the folder that is deleted next.
        host.Dispose();
        folder.Dispose();
    }

    /// <summary>Steps like the headless loop does; -1 when the limit is not met within <paramref name="most"/> frames.</summary>
    private long FramesUntilReached(RunLimit limit, int most)
    {
        // Counts finished frames, so the first question is asked with 1 after one step.
        for (long done = 1; done <= most; done++)
        {
            host.Step();
            if (limit.Reached(host.World, done))
            {
                return done;
            }
        }

        return -1;
    }
}
