namespace Countfall.Engine.Timing;

/// <summary>
/// Frame time as a value the world owns. Scaled time is what the game's rules run on; real time
/// ignores <see cref="TimeScale"/> (only the rewarded-video wait uses it). Game time is kept in
/// double so that hours of play do not lose the sixtieths of a second that waits compare against.
/// </summary>
public sealed class GameTime
{
    /// <summary>Waits compare against sums of frame steps; this forgives the rounding of such sums.</summary>
    internal const double WaitTolerance = 1e-6;

    /// <summary>
    /// The same forgiveness for game code that adds frame steps up itself in 32-bit floats: sixty
    /// sixtieths make 0.9999997, not 1, so a test "sum reached the duration" would fire a frame
    /// late. Compare <c>sum + StepSumTolerance &gt;= duration</c>.
    /// </summary>
    public const float StepSumTolerance = 1e-4f;

    private double scaledTime;
    private double realTime;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started, at the start of this frame.</summary>
    public float Time => (float)scaledTime;

    public double TimeAsDouble => scaledTime;

    /// <summary>Real seconds since the world started.</summary>
    public double RealTime => realTime;

    /// <summary>Frames begun since the world started; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Nothing in the game changes it; kept for the engine's own completeness.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The frame rate the game asks the window for; the headless host ignores it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal void Advance(float realSeconds, bool paused = false)
    {
        UnscaledDeltaTime = realSeconds;
        DeltaTime = paused ? 0f : realSeconds * TimeScale;
        realTime += realSeconds;
        scaledTime += DeltaTime;
        FrameCount++;
    }
}
