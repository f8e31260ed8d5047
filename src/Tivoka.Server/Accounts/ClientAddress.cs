using System.Net;
using Microsoft.AspNetCore.HttpOverrides;

namespace Tivoka.Server.Accounts;

/// <summary>
/// Who a request comes from. The socket's address, unless reverse proxies are configured
/// (<see cref="ServiceOptions.TrustedProxies"/>): then X-Forwarded-For as far as those proxies vouch
/// for it. Without that setting the header is ignored, so a client cannot pick the address its
/// attempts count under.
/// </summary>
internal static class ClientAddress
{
    /// <summary>The forwarded-headers middleware's options for the configured proxies; null when none are.</summary>
    public static ForwardedHeadersOptions? ForwardedFor(string trustedProxies)
    {
        var entries = trustedProxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (entries.Length == 0)
            return null;
        // The middleware trusts loopback by default; only the configured proxies may speak for a client.
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
        options.KnownIPNetworks.Clear();
        options.KnownProxies.Clear();
        foreach (var entry in entries)
        {
            if (!IPAddress.TryParse(entry, out var ip))
                throw new InvalidOperationException($"{ServiceOptions.Section}:TrustedProxies: \"{entry}\" is not an IP address.");
            ip = Canonical(ip);
            options.KnownProxies.Add(ip);
            // A dual-stack socket shows an IPv4 proxy in its IPv6 spelling.
            if (ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
                options.KnownProxies.Add(ip.MapToIPv6());
        }
        return options;
    }

    /// <summary>IPv4 clients of a dual-stack socket come as IPv4-mapped IPv6; one spelling for both.</summary>
    public static IPAddress Canonical(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    public static bool IsLoopback(IPAddress? address) => address is not null && IPAddress.IsLoopback(Canonical(address));

    /// <summary>The stored form of a client address: a hash, so the table of known addresses lists no one's IP.</summary>
    public static string Hash(string address) =>
        Secrets.HashToken(IPAddress.TryParse(address, out var ip) ? Canonical(ip).ToString() : address);
}
