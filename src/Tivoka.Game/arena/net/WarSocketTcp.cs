using System.Diagnostics.CodeAnalysis;

namespace Tivoka.Game.Arena.Net;

/// <summary>
/// The arena's WebSocket client over TCP, and TLS for "wss": the upgrade and the frames on a
/// background reader thread, received text handed over through a concurrent queue, sends on the
/// caller's thread. Every <see cref="Connect"/> starts an attempt of its own (<see cref="WarLink"/>).
/// </summary>
public sealed class WarSocketTcp : WarSocket
{
    /// <summary>The largest message the socket takes; a larger one fails the connection.</summary>
    public const int MaxMessage = WarLink.MaxMessage;

    private volatile WarLink? _link;

    public override Status State => _link?.State ?? Status.Closed;

    /// <summary>The status code of the server's close frame on the current attempt, or -1 when none came.</summary>
    public int CloseCode => _link?.CloseCode ?? -1;

    /// <summary>How many received messages wait to be taken.</summary>
    internal int Queued => _link?.In.Count ?? 0;

    public override void Connect(string url)
    {
        Close();
        var target = WarUrl.Parse(url);
        var link = new WarLink(target, ConnectTimeout, SilenceLimit);
        _link = link;
        link.Start();
    }

    public override bool Send(string message) => _link?.Send(message) ?? false;

    public override bool TryTake([MaybeNullWhen(false)] out string message)
    {
        var link = _link;
        // A reader that was ending as the caller closed may still have queued a last message.
        if (link is null || link.Stopped)
        {
            link?.In.Clear();
            message = null;
            return false;
        }
        return link.In.TryDequeue(out message);
    }

    public override void Close() => _link?.Close();

    public override void ArmLiveness() => _link?.ArmLiveness();
}
