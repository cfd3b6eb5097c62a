namespace Countfall.Engine.Storage;

/// <summary>
/// A timed save's disk work on a pool thread: one reused work item and its monitor, so handing
/// a save over allocates nothing. The game thread starts and finishes it; the worker only runs
/// the write it was made with and says when it is done. The write reads what the game thread
/// left for it (the save's snapshot), which nothing else touches while it is in flight.
/// </summary>
internal sealed class BackgroundWrite(Func<Exception?> write) : IThreadPoolWorkItem
{
    private readonly object gate = new();
    private bool done = true;
    private Exception? failure;

    public bool InFlight { get; private set; }

    public bool IsDone => Volatile.Read(ref done);

    public void Start()
    {
        InFlight = true;
        failure = null;
        Volatile.Write(ref done, false);
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>Waits for the worker, if it is still writing, and says how it went.</summary>
    public Exception? Finish()
    {
        lock (gate)
        {
            while (!done)
            {
                Monitor.Wait(gate);
            }
        }

        InFlight = false;
        return failure;
    }

    void IThreadPoolWorkItem.Execute()
    {
        failure = write();
        lock (gate)
        {
            done = true;
            Monitor.PulseAll(gate);
        }
    }
}
