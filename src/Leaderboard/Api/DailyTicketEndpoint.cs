using Countfall.Leaderboard.Security;
using Countfall.Leaderboard.Storage;

namespace Countfall.Leaderboard.Api;

/// <summary>
/// POST /v1/daily/{date}/tickets, signed in, as a daily run starts: a ticket for today's run. The
/// ticket is bound to the player and the day; the service keeps when it was issued, so that a
/// run posted with it can be held against the time it took to play.
/// </summary>
internal static class DailyTicketEndpoint
{
    public static void Map(RouteGroupBuilder v1) => v1.MapPost("/daily/{date}/tickets", HandleAsync);

    private static async Task<IResult> HandleAsync(string date, HttpRequest request, TimelyStore store, TimeProvider clock)
    {
        (DateOnly day, long player, IResult? refusal) = await DailyCaller.CheckAsync(date, request, limits => limits.DailyTickets);
        if (refusal is not null)
        {
            return refusal;
        }

        DateTimeOffset now = clock.GetUtcNow();
        DateOnly today = DailyFields.DayOf(now);
        if (day != today)
        {
            return Refusals.Bad($"tickets are handed out for today's run only ({DailyFields.Text(today)}, UTC)");
        }

        (string ticket, byte[] hash) = DailyTickets.New();
        long issuedAt = now.ToUnixTimeMilliseconds();
        await store.IssueTicketAsync(hash, player, DailyFields.Text(day), issuedAt, request.HttpContext.RequestAborted);
        return Results.Json(new TicketAnswer(ticket, DailyFields.Text(day), DailyFields.Moment(issuedAt)), statusCode: StatusCodes.Status201Created);
    }
}
