using System.Text.Json;
using Countfall.Leaderboard.Security;
using Countfall.Leaderboard.Storage;

namespace Countfall.Leaderboard.Api;

/// <summary>
/// POST /v1/boards/{board}/players/{playerId}/scores {"score": N} with the player's bearer
/// token: the board keeps the player's best. The answer says what the best now is and whether
/// this post raised it. A player's posts count against the player's allowance once the token has
/// shown whose they are.
/// </summary>
internal static class PostScoreEndpoint
{
    public static void Map(RouteGroupBuilder v1) =>
        v1.MapPost("/boards/{board}/players/{playerId}/scores", HandleAsync);

    private static async Task<IResult> HandleAsync(string board, string playerId, HttpRequest request, TimelyStore store, VerifiedTokens verified,
        RequestLimits limits, TimeProvider clock)
    {
        if (!Fields.TryBoard(board, out string problem) || !Fields.TryPlayerId(playerId, out long id, out problem))
        {
            return Refusals.Bad(problem);
        }

        IResult? refusal = await Bearer.RefuseUnlessAsync(request, id, store, verified)
            ?? await limits.RefuseAsync(limits.Posts, RateKey.Player(id), request.HttpContext);
        if (refusal is not null)
        {
            return refusal;
        }

        (JsonElement body, refusal) = await JsonBody.ReadAsync(request);
        if (refusal is not null)
        {
            return refusal;
        }

        if (!Fields.TryScore(body, out long score, out problem))
        {
            return Refusals.Bad(problem);
        }

        PostOutcome outcome = await store.PostScoreAsync(board, id, score, clock.GetUtcNow().ToUnixTimeMilliseconds(), request.HttpContext.RequestAborted);
        return Results.Ok(new PostAnswer(board, id, outcome.Best, outcome.Improved));
    }
}
