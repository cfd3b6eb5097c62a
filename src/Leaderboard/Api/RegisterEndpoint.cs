using System.Text.Json;
using Countfall.Leaderboard.Security;
using Countfall.Leaderboard.Storage;

namespace Countfall.Leaderboard.Api;

/// <summary>
/// POST /v1/players {"name": "..."}: a new player. The answer carries the player's token; the
/// service cannot show it again, so a client keeps it.
/// </summary>
internal static class RegisterEndpoint
{
    public static void Map(RouteGroupBuilder v1) => v1.MapPost("/players", HandleAsync).LimitedAs(RateLimits.Registering);

    private static async Task<IResult> HandleAsync(HttpRequest request, ILeaderboardStore store, TimeProvider clock)
    {
        (JsonElement body, IResult? refusal) = await JsonBody.ReadAsync(request);
        if (refusal is not null)
        {
            return refusal;
        }

        if (!Fields.TryName(body, out string? raw, out string problem) || !PlayerNames.TryNormalise(raw, out string name, out problem))
        {
            return Refusals.Bad(problem);
        }

        (string secret, byte[] hash) = Tokens.NewSecret();
        long id = await store.AddPlayerAsync(name, hash, clock.GetUtcNow().ToUnixTimeMilliseconds(), request.HttpContext.RequestAborted);
        return Results.Json(new RegisterAnswer(id, name, Tokens.Format(id, secret)), statusCode: StatusCodes.Status201Created);
    }
}
