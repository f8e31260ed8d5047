using System.Diagnostics.CodeAnalysis;

namespace Tivoka.Game.Arena.Net;

/// <summary>
/// Arena transport: one WebSocket connection carrying text messages. The arena connection makes a
/// new socket for every attempt, polls <see cref="State"/> and drains <see cref="TryTake"/> once per frame.
/// </summary>
public abstract class WarSocket
{
    /// <summary>The connection status; there is no 3.</summary>
    public enum Status
    {
        /// <summary>No connection: never connected, closed by the caller, or ended in order.</summary>
        Closed = 0,
        /// <summary>TCP connect, TLS and the upgrade are under way on the reader thread.</summary>
        Connecting = 1,
        /// <summary>Frames flow; the only status in which <see cref="Send"/> writes.</summary>
        Open = 2,
        /// <summary>Ended by an error the caller did not cause.</summary>
        Failed = 4,
    }

    /// <summary>The current status; never blocks.</summary>
    public abstract Status State { get; }

    /// <summary>Drops any earlier connection and starts connecting to a "ws" or "wss" URL; returns at once.</summary>
    /// <exception cref="UriFormatException">The URL cannot be parsed; no thread is started.</exception>
    public abstract void Connect(string url);

    /// <summary>Sends one text message; false, with nothing sent, unless the connection is open.</summary>
    public abstract bool Send(string message);

    /// <summary>Takes the oldest received text message without waiting.</summary>
    public abstract bool TryTake([MaybeNullWhen(false)] out string message);

    /// <summary>Ends the connection and discards what is queued; safe in any status, also twice.</summary>
    public abstract void Close();

    /// <summary>
    /// From now on the connection fails when nothing at all arrives from the server for
    /// <see cref="SilenceLimit"/>. The arena connection arms it after its join, when the server's
    /// replies to its pings are due.
    /// </summary>
    public abstract void ArmLiveness();

    /// <summary>How long TCP connect, TLS and the upgrade together may take before the attempt fails.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The longest silence an armed connection survives.</summary>
    public TimeSpan SilenceLimit { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A new socket of the one implementation.</summary>
    public static WarSocket New() => new WarSocketTcp();

    /// <summary>
    /// The arena endpoint on a service address: "http" becomes "ws", "https" becomes "wss", the host
    /// and a non-default port stay, and the path is <paramref name="path"/> with no query.
    /// </summary>
    public static string UrlFor(string site, string path = "/ws/")
    {
        var u = new Uri(site, UriKind.Absolute);
        var scheme = u.Scheme switch
        {
            "https" or "wss" => "wss",
            "http" or "ws" => "ws",
            _ => throw new UriFormatException("Not a service address: " + site),
        };
        // Authority leaves out a default port, which is the same number for both pairs of schemes.
        return scheme + "://" + u.Authority + (path.StartsWith('/') ? path : "/" + path);
    }
}
