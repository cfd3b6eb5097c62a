using Countfall.Leaderboard.Storage;
using Microsoft.Extensions.Options;

namespace Countfall.Leaderboard.Api;

/// <summary>
/// The day's board, of verified scores only, each player's best of the day:
/// GET /v1/daily/{date}/top?count=N and GET /v1/daily/{date}/players/{playerId}/around?count=N,
/// shaped as the other boards' answers, each row with the run that made it (its record can be
/// watched). GET /v1/daily/verifiers says which verifiers are at work and which simulation
/// versions they play: a record of any other version waits until one that plays it comes.
/// </summary>
internal static class DailyBoardEndpoints
{
    public static void Map(RouteGroupBuilder v1)
    {
        v1.MapGet("/daily/{date}/top", TopAsync);
        v1.MapGet("/daily/{date}/players/{playerId}/around", AroundAsync);
        v1.MapGet("/daily/verifiers", VerifiersAsync);
    }

    private static async Task<IResult> TopAsync(string date, string? count, IOptions<LeaderboardOptions> options, TimelyStore store, CancellationToken cancel)
    {
        if (!DailyFields.TryDay(date, out DateOnly day, out string problem)
            || !Fields.TryCount(count, BoardReadEndpoints.DefaultTop, 1, options.Value.MaxTopCount, out int n, out problem))
        {
            return Refusals.Bad(problem);
        }

        string dayText = DailyFields.Text(day);
        BoardPage page = await store.TopAsync(DailyBoards.Name(dayText), n, cancel);
        return Results.Ok(await AnswerAsync(dayText, page, store, cancel));
    }

    private static async Task<IResult> AroundAsync(string date, string playerId, string? count, IOptions<LeaderboardOptions> options, TimelyStore store,
        CancellationToken cancel)
    {
        if (!DailyFields.TryDay(date, out DateOnly day, out string problem)
            || !Fields.TryPlayerId(playerId, out long id, out problem)
            || !Fields.TryCount(count, BoardReadEndpoints.DefaultAround, 0, options.Value.MaxAroundCount, out int n, out problem))
        {
            return Refusals.Bad(problem);
        }

        string dayText = DailyFields.Text(day);
        BoardPage? page = await store.AroundAsync(DailyBoards.Name(dayText), id, n, cancel);
        if (page is null)
        {
            return Refusals.Answer(StatusCodes.Status404NotFound, "the player has no verified run on this day's board");
        }

        return Results.Ok(await AnswerAsync(dayText, page, store, cancel));
    }

    private static async Task<DailyPageAnswer> AnswerAsync(string day, BoardPage page, TimelyStore store, CancellationToken cancel)
    {
        IReadOnlyDictionary<long, long> runs = await store.RunsOfRowsAsync(day, page.Rows, cancel);
        DailyRowAnswer[] rows = [.. page.Rows.Select(r => new DailyRowAnswer(r.Rank, r.PlayerId, r.Name, r.Score, runs.TryGetValue(r.PlayerId, out long run) ? run : null))];
        return new DailyPageAnswer(day, page.Players, rows);
    }

    private static async Task<IResult> VerifiersAsync(TimelyStore store, TimeProvider clock, CancellationToken cancel)
    {
        IReadOnlyList<VerifierBeat> beats = await store.VerifiersAsync(clock.GetUtcNow().ToUnixTimeMilliseconds(), cancel);
        int[] versions = [.. beats.SelectMany(b => b.Versions).Distinct().Order()];
        VerifierAnswer[] verifiers = [.. beats.Select(b => new VerifierAnswer(b.Id, b.Versions, DailyFields.Moment(b.StartedAtMs), DailyFields.Moment(b.SeenAtMs)))];
        return Results.Ok(new VerifiersAnswer(versions, verifiers));
    }
}
