namespace Tivoka.Game.Arena.Net;

/// <summary>Where an arena socket connects: parsed once, before any thread starts.</summary>
internal sealed record WarUrl(bool Secure, string Host, int Port, string HostHeader, string PathAndQuery)
{
    /// <summary>Parses a "ws" or "wss" URL; "wss" alone is secure, and a missing port is 443 or 80 to match.</summary>
    /// <exception cref="UriFormatException">Not an absolute URL with a host.</exception>
    public static WarUrl Parse(string url)
    {
        var u = new Uri(url, UriKind.Absolute);
        if (u.HostNameType is UriHostNameType.Unknown || u.Host.Length == 0 || u.IsFile || u.IsUnc)
            throw new UriFormatException("No host in " + url);
        var secure = string.Equals(u.Scheme, "wss", StringComparison.OrdinalIgnoreCase);
        var port = u.IsDefaultPort || u.Port < 0 ? secure ? 443 : 80 : u.Port;
        var path = u.PathAndQuery.Length == 0 ? "/" : u.PathAndQuery;
        // Host (the header) keeps the brackets of an IPv6 literal; IdnHost is what DNS and TLS take.
        return new WarUrl(secure, u.IdnHost, port, u.Host, path);
    }
}
