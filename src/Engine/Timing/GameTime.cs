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

    /// <summary>Steps (the rules' frames) begun since the world started; the first is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Nothing in the game changes it; kept for the engine's own completeness.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>
    /// The frame rate the game asks for. Every host runs the rules at <see cref="FixedStep.StepsPerSecond"/>
    /// whatever it says; how often the window draws is the player's setting (<see cref="Core.World.DrawRateCap"/>).
    /// </summary>
    public int TargetFrameRate { get; set; } = FixedStep.StepsPerSecond;

    /// <summary>
    /// Game time as a picture drawn between the last two steps shows it: <paramref name="alpha"/>
    /// 0 is the step before, 1 this one. For looks that fade by game time.
    /// </summary>
    public double DrawTime(float alpha) => scaledTime - ((1f - alpha) * DeltaTime);

    /// <summary>Real time as a picture drawn between the last two steps shows it.</summary>
    public double DrawRealTime(float alpha) => realTime - ((1f - alpha) * UnscaledDeltaTime);

    internal void Advance(float realSeconds, bool paused = false)
    {
        UnscaledDeltaTime = realSeconds;
        DeltaTime = paused ? 0f : realSeconds * TimeScale;
        realTime += realSeconds;
        scaledTime += DeltaTime;
        FrameCount++;
    }
}
