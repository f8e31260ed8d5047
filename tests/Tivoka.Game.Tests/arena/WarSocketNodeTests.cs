using System.Text.Json;
using Tivoka.Game.Arena.Net;
using Status = Tivoka.Game.Arena.Net.WarSocket.Status;

namespace Tivoka.Game.Tests.Arena;

/// <summary>The arena socket against node's "ws" server, over plain TCP and TLS.</summary>
public sealed class WarSocketNodeTests : IDisposable
{
    private readonly WarLog _log = new();
    private readonly List<IDisposable> _peers = [];

    public void Dispose()
    {
        foreach (var p in _peers) p.Dispose();
        _log.Dispose();
    }

    private NodePeer Peer(string? cert = null, string? key = null)
    {
        var p = NodePeer.Start(cert, key);
        _peers.Add(p);
        return p;
    }

    private static WarSocket Open(string url)
    {
        var s = WarSocket.New();
        s.Connect(url);
        s.Opens();
        return s;
    }

    [SkippableFact]
    public void Echoes_text_and_sees_the_request_as_sent()
    {
        var peer = Peer();
        var h = Open(peer.Url("/headers"));
        var headers = JsonDocument.Parse(h.Next()).RootElement;
        Assert.Equal("127.0.0.1", headers.GetProperty("host").GetString());
        Assert.Equal("https://127.0.0.1", headers.GetProperty("origin").GetString());
        Assert.Equal("13", headers.GetProperty("version").GetString());
        h.Close();

        var s = Open(peer.Url("/echo"));
        foreach (var text in new[] { "", "привет", new string('z', 125), new string('ё', 40000), new string('q', 70000) })
        {
            Assert.True(s.Send(text));
            Assert.Equal(text, s.Next());
        }
        s.Close();
        // Our close carries no code, which the server reads as 1005.
        Assert.True(peer.Printed("CLOSED /echo 1005"), string.Join("\n", peer.Lines));
        Assert.Empty(_log.Warnings);
    }

    [SkippableFact]
    public void Fragments_with_a_ping_between_arrive_whole_and_the_pong_carries_the_payload()
    {
        var s = Open(Peer().Url("/fragments"));
        Assert.Equal("Привет, арена", s.Next());
        Assert.Equal("pong:пинг-1", s.Next());
        s.Close();
        Assert.Empty(_log.Warnings);
    }

    [SkippableTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(125)]
    public void Pings_of_every_control_size_are_answered_with_their_payload(int n)
    {
        var s = Open(Peer().Url("/ping?n=" + n));
        Assert.Equal("pong:" + n + ":true", s.Next());
        s.Close();
    }

    [SkippableFact]
    public void Binary_messages_whole_and_fragmented_are_dropped()
    {
        var s = Open(Peer().Url("/binary"));
        Assert.Equal("after-binary", s.Next());
        Thread.Sleep(50);
        Assert.False(s.TryTake(out _));
        Assert.Equal(Status.Open, s.State);
        s.Close();
        Assert.Empty(_log.Warnings);
    }

    [SkippableTheory]
    [InlineData(1000, "пока")]
    [InlineData(1001, "")]
    [InlineData(4001, "матч окончен")]
    [InlineData(0, "")]
    public void The_servers_close_codes_come_back_and_end_in_order(int code, string reason)
    {
        var peer = Peer();
        var s = WarSocket.New();
        s.Connect(peer.Url("/close?code=" + code + "&reason=" + Uri.EscapeDataString(reason)));
        s.Ends(Status.Closed);
        Assert.Equal(code == 0 ? -1 : code, ((WarSocketTcp)s).CloseCode);
        Assert.Equal("closing", s.Next());
        Assert.True(peer.Printed("CLOSED /close " + (code == 0 ? 1005 : code)), string.Join("\n", peer.Lines));
        Assert.Empty(_log.Warnings);
    }

    [SkippableFact]
    public void Wss_with_a_trusted_authority_sends_the_name_and_round_trips()
    {
        var (cert, key) = TestTrust.Issued("localhost");
        var peer = Peer(cert, key);
        var s = Open(peer.Url("/sni", "wss", "localhost"));
        Assert.Equal("sni:localhost", s.Next());
        s.Close();
        var e = Open(peer.Url("/echo", "wss", "localhost"));
        var big = new string('ж', 50000);
        Assert.True(e.Send(big));
        Assert.Equal(big, e.Next());
        e.Close();
        Assert.True(peer.Printed("CLOSED /echo 1005"));
        Assert.Empty(_log.Warnings);
    }

    [SkippableFact]
    public void Wss_refuses_a_self_signed_certificate_and_one_for_another_name()
    {
        var (cert, key) = TestTrust.SelfSigned("localhost");
        var self = Peer(cert, key);
        var s = WarSocket.New();
        s.Connect(self.Url("/echo", "wss", "localhost"));
        Assert.Equal(Status.Failed, s.Settled());
        Assert.StartsWith("[WAR] сокет: AuthenticationException: ", Assert.Single(_log.Warnings));

        // Signed by the trusted authority, but for localhost while the socket asks for 127.0.0.1.
        var (c2, k2) = TestTrust.Issued("localhost");
        var other = Peer(c2, k2);
        var n = WarSocket.New();
        n.Connect(other.Url("/echo", "wss", "127.0.0.1"));
        Assert.Equal(Status.Failed, n.Settled());
        Assert.Equal(2, _log.Warnings.Count);
        Assert.StartsWith("[WAR] сокет: AuthenticationException: ", _log.Warnings[1]);
    }
}
