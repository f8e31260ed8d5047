using System.Net;

namespace Tivoka.Server.Pages;

/// <summary>The site's own address, from the configured public URL or the address the service listens on.</summary>
internal static class SiteAddress
{
    /// <param name="wildcard">True when the address came from a listener on every interface, whose host is this machine's name.</param>
    public static string Choose(string? publicUrl, IEnumerable<string> listening, out bool wildcard)
    {
        wildcard = false;
        if (publicUrl?.Trim() is { Length: > 0 } configured)
            return configured.TrimEnd('/');
        var bound = listening.Select(BindingAddress.Parse).Where(a => !a.IsUnixPipe).ToList();
        // A service on both prefers the address that the letters can carry safely.
        var address = bound.FirstOrDefault(a => a.Scheme == "https") ?? bound.FirstOrDefault();
        if (address is null)
            return "http://localhost";
        var host = address.Host;
        if (host is "" or "0.0.0.0" or "[::]" or "::" or "+" or "*")
        {
            wildcard = true;
            host = Dns.GetHostName();
        }
        var port = address.Port == (address.Scheme == "https" ? 443 : 80) ? "" : ":" + address.Port;
        return $"{address.Scheme}://{host}{port}{address.PathBase.TrimEnd('/')}";
    }
}
