using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using Countfall.Leaderboard.Api;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;

namespace Countfall.Leaderboard.Security;

/// <summary>
/// Three fixed windows, all answering 429 with a Retry-After: every request counts against its
/// address; registrations also against the address's hourly allowance; posts also against their
/// token. The token is counted by a hash of what was sent, so a request that names another
/// player's id cannot spend that player's allowance.
/// </summary>
internal static class RateLimits
{
    public const string Registering = "registering";
    public const string Posting = "posting";

    public static void Configure(RateLimiterOptions limiter)
    {
        limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            Window(Address(context), Options(context).AddressRequestsPerMinute, TimeSpan.FromMinutes(1)));
        limiter.AddPolicy(Registering, context =>
            Window(Address(context), Options(context).AddressRegistrationsPerHour, TimeSpan.FromHours(1)));
        limiter.AddPolicy(Posting, context =>
            Window(Bearer.Presented(context.Request) is { } token ? Tokens.Fingerprint(token) : Address(context),
                Options(context).TokenPostsPerMinute, TimeSpan.FromMinutes(1)));
        limiter.OnRejected = (rejected, cancel) =>
        {
            HttpResponse response = rejected.HttpContext.Response;
            string wait = "later";
            if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan retryAfter))
            {
                int seconds = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds));
                response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                wait = $"in {seconds} s";
            }

            return new ValueTask(Refusals.Answer(StatusCodes.Status429TooManyRequests, $"too many requests; try again {wait}")
                .ExecuteAsync(rejected.HttpContext));
        };
    }

    /// <summary>
    /// The client's address as the rate limits see it. An IPv6 client usually holds a whole /64,
    /// so that is counted as one address.
    /// </summary>
    public static string Address(HttpContext context)
    {
        IPAddress? address = context.Connection.RemoteIpAddress;
        if (address is null)
        {
            return "local";
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            byte[] bytes = address.GetAddressBytes();
            Array.Clear(bytes, 8, 8);
            address = new IPAddress(bytes);
        }

        return address.ToString();
    }

    private static LeaderboardOptions Options(HttpContext context) =>
        context.RequestServices.GetRequiredService<IOptions<LeaderboardOptions>>().Value;

    private static RateLimitPartition<string> Window(string key, int permits, TimeSpan window) =>
        RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, permits),
            Window = window,
            QueueLimit = 0,
            AutoReplenishment = true,
        });
}
