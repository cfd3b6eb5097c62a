using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Countfall.Leaderboard.Api;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;

namespace Countfall.Leaderboard.Security;

/// <summary>
/// Three fixed windows in ASP.NET Core's rate-limiting middleware, all answering 429 with a
/// Retry-After: every request counts against its address; registrations also against the
/// address's hourly allowance; posts also against their token. The token is counted by a hash of
/// what was sent, so a request that names another player's id cannot spend that player's
/// allowance.
/// </summary>
internal static class RateLimits
{
    public const string Registering = "registering";
    public const string Posting = "posting";

    public static void AddLeaderboardRateLimits(this IServiceCollection services)
    {
        services.AddRateLimiter(_ => { });
        services.AddOptions<RateLimiterOptions>().Configure<IOptions<LeaderboardOptions>, TimeProvider>(
            (limiter, options, clock) => Configure(limiter, options.Value, clock));
    }

    /// <summary>Marks an endpoint for the registration or the posting allowance.</summary>
    public static TBuilder LimitedAs<TBuilder>(this TBuilder endpoint, string allowance)
        where TBuilder : IEndpointConventionBuilder => endpoint.WithMetadata(new Allowance(allowance));

    /// <summary>
    /// The client's address as the limits count it. An IPv6 client usually holds a whole /64, so
    /// that is counted as one address.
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

    /// <summary>Half of SHA-256 of whatever was sent as the token, or the address when nothing was.</summary>
    public static RateKey Token(HttpContext context)
    {
        string? token = Bearer.Presented(context.Request);
        if (token is null)
        {
            return Address(context);
        }

        Span<byte> text = stackalloc byte[256];
        Span<byte> hash = stackalloc byte[32];
        if (Encoding.UTF8.GetMaxByteCount(token.Length) <= text.Length)
        {
            SHA256.HashData(text[..Encoding.UTF8.GetBytes(token, text)], hash);
        }
        else
        {
            SHA256.HashData(Encoding.UTF8.GetBytes(token), hash);
        }

        return new RateKey(BinaryPrimitives.ReadUInt64LittleEndian(hash), BinaryPrimitives.ReadUInt64LittleEndian(hash[8..]));
    }

    private static void Configure(RateLimiterOptions limiter, LeaderboardOptions options, TimeProvider clock)
    {
        limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        limiter.GlobalLimiter = PartitionedRateLimiter.CreateChained(
            new WindowLimiter(context => Address(context), options.AddressRequestsPerMinute, TimeSpan.FromMinutes(1), clock),
            new WindowLimiter(context => For(context, Registering) ? Address(context) : null, options.AddressRegistrationsPerHour, TimeSpan.FromHours(1), clock),
            new WindowLimiter(context => For(context, Posting) ? Token(context) : null, options.TokenPostsPerMinute, TimeSpan.FromMinutes(1), clock));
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

    private static bool For(HttpContext context, string allowance) =>
        context.GetEndpoint()?.Metadata.GetMetadata<Allowance>()?.Name == allowance;

    private sealed record Allowance(string Name);
}
