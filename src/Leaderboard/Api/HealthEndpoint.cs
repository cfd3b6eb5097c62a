using Countfall.Leaderboard.Serving;
using Countfall.Leaderboard.Storage;

namespace Countfall.Leaderboard.Api;

/// <summary>
/// GET /v1/health: whether the store can be read and written, each within the request's
/// deadline. 200 "ok" when both answer; 200 "read-only" when reads answer and writes do not (a
/// proxy keeps sending reads to such a server); 503 "unavailable", with a Retry-After, when reads
/// do not. "problem" says what did not answer.
/// </summary>
internal static class HealthEndpoint
{
    public static void Map(RouteGroupBuilder v1) => v1.MapGet("/health", HandleAsync);

    private static async Task<IResult> HandleAsync(HttpContext context, TimelyStore store, FailureLog failures)
    {
        RequestDeadline deadline = RequestDeadline.Of(context);
        Task reads = store.PingAsync(context.RequestAborted);
        Task writes = store.PingWritesAsync(context.RequestAborted);
        string? cannotRead = await ProblemAsync(reads, "reads", deadline, failures);
        string? cannotWrite = await ProblemAsync(writes, "writes", deadline, failures);
        if (cannotRead is not null)
        {
            Failures.SetRetryAfter(context.Response, deadline);
            return Results.Json(new HealthAnswer("unavailable", store.Kind, cannotRead), statusCode: StatusCodes.Status503ServiceUnavailable);
        }

        return Results.Ok(new HealthAnswer(cannotWrite is null ? "ok" : "read-only", store.Kind, cannotWrite));
    }

    /// <summary>Null when the ping answered; otherwise what to tell, the failure counted like any other.</summary>
    private static async Task<string?> ProblemAsync(Task ping, string what, RequestDeadline deadline, FailureLog failures)
    {
        try
        {
            await ping;
            return null;
        }
        catch (Exception failure) when (Failures.Classify(failure, deadline) is { Status: StatusCodes.Status503ServiceUnavailable } known)
        {
            failures.Report(known.Kind, failure);
            return known.Kind == FailureKind.StoreTooSlow
                ? $"{what}: the store did not answer in time ({deadline.Length.TotalMilliseconds:F0} ms)"
                : $"{what}: the store is not answering";
        }
    }
}
