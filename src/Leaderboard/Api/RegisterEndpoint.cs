/*
 * Registers a player in steps that each end the request with their own refusal: the address's
 * hourly allowance, the JSON body, then the name. Only when all three pass is a secret made and a
 * row written.
 */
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
    public static void Map(RouteGroupBuilder v1) => v1.MapPost("/players", HandleAsync);

    private static async Task<IResult> HandleAsync(HttpRequest request, TimelyStore store, RequestLimits limits, TimeProvider clock)
    {
        // Counted before the body is read, so a registration refused later for a bad name still
        // uses one of the address's permits.
        if (await limits.RefuseAsync(limits.Registrations, RequestLimits.Address(request.HttpContext), request.HttpContext) is { } tooMany)
        {
            return tooMany;
        }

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
        // The store gets only the hash and returns the id, which the token needs, so the token can
        // be formatted only after this write.
        long id = await store.AddPlayerAsync(name, hash, clock.GetUtcNow().ToUnixTimeMilliseconds(), request.HttpContext.RequestAborted);
        return Results.Json(new RegisterAnswer(id, name, Tokens.Format(id, secret)), statusCode: StatusCodes.Status201Created);
    }
}
