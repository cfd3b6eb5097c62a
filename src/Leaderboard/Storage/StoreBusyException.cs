namespace Countfall.Leaderboard.Storage;

/// <summary>The store has more work waiting than it takes; the caller is told to come back rather than wait in a queue without end.</summary>
internal sealed class StoreBusyException() : Exception("the store's write queue is full");
