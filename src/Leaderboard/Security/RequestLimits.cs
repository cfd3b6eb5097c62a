using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Countfall.Leaderboard.Api;
using Microsoft.Extensions.Options;

namespace Countfall.Leaderboard.Security;

/// <summary>
/// The service's allowances, all answered 429 with a Retry-After: every request counts against
/// its address; registrations also against the address's hourly allowance; score posts, daily
/// tickets and daily runs also against their player, counted once the token has proved whose it
/// is, so that a token written another way, or a request naming someone else's id, spends no
/// one's allowance. Where the counts live is the <see cref="IRateCounter"/>'s business: in this
/// process, or shared by every instance of the service.
/// </summary>
internal sealed class RequestLimits(IRateCounter counter, IOptions<LeaderboardOptions> options)
{
    public Allowance Requests { get; } = new("requests", options.Value.AddressRequestsPerMinute, TimeSpan.FromMinutes(1));

    public Allowance Registrations { get; } = new("registrations", options.Value.AddressRegistrationsPerHour, TimeSpan.FromHours(1));

    public Allowance Posts { get; } = new("posts", options.Value.TokenPostsPerMinute, TimeSpan.FromMinutes(1));

    public Allowance DailyTickets { get; } = new("daily-tickets", options.Value.DailyTicketsPerMinute, TimeSpan.FromMinutes(1));

    public Allowance DailyRuns { get; } = new("daily-runs", options.Value.DailyRunsPerMinute, TimeSpan.FromMinutes(1));

    /// <summary>The step every request passes: its address's allowance of requests.</summary>
    public static async Task EveryRequestAsync(HttpContext context, RequestDelegate next)
    {
        RequestLimits limits = context.RequestServices.GetRequiredService<RequestLimits>();
        if (await limits.RefuseAsync(limits.Requests, Address(context), context) is { } refusal)
        {
            await refusal.ExecuteAsync(context);
            return;
        }

        await next(context);
    }

    /// <summary>Counts the request against <paramref name="allowance"/>; null when it is within it, otherwise the 429 to answer.</summary>
    public async ValueTask<IResult?> RefuseAsync(Allowance allowance, RateKey key, HttpContext context)
    {
        RateDecision decision = await counter.TakeAsync(allowance, key, context.RequestAborted);
        return decision.IsAllowed ? null : new TooManyAnswer(decision.RetryAfter);
    }

    /// <summary>
    /// The client's address as the limits count it: the connection's, or the one a trusted proxy
    /// forwarded (<see cref="Serving.TrustedProxies"/>). An IPv6 client usually holds a whole /64,
    /// so that is counted as one address.
    /// </summary>
    public static RateKey Address(HttpContext context)
    {
        IPAddress? address = context.Connection.RemoteIpAddress;
        if (address is null)
        {
            return default;
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out int written);
        return address.AddressFamily == AddressFamily.InterNetworkV6
            ? new RateKey(BinaryPrimitives.ReadUInt64BigEndian(bytes), 0)
            : new RateKey(0, 0xFFFF_0000_0000UL | BinaryPrimitives.ReadUInt32BigEndian(bytes[..written]));
    }

    private sealed class TooManyAnswer(TimeSpan retryAfter) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            int seconds = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds));
            context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            return Refusals.Answer(StatusCodes.Status429TooManyRequests, $"too many requests; try again in {seconds} s").ExecuteAsync(context);
        }
    }
}
