using Microsoft.Extensions.Options;

namespace Countfall.Leaderboard.Serving;

/// <summary>
/// Every request has until its deadline (<see cref="LeaderboardOptions.RequestDeadlineMs"/>): the
/// request's cancellation token fires then, as it does when the client goes away, so a store that
/// hangs (a stopped server, a locked file) cannot hold a request past it. What is cancelled by the
/// deadline is answered 503 with a Retry-After.
/// </summary>
internal sealed class RequestDeadline
{
    private readonly CancellationToken deadline;

    private RequestDeadline(TimeSpan length, CancellationToken client, CancellationToken deadline)
    {
        Client = client;
        this.deadline = deadline;
        Length = length;
    }

    /// <summary>Fires when the client goes away, and only then.</summary>
    public CancellationToken Client { get; }

    public TimeSpan Length { get; }

    public bool Passed => deadline.IsCancellationRequested && !Client.IsCancellationRequested;

    /// <summary>Whole seconds for a Retry-After: a client that waits that long finds a store that came back, or the same answer.</summary>
    public int RetryAfterSeconds => (int)Math.Max(1, Math.Ceiling(Length.TotalSeconds));

    public static RequestDeadline Of(HttpContext context) =>
        context.Features.Get<RequestDeadline>() ?? new RequestDeadline(TimeSpan.FromSeconds(1), context.RequestAborted, CancellationToken.None);

    public static async Task EnforceAsync(HttpContext context, RequestDelegate next)
    {
        TimeSpan length = context.RequestServices.GetRequiredService<IOptions<LeaderboardOptions>>().Value.RequestDeadline;
        CancellationToken client = context.RequestAborted;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(client);
        deadline.CancelAfter(length);
        context.Features.Set(new RequestDeadline(length, client, deadline.Token));
        context.RequestAborted = deadline.Token;
        try
        {
            await next(context);
        }
        finally
        {
            context.RequestAborted = client;
        }
    }
}
