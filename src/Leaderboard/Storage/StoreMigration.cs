namespace Countfall.Leaderboard.Storage;

/// <summary>Brings the store's schema up to date as the service starts, before it takes a request.</summary>
internal sealed partial class StoreMigration(ILeaderboardStore store, ILogger<StoreMigration> log) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        string where = StoreChoice.Describe(store);
        try
        {
            await store.MigrateAsync(cancellationToken);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException or System.Net.Sockets.SocketException)
        {
            throw new StartupException($"the store ({where}) cannot be opened: {e.Message}", e);
        }

        Ready(log, where, Schema.Version);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    [LoggerMessage(Level = LogLevel.Information, Message = "Leaderboard store: {Store}, schema version {Version}")]
    private static partial void Ready(ILogger log, string store, int version);
}
