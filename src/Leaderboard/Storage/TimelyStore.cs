namespace Countfall.Leaderboard.Storage;

/// <summary>
/// The store as requests reach it: each call is passed on with the caller's token and its caller
/// stops waiting when that token fires (the request's deadline), whether or not the database
/// heeds the cancellation. A server stopped mid-reply or a lock another process holds can keep
/// the driver waiting; it cannot keep the request. A call left behind finishes or fails on its
/// own, and its failure is observed here so it is not reported as lost.
/// </summary>
internal sealed partial class TimelyStore(ILeaderboardStore store) : ILeaderboardStore
{
    public string Kind => store.Kind;

    public Task MigrateAsync(CancellationToken cancel) => InTime(store.MigrateAsync(cancel), cancel);

    public Task<long> AddPlayerAsync(string name, byte[] tokenHash, long createdAtMs, CancellationToken cancel) =>
        InTime(store.AddPlayerAsync(name, tokenHash, createdAtMs, cancel), cancel);

    public Task<byte[]?> FindTokenHashAsync(long playerId, CancellationToken cancel) => InTime(store.FindTokenHashAsync(playerId, cancel), cancel);

    public Task<PostOutcome> PostScoreAsync(string board, long playerId, long score, long postedAtMs, CancellationToken cancel) =>
        InTime(store.PostScoreAsync(board, playerId, score, postedAtMs, cancel), cancel);

    public Task<BoardPage> TopAsync(string board, int count, CancellationToken cancel) => InTime(store.TopAsync(board, count, cancel), cancel);

    public Task<BoardPage?> AroundAsync(string board, long playerId, int count, CancellationToken cancel) =>
        InTime(store.AroundAsync(board, playerId, count, cancel), cancel);

    public Task PingAsync(CancellationToken cancel) => InTime(store.PingAsync(cancel), cancel);

    public Task PingWritesAsync(CancellationToken cancel) => InTime(store.PingWritesAsync(cancel), cancel);

    private static async Task<T> InTime<T>(Task<T> call, CancellationToken cancel)
    {
        await InTime((Task)call, cancel);
        return await call;
    }

    private static async Task InTime(Task call, CancellationToken cancel)
    {
        try
        {
            await call.WaitAsync(cancel);
        }
        catch (OperationCanceledException) when (!call.IsCompleted)
        {
            _ = call.ContinueWith(static left => _ = left.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            throw;
        }
    }
}
