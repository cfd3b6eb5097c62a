namespace Countfall.Platform.GameServices;

/// <summary>
/// Where a service does its slow work (a database write with its flush to disk, a network
/// call). In the window the work runs off the game's thread, one job after another in the order
/// asked, so a post never stalls a frame and two posts never overtake each other. Headless runs
/// and tests do it at once instead, which keeps a seeded run repeatable; the answer still
/// arrives through the queue, never inside the call.
/// </summary>
public sealed class ServiceWorker
{
    private readonly bool background;
    private Task tail = Task.CompletedTask;

    private ServiceWorker(bool background) => this.background = background;

    public static ServiceWorker Inline() => new(false);

    public static ServiceWorker Background() => new(true);

    /// <summary>Runs the job, now or after the jobs asked before it. Only the game's thread asks.</summary>
    public void Run(Action job)
    {
        if (!background)
        {
            job();
            return;
        }

        tail = tail.ContinueWith(_ => job(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>
    /// Runs the job after the jobs asked before it, once a wait that only they can tell has
    /// passed: <paramref name="wait"/> is asked when its turn comes, and the worker waits that
    /// long by <paramref name="clock"/> without holding a thread. Inline, the job runs at once.
    /// </summary>
    public void RunAfter(Func<TimeSpan> wait, TimeProvider clock, Action job)
    {
        if (!background)
        {
            job();
            return;
        }

        tail = tail.ContinueWith(async _ =>
        {
            TimeSpan due = wait();
            if (due > TimeSpan.Zero)
            {
                await Task.Delay(due, clock).ConfigureAwait(false);
            }

            job();
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }

    /// <summary>Waits for the jobs asked so far, up to a limit; true when they are done.</summary>
    public bool WaitIdle(TimeSpan limit)
    {
        try
        {
            return tail.Wait(limit);
        }
        catch (AggregateException)
        {
            // A job that threw is done too; the jobs report their own failures.
            return true;
        }
    }
}
