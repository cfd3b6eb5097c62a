using System.Data.Common;
using Microsoft.AspNetCore.Diagnostics;

namespace Countfall.Leaderboard.Api;

/// <summary>
/// What a client sees when a request fails for a reason that is not its input: the store
/// unreachable is a 503, anything else a bare 500. Neither carries a stack trace or an exception's
/// text; the server's log has those.
/// </summary>
internal static class Failures
{
    public static Task AnswerAsync(HttpContext context)
    {
        Exception? failure = context.Features.Get<IExceptionHandlerFeature>()?.Error;
        (int status, string problem) = failure switch
        {
            BadHttpRequestException bad => (bad.StatusCode, "the request could not be read"),
            DbException or TimeoutException or System.Net.Sockets.SocketException or OperationCanceledException =>
                (StatusCodes.Status503ServiceUnavailable, "the leaderboard store is not answering; try again later"),
            _ => (StatusCodes.Status500InternalServerError, "the service failed; try again later"),
        };
        return Refusals.Answer(status, problem).ExecuteAsync(context);
    }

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
}
