using System.Diagnostics;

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
/// </summary>
internal sealed class FrameMeter
{
    public const int WarmUpFrames = 600;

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
        times.Add((long)Stopwatch.GetElapsedTime(mark, now).TotalMicroseconds);
        mark = now;
        Frames++;
        bytesAtEnd = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Stop() => clock.Stop();

    public double WallSeconds => clock.Elapsed.TotalSeconds;

    public double BytesPerFrame => Steps > WarmUpFrames ? (double)(bytesAtEnd - bytesWhenWarm) / (Steps - WarmUpFrames) : 0.0;

    public double FramesPerSecond => WallSeconds > 0 ? Frames / WallSeconds : 0.0;

    public double FrameMsP50 => times.PercentileMicroseconds(0.50) / 1000.0;

    public double FrameMsP99 => times.PercentileMicroseconds(0.99) / 1000.0;

    public double FrameMsMax => times.MaxMicroseconds / 1000.0;
}
