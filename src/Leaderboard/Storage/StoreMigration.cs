using Countfall.Leaderboard.Security;

namespace Countfall.Leaderboard.Storage;

/// <summary>
/// Brings the store's schema up to date as the service starts, before it takes a request, and
/// says where the store is and where the limits count (made here, so a bad setting stops the start).
/// </summary>
internal sealed partial class StoreMigration(ILeaderboardStore store, IRateCounter limits, ILogger<StoreMigration> log) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        string where = StoreChoice.Describe(store);
        await MigrateAsync(store, where, cancellationToken);
        Ready(log, where, Schema.Version, limits.Where);
    }

    /// <summary>Brings <paramref name="store"/> up to date; a store that cannot be reached stops the start with a <see cref="StartupException"/>.</summary>
    public static async Task MigrateAsync(ILeaderboardStore store, string where, CancellationToken cancellationToken)
    {
        try
        {
            await store.MigrateAsync(cancellationToken);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException or System.Net.Sockets.SocketException)
        {
            throw new StartupException($"the store ({where}) cannot be opened: {e.Message}", e);
        }
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    [LoggerMessage(Level = LogLevel.Information, Message = "Leaderboard store: {Store}, schema version {Version}; limits counted in {Limits}")]
    private static partial void Ready(ILogger log, string store, int version, string limits);
}
