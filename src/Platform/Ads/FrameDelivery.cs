namespace Countfall.Platform.Ads;

/// <summary>
/// Delays counted in frames at 60 a second, and everything run inside <see cref="Tick"/> in the
/// order it was asked for: on the game's thread, at the same frames in every run with one seed.
/// </summary>
internal sealed class FrameDelivery : IAdDelivery
{
    private const int FramesPerSecond = 60;

    private readonly List<(long Due, Action Action)> pending = [];
    private long frame;

    public void After(float seconds, Action action) =>
        pending.Add((frame + Math.Max(1L, (long)MathF.Round(seconds * FramesPerSecond)), action));

    public void Soon(Action action) => pending.Add((frame + 1, action));

    public void Tick()
    {
        frame++;

        // What an action asks for is due a frame later at the earliest, so appending is safe here.
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].Due <= frame)
            {
                Action action = pending[i].Action;
                pending.RemoveAt(i--);
                action();
            }
        }
    }

    public void Dispose() => pending.Clear();
}
