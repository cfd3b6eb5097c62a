using System.Net;
using Microsoft.AspNetCore.HttpOverrides;

namespace Countfall.Leaderboard.Serving;

/// <summary>
/// Behind a reverse proxy every connection comes from the proxy, so the limits would count all
/// clients as one. The proxy names the client in X-Forwarded-For; that header is read only on
/// connections from the proxies in <see cref="LeaderboardOptions.TrustedProxies"/>, and only its
/// last entry (the one the proxy wrote): anything a client wrote there itself is never believed.
/// </summary>
internal static class TrustedProxies
{
    public static void UseTrustedProxies(this IApplicationBuilder app, LeaderboardOptions options)
    {
        string[] entries = options.TrustedProxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (entries.Length == 0)
        {
            return;
        }

        var forwarding = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        // The defaults trust loopback; only what the operator named is trusted here.
        forwarding.KnownProxies.Clear();
        forwarding.KnownIPNetworks.Clear();
        foreach (string entry in entries)
        {
            if (entry.Contains('/', StringComparison.Ordinal) && System.Net.IPNetwork.TryParse(entry, out System.Net.IPNetwork network))
            {
                forwarding.KnownIPNetworks.Add(network);
            }
            else if (IPAddress.TryParse(entry, out IPAddress? address))
            {
                forwarding.KnownProxies.Add(address);
            }
            else
            {
                throw new FormatException($"Leaderboard:TrustedProxies: '{entry}' is neither an address nor a network such as 10.0.0.0/8");
            }
        }

        app.UseForwardedHeaders(forwarding);
    }
}
