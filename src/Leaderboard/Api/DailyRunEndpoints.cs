/*
 * Takes a run's record in, reports on it and hands it out again. A post passes the shared
 * DailyCaller checks, then the day window, the ticket's form and the body, and only then reaches
 * TakeRunAsync, which decides on the ticket and gives the run id. The two reads find a run by that
 * id and require it to belong to the day in the path; the status read also needs the owner's
 * token, while the record read asks for none.
 */
using System.Buffers;
using Countfall.Leaderboard.Security;
using Countfall.Leaderboard.Storage;
using Microsoft.Extensions.Options;
using Microsoft.Net.Http.Headers;

namespace Countfall.Leaderboard.Api;

/// <summary>
/// A daily run's road through the service. POST /v1/daily/{date}/runs (signed in, with the run's
/// ticket in the Daily-Ticket header and its record as the body) queues the record for the
/// verifiers and answers 202 at once; GET /v1/daily/{date}/runs/{run} tells its owner how the
/// verification stands; GET /v1/daily/{date}/runs/{run}/record gives anyone the record of a
/// verified run, to watch. A record is never believed here: only a verifier's replay ranks it.
/// </summary>
internal static class DailyRunEndpoints
{
    public const string RecordType = "application/octet-stream";

    public static void Map(RouteGroupBuilder v1)
    {
        v1.MapPost("/daily/{date}/runs", PostAsync);
        v1.MapGet("/daily/{date}/runs/{run}", StatusAsync);
        v1.MapGet("/daily/{date}/runs/{run}/record", RecordAsync);
    }

    private static async Task<IResult> PostAsync(string date, HttpRequest request, TimelyStore store, TimeProvider clock, IOptions<LeaderboardOptions> options)
    {
        (DateOnly day, long player, IResult? refusal) = await DailyCaller.CheckAsync(date, request, limits => limits.DailyRuns);
        if (refusal is not null)
        {
            return refusal;
        }

        // The clock is read once: the same moment decides which days are open and is stored as the
        // arrival, so a post at midnight cannot be judged by two different days.
        DateTimeOffset arrived = clock.GetUtcNow();
        DateOnly today = DailyFields.DayOf(arrived);
        // Yesterday stays open so that a run begun before midnight UTC can still be posted after
        // it. A day two back is refused, and so is tomorrow.
        if (day != today && day != today.AddDays(-1))
        {
            return Refusals.Bad($"runs are taken for today and yesterday only ({DailyFields.Text(today)} and {DailyFields.Text(today.AddDays(-1))}, UTC)");
        }

        string? presented = request.Headers[DailyTickets.Header];
        if (string.IsNullOrEmpty(presented))
        {
            return Refusals.Bad($"the run's ticket is required ({DailyTickets.Header}: TICKET)");
        }

        // A ticket that cannot be read gets the same 404 as one that falls to the last arm of the
        // switch below, and gets it before the body is read.
        if (!DailyTickets.TryRead(presented, out byte[] ticket))
        {
            return NoSuchTicket;
        }

        (byte[]? record, refusal) = await ReadRecordAsync(request, options.Value.MaxRecordBytes);
        if (refusal is not null)
        {
            return refusal;
        }

        string dayText = DailyFields.Text(day);
        // The record is not null here, since ReadRecordAsync gives either a record or a refusal.
        // The ticket's player, day and earlier use are judged from what the store returns, not in
        // this method.
        TakenRun taken = await store.TakeRunAsync(ticket, player, dayText, record!, arrived.ToUnixTimeMilliseconds(), request.HttpContext.RequestAborted);
        return taken.Refusal switch
        {
            TicketRefusal.None => Results.Json(new RunAnswer(taken.RunId, DailyStatus.Verifying), statusCode: StatusCodes.Status202Accepted),
            TicketRefusal.OtherPlayer => Refusals.Answer(StatusCodes.Status403Forbidden, "the ticket was handed to another player"),
            TicketRefusal.OtherDay => Refusals.Bad($"the ticket is for the run of {taken.TicketDay}, not of {dayText}"),
            TicketRefusal.Used => Refusals.Answer(StatusCodes.Status409Conflict, "the ticket has taken its run already; each run needs a ticket of its own"),
            _ => NoSuchTicket,
        };
    }

    private static IResult NoSuchTicket => Refusals.Answer(StatusCodes.Status404NotFound, "no such ticket");

    /// <summary>The record as sent, or the refusal: not a record's type (415), over the cap (413), or empty.</summary>
    private static async Task<(byte[]? Record, IResult? Refusal)> ReadRecordAsync(HttpRequest request, int cap)
    {
        // A missing Content-Type fails to parse and is refused here too. Only the media type is
        // compared, so parameters after it do no harm.
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out MediaTypeHeaderValue? type)
            || !type.MediaType.Equals(RecordType, StringComparison.OrdinalIgnoreCase))
        {
            return (null, Refusals.Answer(StatusCodes.Status415UnsupportedMediaType, $"the body must be the run's record (Content-Type: {RecordType})"));
        }

        // ContentLength is null when the client announces no length. The comparison is then false,
        // and the cap is enforced while reading instead.
        if (request.ContentLength > cap)
        {
            return (null, BoundedBody.TooLarge(cap));
        }

        // The extra byte tells a full body from one that is too large: with a cap of 1000, a body
        // of 1000 bytes is taken, while a 1001st byte makes ReadAsync give -1. Rent may hand out a
        // longer array than asked for, so the cap is passed along rather than taken from the
        // buffer's length.
        byte[] buffer = ArrayPool<byte>.Shared.Rent(cap + 1);
        try
        {
            int length = await BoundedBody.ReadAsync(request, buffer, cap);
            if (length < 0)
            {
                return (null, BoundedBody.TooLarge(cap));
            }

            if (length == 0)
            {
                return (null, Refusals.Bad("the body is empty; it must be the run's record"));
            }

            // The record is copied to an array of its own length because the finally block gives
            // the buffer back to the pool, where another request may overwrite it.
            return (buffer.AsSpan(0, length).ToArray(), null);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static async Task<IResult> StatusAsync(string date, string run, HttpRequest request, TimelyStore store, VerifiedTokens verified)
    {
        if (!DailyFields.TryDay(date, out DateOnly day, out string problem) || !DailyFields.TryRun(run, out long id, out problem))
        {
            return Refusals.Bad(problem);
        }

        (long player, IResult? refusal) = await Bearer.AuthenticateAsync(request, store, verified);
        if (refusal is not null)
        {
            return refusal;
        }

        DailyRun? found = await store.FindRunAsync(id, request.HttpContext.RequestAborted);
        // Days are compared as text, which relies on the store keeping them in the form
        // DailyFields.Text writes. A run that exists under another day is answered like one that
        // does not exist.
        if (found is null || found.Day != DailyFields.Text(day))
        {
            return Refusals.Answer(StatusCodes.Status404NotFound, "no such run of this day");
        }

        if (found.PlayerId != player)
        {
            return Refusals.Answer(StatusCodes.Status403Forbidden, "the run belongs to another player");
        }

        return Results.Ok(new RunAnswer(found.Id, found.Status, found.Score, found.Reason));
    }

    private static async Task<IResult> RecordAsync(string date, string run, HttpContext context, TimelyStore store)
    {
        if (!DailyFields.TryDay(date, out DateOnly day, out string problem) || !DailyFields.TryRun(run, out long id, out problem))
        {
            return Refusals.Bad(problem);
        }

        // A null record becomes a single 404 that does not say why there is nothing to watch.
        byte[]? record = await store.VerifiedRecordAsync(DailyFields.Text(day), id, context.RequestAborted);
        return record is null
            ? Refusals.Answer(StatusCodes.Status404NotFound, "no verified run of this day has that id")
            : Results.Bytes(record, RecordType);
    }
}
