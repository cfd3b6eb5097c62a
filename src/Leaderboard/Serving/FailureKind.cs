namespace Countfall.Leaderboard.Serving;

/// <summary>A kind of failure as the log counts it; a stack trace is written only for the kinds nobody expected.</summary>
internal sealed record FailureKind(string Name, LogLevel Level, bool WithTrace = false)
{
    public static readonly FailureKind StoreNotAnswering = new("the store is not answering", LogLevel.Warning);
    public static readonly FailureKind StoreTooSlow = new("the store did not answer in time", LogLevel.Warning);
    public static readonly FailureKind StoreBusy = new("the store's write queue is full", LogLevel.Warning);
    public static readonly FailureKind UnreadableRequest = new("a request could not be read", LogLevel.Information);
    public static readonly FailureKind SharedLimitsUnreachable = new("the shared limits are not answering; counting in this instance", LogLevel.Warning);

    /// <summary>A failure of the service itself, counted by the type of its exception.</summary>
    public static FailureKind Unexpected(Exception failure) => new($"the service failed ({failure.GetType().Name})", LogLevel.Error, WithTrace: true);
}
