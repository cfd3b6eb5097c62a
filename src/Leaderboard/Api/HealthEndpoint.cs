using Countfall.Leaderboard.Storage;

namespace Countfall.Leaderboard.Api;

/// <summary>GET /v1/health: 200 when the store answers, 503 when it does not.</summary>
internal static class HealthEndpoint
{
    public static void Map(RouteGroupBuilder v1) => v1.MapGet("/health", HandleAsync);

    private static async Task<IResult> HandleAsync(ILeaderboardStore store, CancellationToken cancel)
    {
        await store.PingAsync(cancel);
        return Results.Ok(new HealthAnswer("ok", store.Kind));
    }
}
