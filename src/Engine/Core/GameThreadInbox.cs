using System.Collections.Concurrent;

namespace Countfall.Engine.Core;

/// <summary>
/// Answers of the services on their way to the game's thread. Any thread may post; only the
/// game drains, once a frame, so every callback runs between the game's own steps and needs no
/// lock of its own.
/// </summary>
public sealed class GameThreadInbox
{
    private readonly ConcurrentQueue<Action> waiting = new();

    public bool IsEmpty => waiting.IsEmpty;

    public void Post(Action callback) => waiting.Enqueue(callback);

    /// <summary>
    /// Runs what was posted before this call; what those callbacks post waits for the next
    /// drain. Returns how many ran.
    /// </summary>
    public int Drain()
    {
        int due = waiting.Count;
        int ran = 0;
        while (ran < due && waiting.TryDequeue(out Action? callback))
        {
            callback();
            ran++;
        }

        return ran;
    }
}
