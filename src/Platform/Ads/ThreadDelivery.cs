using System.Collections.Concurrent;

namespace Countfall.Platform.Ads;

/// <summary>
/// A phone's ad SDK keeps its own time: here delays run on timers of the thread pool, as they
/// would on the SDK's threads, and never wait for the game. What they bring, though, takes
/// effect only on the game's thread, at the next step (<see cref="Tick"/>), in the order it
/// was handed over (so a video's reward is always heard before its close): whatever decides a
/// run happens at a step, and a record of the run can say at which.
/// </summary>
internal sealed class ThreadDelivery : IAdDelivery
{
    private readonly ConcurrentQueue<Action> due = new();
    private volatile bool closed;

    public void After(float seconds, Action action) =>
        _ = Task.Delay(TimeSpan.FromSeconds(Math.Max(0f, seconds))).ContinueWith(_ => Soon(action), TaskScheduler.Default);

    public void Soon(Action action)
    {
        // Closed down: the program is ending and nobody waits for ads any more.
        if (!closed)
        {
            due.Enqueue(action);
        }
    }

    /// <summary>Runs what was due before this call; what those actions hand over waits for the next step.</summary>
    public void Tick()
    {
        int n = due.Count;
        for (int i = 0; i < n && due.TryDequeue(out Action? action); i++)
        {
            action();
        }
    }

    public void Dispose()
    {
        closed = true;
        due.Clear();
    }
}
