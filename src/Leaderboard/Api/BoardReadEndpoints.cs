/*
 * Answers the two board reads by checking the path and query text first, then asking TimelyStore
 * for a page and wrapping it with the board's name. Both handlers stop at the first field that
 * fails and send that field's problem as the refusal, so the store is asked only with values that
 * passed. The count is bound as text, which lets Fields.TryCount word the refusal of a malformed
 * one.
 */
using Countfall.Leaderboard.Storage;
using Microsoft.Extensions.Options;

namespace Countfall.Leaderboard.Api;

/// <summary>
/// The two public reads: GET /v1/boards/{board}/top?count=N (the best N, 10 unless asked) and
/// GET /v1/boards/{board}/players/{playerId}/around?count=N (N rows each side of the player,
/// 5 unless asked).
/// </summary>
internal static class BoardReadEndpoints
{
    public const int DefaultTop = 10;
    public const int DefaultAround = 5;

    public static void Map(RouteGroupBuilder v1)
    {
        v1.MapGet("/boards/{board}/top", TopAsync);
        v1.MapGet("/boards/{board}/players/{playerId}/around", AroundAsync);
    }

    private static async Task<IResult> TopAsync(string board, string? count, IOptions<LeaderboardOptions> options, TimelyStore store, CancellationToken cancel)
    {
        if (!Fields.TryBoard(board, out string problem)
            || !Fields.TryCount(count, DefaultTop, 1, options.Value.MaxTopCount, out int n, out problem))
        {
            return Refusals.Bad(problem);
        }

        BoardPage page = await store.TopAsync(board, n, cancel);
        return Results.Ok(new PageAnswer(board, page.Players, page.Rows));
    }

    private static async Task<IResult> AroundAsync(string board, string playerId, string? count, IOptions<LeaderboardOptions> options, TimelyStore store, CancellationToken cancel)
    {
        // The least count is 0 here, against 1 for the top: count=0 passes and asks for no rows on
        // either side of the player.
        if (!Fields.TryBoard(board, out string problem)
            || !Fields.TryPlayerId(playerId, out long id, out problem)
            || !Fields.TryCount(count, DefaultAround, 0, options.Value.MaxAroundCount, out int n, out problem))
        {
            return Refusals.Bad(problem);
        }

        BoardPage? page = await store.AroundAsync(board, id, n, cancel);
        if (page is null)
        {
            return Refusals.Answer(StatusCodes.Status404NotFound, "the player has no score on this board");
        }

        return Results.Ok(new PageAnswer(board, page.Players, page.Rows));
    }
}
