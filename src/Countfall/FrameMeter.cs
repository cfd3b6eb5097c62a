using System.Diagnostics;

namespace Countfall;

/// <summary>
/// Counts frames and wall-clock time, and the managed bytes the loop's thread allocates per frame
/// once warm: averaged over the frames after the first <see cref="WarmUpFrames"/>, zero for a
/// shorter run.
/// </summary>
internal sealed class FrameMeter
{
    public const int WarmUpFrames = 600;

    private readonly Stopwatch clock = new();
    private long bytesWhenWarm;
    private long bytesAtEnd;

    public long Frames { get; private set; }

    public void Start() => clock.Start();

    /// <summary>Called at the end of every frame; what happens after the last one (saving, the summary) is not counted.</summary>
    public void OnFrame()
    {
        Frames++;
        bytesAtEnd = GC.GetAllocatedBytesForCurrentThread();
        if (Frames == WarmUpFrames)
        {
            bytesWhenWarm = bytesAtEnd;
        }
    }

    public void Stop() => clock.Stop();

    public double WallSeconds => clock.Elapsed.TotalSeconds;

    public double BytesPerFrame => Frames > WarmUpFrames ? (double)(bytesAtEnd - bytesWhenWarm) / (Frames - WarmUpFrames) : 0.0;

    public double FramesPerSecond => WallSeconds > 0 ? Frames / WallSeconds : 0.0;
}
