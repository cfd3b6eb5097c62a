using System.Diagnostics;

namespace Countfall;

/// <summary>
/// Counts frames and wall-clock time, the managed bytes the loop's thread allocates per frame
/// once warm (averaged over the frames after the first <see cref="WarmUpFrames"/>, zero for a
/// shorter run), and how long frames take.
/// <para>
/// A frame's time runs from a mark to the end of that frame, and every frame's end is the next
/// mark. The window leaves it at that, so it measures the wall time between presented frames,
/// waits for the display included: what a player sees. The headless loop, which never waits,
/// sets the mark itself just before each frame's work with <see cref="FrameStarting"/>.
/// </para>
/// <para>
/// A slow frame is one that took more than twice the budget (the 60 frames a second the game
/// asks for), counted once the first second of the run is over: the first frames set the
/// screens up and are timed apart from play.
/// </para>
/// </summary>
internal sealed class FrameMeter
{
    public const int WarmUpFrames = 600;

    /// <summary>A frame longer than this, in microseconds, is slow: twice the 60-a-second budget.</summary>
    public const long SlowFrameMicroseconds = 2 * 1_000_000 / 60;

    /// <summary>Frames in the run's first this many seconds are never counted slow.</summary>
    public const double SettlingSeconds = 1.0;

    private readonly Stopwatch clock = new();
    private readonly FrameTimes times = new();
    private long bytesWhenWarm;
    private long bytesAtEnd;
    private long mark;

    public long Frames { get; private set; }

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
        if (Frames == WarmUpFrames)
        {
            bytesWhenWarm = bytesAtEnd;
        }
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

    public double BytesPerFrame => Frames > WarmUpFrames ? (double)(bytesAtEnd - bytesWhenWarm) / (Frames - WarmUpFrames) : 0.0;

    public double FramesPerSecond => WallSeconds > 0 ? Frames / WallSeconds : 0.0;

    public double FrameMsP50 => times.PercentileMicroseconds(0.50) / 1000.0;

    public double FrameMsP99 => times.PercentileMicroseconds(0.99) / 1000.0;

    public double FrameMsMax => times.MaxMicroseconds / 1000.0;
}
