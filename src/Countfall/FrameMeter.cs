using System.Diagnostics;
using Countfall.Engine.Timing;

namespace Countfall;

/// <summary>
/// Counts the steps of the rules, the loop's frames and wall-clock time, the managed bytes the
/// loop's thread allocates per step once warm (averaged over the steps after the first
/// <see cref="WarmUpFrames"/>, zero for a shorter run, drawing included in the window), and how
/// long frames take. Headless a frame is a step; the window draws its frames at the display's
/// rate and runs the steps that are due between them.
/// <para>
/// A frame's time runs from a mark to the end of that frame, and every frame's end is the next
/// mark. The window leaves it at that, so it measures the wall time between presented frames,
/// waits for the display included: what a player sees. The headless loop, which never waits,
/// sets the mark itself just before each frame's work with <see cref="FrameStarting"/>.
/// </para>
/// <para>
/// A slow frame is one that took more than twice the budget of a step of the rules (1/60 s):
/// in the window a picture shown that late has let at least one step go by unseen. Frames are
/// counted slow once the first second of the run is over: the first ones set the screens up.
/// </para>
/// </summary>
internal sealed class FrameMeter
{
    public const int WarmUpFrames = 600;

    /// <summary>A frame longer than this, in microseconds, is slow: twice a step's 1/60 s.</summary>
    public const long SlowFrameMicroseconds = 2 * 1_000_000 / FixedStep.StepsPerSecond;

    /// <summary>Frames in the run's first this many seconds are never counted slow.</summary>
    public const double SettlingSeconds = 1.0;

    private readonly Stopwatch clock = new();
    private readonly FrameTimes times = new();
    private long bytesWhenWarm;
    private long bytesAtEnd;
    private long mark;

    /// <summary>Frames of the loop: pictures drawn in the window, steps headless.</summary>
    public long Frames { get; private set; }

    /// <summary>Steps of the rules run.</summary>
    public long Steps { get; private set; }

    /// <summary>Called after every step's update.</summary>
    public void OnStep()
    {
        Steps++;
        if (Steps == WarmUpFrames)
        {
            bytesWhenWarm = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    public void Start()
    {
        clock.Start();
        mark = Stopwatch.GetTimestamp();
    }

    public void FrameStarting() => mark = Stopwatch.GetTimestamp();

    /// <summary>Called at the end of every frame; what happens after the last one (saving, the summary) is not counted.</summary>
    public void OnFrame()
    {
        long now = Stopwatch.GetTimestamp();
        Record((long)Stopwatch.GetElapsedTime(mark, now).TotalMicroseconds, clock.Elapsed.TotalSeconds);
        mark = now;
        Frames++;
        bytesAtEnd = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>One frame's duration, ending this long after the run started.</summary>
    internal void Record(long microseconds, double secondsIntoRun)
    {
        times.Add(microseconds);
        if (microseconds > SlowFrameMicroseconds && secondsIntoRun > SettlingSeconds)
        {
            SlowFrames++;
        }
    }

    public void Stop() => clock.Stop();

    /// <summary>Frames over twice the budget once the first second is over.</summary>
    public long SlowFrames { get; private set; }

    public double WallSeconds => clock.Elapsed.TotalSeconds;

    public double BytesPerFrame => Steps > WarmUpFrames ? (double)(bytesAtEnd - bytesWhenWarm) / (Steps - WarmUpFrames) : 0.0;

    public double FramesPerSecond => WallSeconds > 0 ? Frames / WallSeconds : 0.0;

    public double FrameMsP50 => times.PercentileMicroseconds(0.50) / 1000.0;

    public double FrameMsP99 => times.PercentileMicroseconds(0.99) / 1000.0;

    public double FrameMsMax => times.MaxMicroseconds / 1000.0;
}
