namespace Countfall.Leaderboard.Storage;

/// <summary>Brings the store's schema up to date as the service starts, before it takes a request.</summary>
internal sealed class StoreMigration(ILeaderboardStore store, ILogger<StoreMigration> log) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        try
        {
            await store.MigrateAsync(cancellationToken);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException or System.Net.Sockets.SocketException)
        {
            throw new StartupException($"the store ({StoreChoice.Describe(store)}) cannot be opened: {e.Message}", e);
        }

        if (log.IsEnabled(LogLevel.Information))
        {
            log.LogInformation("Leaderboard store: {Store}, schema version {Version}", StoreChoice.Describe(store), Schema.Version);
        }
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
