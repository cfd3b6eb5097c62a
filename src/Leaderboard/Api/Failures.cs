using System.Data.Common;
using System.Globalization;
using Microsoft.AspNetCore.Diagnostics;
using Countfall.Leaderboard.Serving;
using Countfall.Leaderboard.Storage;

namespace Countfall.Leaderboard.Api;

/// <summary>
/// What a client sees when a request fails for a reason that is not its input: the store
/// unreachable, too slow or too busy is a 503 with a Retry-After, anything else a bare 500.
/// Neither carries a stack trace or an exception's text. Each failure is told to the
/// <see cref="FailureLog"/>, which keeps an outage or a client from flooding the log.
/// </summary>
internal static class Failures
{
    public const string NotAnswering = "the leaderboard store is not answering; try again later";
    public const string TooSlow = "the leaderboard store did not answer in time; try again later";
    public const string Busy = "the leaderboard store is busy; try again later";

    /// <summary>The outermost step of every request: a failure below it is answered here, in the shape of every other refusal.</summary>
    public static async Task CatchAsync(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (Exception failure)
        {
            await AnswerAsync(context, failure);
        }
    }

    /// <summary>What kind of failure this was, or null when it was the client that went away (nothing to answer, nothing to log).</summary>
    public static (FailureKind Kind, int Status, string Problem)? Classify(Exception failure, RequestDeadline deadline)
    {
        if (deadline.Client.IsCancellationRequested)
        {
            return null;
        }

        return failure switch
        {
            BadHttpRequestException bad => (FailureKind.UnreadableRequest, bad.StatusCode, "the request could not be read"),
            OperationCanceledException when deadline.Passed => (FailureKind.StoreTooSlow, StatusCodes.Status503ServiceUnavailable, TooSlow),
            StoreBusyException => (FailureKind.StoreBusy, StatusCodes.Status503ServiceUnavailable, Busy),
            DbException or TimeoutException or System.Net.Sockets.SocketException or OperationCanceledException =>
                (FailureKind.StoreNotAnswering, StatusCodes.Status503ServiceUnavailable, NotAnswering),
            _ => (FailureKind.Unexpected(failure), StatusCodes.Status500InternalServerError, "the service failed; try again later"),
        };
    }

    public static void SetRetryAfter(HttpResponse response, RequestDeadline deadline) =>
        response.Headers.RetryAfter = deadline.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);

    /// <summary>Gives the bare statuses that routing answers alone (404, 405) the same JSON shape as every other refusal.</summary>
    public static Task DescribeStatusAsync(StatusCodeContext status)
    {
        HttpResponse response = status.HttpContext.Response;
        string problem = response.StatusCode switch
        {
            StatusCodes.Status404NotFound => "no such endpoint; the endpoints are under /v1",
            StatusCodes.Status405MethodNotAllowed => "that method is not allowed here",
            _ => "the request was refused",
        };
        return Refusals.Answer(response.StatusCode, problem).ExecuteAsync(status.HttpContext);
    }

    private static Task AnswerAsync(HttpContext context, Exception failure)
    {
        RequestDeadline deadline = RequestDeadline.Of(context);
        if (Classify(failure, deadline) is not { } known)
        {
            return Task.CompletedTask;
        }

        context.RequestServices.GetRequiredService<FailureLog>().Report(known.Kind, failure,
            known.Kind == FailureKind.StoreTooSlow ? $"no answer within {deadline.Length.TotalMilliseconds:F0} ms" : null);
        if (context.Response.HasStarted)
        {
            context.Abort();
            return Task.CompletedTask;
        }

        context.Response.Clear();
        if (known.Status == StatusCodes.Status503ServiceUnavailable)
        {
            SetRetryAfter(context.Response, deadline);
        }

        return Refusals.Answer(known.Status, known.Problem).ExecuteAsync(context);
    }
}
