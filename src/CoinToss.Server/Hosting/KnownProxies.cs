using System.Net;
using CoinToss.Server.Options;
using Microsoft.AspNetCore.HttpOverrides;

namespace CoinToss.Server.Hosting;

/// <summary>
/// The client address behind the operators' reverse proxies: taken from X-Forwarded-For only when
/// the connection comes from an address in Server:KnownProxies, and only the last entry (the one the
/// proxy wrote). Without the setting the header is ignored, loopback included.
/// </summary>
internal static class KnownProxies
{
    public static IReadOnlyList<IPAddress> AddKnownProxies(this IServiceCollection services, ServerOptions server)
    {
        var proxies = Parse(server.KnownProxies);
        if (proxies.Count > 0)
        {
            services.Configure<ForwardedHeadersOptions>(forwarded =>
            {
                forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
                // Whatever a client put before the proxy's own entry is the client's claim, not a fact.
                forwarded.ForwardLimit = 1;
                forwarded.KnownProxies.Clear();
                forwarded.KnownIPNetworks.Clear();
                foreach (var proxy in proxies)
                {
                    forwarded.KnownProxies.Add(proxy);
                }
            });
        }

        return proxies;
    }

    public static void UseKnownProxies(this WebApplication app, IReadOnlyList<IPAddress> proxies)
    {
        if (proxies.Count > 0)
        {
            app.UseForwardedHeaders();
        }
    }

    private static List<IPAddress> Parse(string? setting)
    {
        var proxies = new List<IPAddress>();
        foreach (var part in (setting ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            proxies.Add(IPAddress.TryParse(part, out var address)
                ? address
                : throw new InvalidOperationException($"Server:KnownProxies: '{part}' is not an IP address."));
        }

        return proxies;
    }
}
