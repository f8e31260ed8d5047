using System.Net.WebSockets;
using Tivoka.Game.Arena.Net;

namespace Tivoka.Game.Tests.Arena;

/// <summary>The arena socket against ASP.NET Core's WebSocket server.</summary>
public sealed class WarSocketKestrelTests : IAsyncLifetime
{
    private KestrelPeer _peer = null!;
    private readonly WarLog _log = new();

    public async Task InitializeAsync() => _peer = await KestrelPeer.StartAsync();

    public async Task DisposeAsync()
    {
        _log.Dispose();
        await _peer.DisposeAsync();
    }

    [Fact]
    public void Echo_at_every_length_form_and_the_largest_message()
    {
        var s = WarSocket.New();
        // The service's address gives the socket's: http becomes ws.
        s.Connect(WarSocket.UrlFor(_peer.BaseUrl, "/echo"));
        s.Opens();
        foreach (var n in new[] { 0, 1, 125, 126, 65535, 65536, WarSocketTcp.MaxMessage })
        {
            var text = new string((char)('a' + n % 26), n);
            Assert.True(s.Send(text));
            Assert.Equal(text, s.Next());
        }
        var cyrillic = "Ёж и щука: " + new string('ж', 40000);
        Assert.True(s.Send(cyrillic));
        Assert.Equal(cyrillic, s.Next());
        Assert.Equal(WarSocket.Status.Open, s.State);
        s.Close();
        Assert.Equal(WarSocket.Status.Closed, s.State);
        Assert.True(SocketWait.Until(() => !_peer.Closes.IsEmpty));
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void Cyrillic_cut_inside_its_letters_across_fragments_arrives_whole()
    {
        var s = WarSocket.New();
        s.Connect(_peer.Ws("/fragments"));
        s.Opens();
        Assert.Equal(KestrelPeer.Cyrillic, s.Next());
        Assert.False(s.TryTake(out _));
        s.Close();
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void A_message_over_the_cap_fails_the_connection_with_too_big()
    {
        var s = WarSocket.New();
        s.Connect(_peer.Ws("/say?n=" + (WarSocketTcp.MaxMessage + 1)));
        s.Ends(WarSocket.Status.Failed);
        Assert.False(s.TryTake(out _));
        Assert.True(_log.Has("[WAR] сообщение длиннее 1 МиБ, рву связь"), string.Join("\n", _log.Warnings));
        Assert.True(SocketWait.Until(() => !_peer.Closes.IsEmpty));
        Assert.True(_peer.Closes.TryPeek(out var close));
        // The client leaves the rest of the message unread, so closing its socket resets the
        // connection, and the reset may overtake the close frame at the server: then no status.
        // The code itself is checked byte by byte against the raw server.
        Assert.Contains(close.Status, new WebSocketCloseStatus?[] { WebSocketCloseStatus.MessageTooBig, null });
    }
}
