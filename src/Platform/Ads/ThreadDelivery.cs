using System.Collections.Concurrent;

namespace Countfall.Platform.Ads;

/// <summary>
/// The network's own notification thread, as a phone's ad SDK has: delays run on timers, and
/// every action, delayed or not, runs on that one thread in the order it was handed over, so a
/// video's reward is always heard before its close.
/// </summary>
internal sealed class ThreadDelivery : IAdDelivery
{
    private readonly BlockingCollection<Action> queue = [];
    private readonly Action<Exception> fault;

    public ThreadDelivery(Action<Exception> fault)
    {
        this.fault = fault;
        var thread = new Thread(Run) { IsBackground = true, Name = "Ad network notifications" };
        thread.Start();
    }

    public void After(float seconds, Action action) =>
        _ = Task.Delay(TimeSpan.FromSeconds(Math.Max(0f, seconds))).ContinueWith(_ => Soon(action), TaskScheduler.Default);

    public void Soon(Action action)
    {
        try
        {
            queue.Add(action);
        }
        catch (InvalidOperationException)
        {
            // Closed down: the program is ending and nobody waits for ads any more.
        }
    }

    public void Tick()
    {
    }

    public void Dispose() => queue.CompleteAdding();

    private void Run()
    {
        foreach (Action action in queue.GetConsumingEnumerable())
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                fault(e);
            }
        }
    }
}
