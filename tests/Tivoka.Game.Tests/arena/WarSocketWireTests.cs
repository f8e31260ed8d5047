using System.Text;
using Tivoka.Game.Arena.Net;
using Status = Tivoka.Game.Arena.Net.WarSocket.Status;

namespace Tivoka.Game.Tests.Arena;

/// <summary>The arena socket against a server played byte by byte over plain TCP.</summary>
public sealed class WarSocketWireTests : IDisposable
{
    private readonly RawPeer _peer = new();
    private readonly WarLog _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _peer.Dispose();
    }

    private (WarSocket, RawConn) Opened(byte[]? then = null)
    {
        var s = WarSocket.New();
        s.Connect(_peer.Url());
        var c = _peer.Accept();
        c.Upgrade(then);
        // Frames sent with the upgrade may already have moved the socket past Open.
        if (then is null) s.Opens();
        else s.Settled();
        return (s, c);
    }

    [Fact]
    public void The_upgrade_request_names_the_path_the_bare_host_and_an_https_origin()
    {
        using var s = new Closing(WarSocket.New());
        s.S.Connect("ws://localhost:" + _peer.Port + "/ws/?room=7");
        using var c = _peer.Accept();
        var request = c.ReadRequest();
        Assert.Equal(24, c.Key.Length);
        Assert.Equal(16, Convert.FromBase64String(c.Key).Length);
        Assert.Equal(
            "GET /ws/?room=7 HTTP/1.1\r\nHost: localhost\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
            "Sec-WebSocket-Key: " + c.Key + "\r\nSec-WebSocket-Version: 13\r\nOrigin: https://localhost\r\n\r\n", request);

        s.S.Connect(_peer.Url(""));
        using var c2 = _peer.Accept();
        Assert.StartsWith("GET / HTTP/1.1\r\nHost: 127.0.0.1\r\n", c2.ReadRequest());
        Assert.NotEqual(c.Key, c2.Key);
    }

    [Fact]
    public void Service_addresses_give_the_arena_endpoint()
    {
        Assert.Equal("wss://tivoka.example/ws/", WarSocket.UrlFor("https://tivoka.example"));
        Assert.Equal("wss://tivoka.example:8443/ws/", WarSocket.UrlFor("https://tivoka.example:8443/"));
        Assert.Equal("ws://127.0.0.1:5080/ws/", WarSocket.UrlFor("http://127.0.0.1:5080"));
        Assert.Equal("ws://[::1]:81/arena", WarSocket.UrlFor("http://[::1]:81/api/", "/arena"));
        // A missing port follows the scheme; only wss is secure; the Host line never carries the port.
        Assert.Equal(new WarUrl(true, "tivoka.example", 443, "tivoka.example", "/ws/"), WarUrl.Parse("wss://tivoka.example/ws/"));
        Assert.Equal(new WarUrl(false, "tivoka.example", 80, "tivoka.example", "/"), WarUrl.Parse("ws://tivoka.example"));
        Assert.Equal(new WarUrl(true, "h", 8443, "h", "/a?b=1"), WarUrl.Parse("wss://h:8443/a?b=1#frag"));
        Assert.Equal(new WarUrl(false, "::1", 443, "[::1]", "/"), WarUrl.Parse("ws://[::1]:443/"));
        var s = WarSocket.New();
        Assert.Throws<UriFormatException>(() => s.Connect("not a url"));
        Assert.Equal(Status.Closed, s.State);
    }

    public static TheoryData<string, Status, string?> Answers => new()
    {
        { "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n", Status.Open, null },
        // The accept value may sit anywhere in the header, and the status line may end at the code.
        { "HTTP/1.1 101\r\nX-Whatever: {accept}\r\n\r\n", Status.Open, null },
        { "HTTP/1.1 101 Switching Protocols\r\nSec-WebSocket-Accept: c29tZXRoaW5nIGVsc2U=\r\n\r\n", Status.Failed, "[WAR] подпись рукопожатия не совпала, ждали {accept}, ответ: HTTP/1.1 101 Switching Protocols" },
        { "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\n\r\n", Status.Failed, "[WAR] подпись рукопожатия не совпала, ждали {accept}, ответ: HTTP/1.1 101 Switching Protocols" },
        { "HTTP/1.1 400 Bad Request\r\nSec-WebSocket-Accept: {accept}\r\n\r\n", Status.Failed, "[WAR] сервер отказал в переключении протокола: HTTP/1.1 400 Bad Request" },
        { "HTTP/1.1 1010 Nope\r\nSec-WebSocket-Accept: {accept}\r\n\r\n", Status.Failed, "[WAR] сервер отказал в переключении протокола: HTTP/1.1 1010 Nope" },
        // A stray CR breaks the end-of-header pattern; the header then runs into the end of stream.
        { "HTTP/1.1 101 Switching Protocols\r\nSec-WebSocket-Accept: {accept}\r\r\n\r\n", Status.Failed, "[WAR] ответ на рукопожатие оборвался: HTTP/1.1 101 Switching Protocols" },
        { "HTTP/1.1 101 Switching Protocols\r\nSec-WebSocket-Accept: {accept}\r\n", Status.Failed, "[WAR] ответ на рукопожатие оборвался: HTTP/1.1 101 Switching Protocols" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_upgrade_answer_decides_open_or_failed(string answer, Status end, string? warning)
    {
        var s = WarSocket.New();
        s.Connect(_peer.Url());
        using var c = _peer.Accept();
        c.ReadRequest();
        c.Write(answer.Replace("{accept}", c.Accept, StringComparison.Ordinal));
        if (end == Status.Failed) c.Hangup();
        Assert.Equal(end, s.Settled());
        if (warning is null) Assert.Empty(_log.Warnings);
        else Assert.Equal([warning.Replace("{accept}", c.Accept, StringComparison.Ordinal)], _log.Warnings);
        s.Close();
    }

    [Fact]
    public void A_header_past_8192_bytes_fails_without_reading_its_rest_as_frames()
    {
        var s = WarSocket.New();
        s.Connect(_peer.Url());
        using var c = _peer.Accept();
        c.ReadRequest();
        // The right accept value comes early; the header then runs on without an end.
        var head = "HTTP/1.1 101 Switching Protocols\r\nSec-WebSocket-Accept: " + c.Accept + "\r\nX-Pad: ";
        c.Write(head + new string('a', 8192 - head.Length) + "bbbbbbbbbbbbbbbbbbbb");
        Assert.Equal(Status.Failed, s.Settled());
        Assert.Equal(["[WAR] ответ на рукопожатие длиннее 8192 байт: HTTP/1.1 101 Switching Protocols"], _log.Warnings);
        Assert.False(s.TryTake(out _));
    }

    [Fact]
    public void Frames_in_the_header_segment_are_the_first_frames()
    {
        var (s, c) = Opened([.. ServerFrame.Text("first"), .. ServerFrame.Text("second")]);
        Assert.Equal("first", s.Next());
        Assert.Equal("second", s.Next());
        s.Close();
        c.Dispose();
    }

    [Fact]
    public void Written_frames_use_each_length_form_and_a_fresh_mask()
    {
        var (s, c) = Opened();
        var keys = new HashSet<string>();
        foreach (var (n, form) in new[] { (0, 7), (125, 7), (126, 16), (65535, 16), (65536, 64), (70000, 64) })
        {
            var text = string.Create(n, n, (span, _) => { for (var i = 0; i < span.Length; i++) span[i] = (char)('0' + i % 10); });
            Assert.True(s.Send(text));
            var f = c.ReadFrame()!;
            Assert.True(f.Fin);
            Assert.Equal(1, f.Op);
            Assert.True(f.Masked);
            Assert.Equal(form, f.LengthForm);
            Assert.Equal(text, f.Text);
            keys.Add(Convert.ToHexString(f.Key));
        }
        Assert.Equal(6, keys.Count);
        Assert.True(s.Send("Ёлка"));
        Assert.Equal("Ёлка", c.ReadFrame()!.Text);
        s.Close();
        var close = c.ReadFrame()!;
        Assert.Equal((8, 0), (close.Op, close.Payload.Length));
        c.Dispose();
    }

    [Fact]
    public void A_ping_between_fragments_gets_its_pong_and_the_text_arrives_whole()
    {
        var (s, c) = Opened();
        var word = Encoding.UTF8.GetBytes("Привет");
        // The cuts fall inside "р" and "е"; the middle fragment comes masked, which the client takes too.
        c.Write([
            .. ServerFrame.Of(1, word.AsSpan(0, 3), fin: false),
            .. ServerFrame.Of(9, "пинг-1"u8),
            .. ServerFrame.Of(0, word.AsSpan(3, 6), fin: false, mask: [1, 2, 3, 4]),
            .. ServerFrame.Of(10, "unasked"u8),
            .. ServerFrame.Of(0, word.AsSpan(9), fin: true, lengthForm: 64),
            .. ServerFrame.Of(9, []),
        ]);
        Assert.Equal("Привет", s.Next());
        var pong = c.ReadFrame()!;
        Assert.Equal((10, true, true, "пинг-1"), (pong.Op, pong.Fin, pong.Masked, pong.Text));
        var empty = c.ReadFrame()!;
        Assert.Equal((10, 0), (empty.Op, empty.Payload.Length));
        Assert.False(s.TryTake(out _));
        s.Close();
        c.Dispose();
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void Binary_messages_are_dropped_whole_with_their_continuations()
    {
        var (s, c) = Opened();
        c.Write([
            .. ServerFrame.Of(2, [0xD0, 0x9F]),
            .. ServerFrame.Of(2, "bin"u8, fin: false),
            .. ServerFrame.Of(9, "p"u8),
            .. ServerFrame.Of(0, "ary"u8),
            .. ServerFrame.Text("after"),
        ]);
        Assert.Equal("after", s.Next());
        Assert.Equal(10, c.ReadFrame()!.Op);
        Assert.False(s.TryTake(out _));
        Assert.Equal(Status.Open, s.State);
        s.Close();
        c.Dispose();
    }

    [Theory]
    [InlineData(1000, "пока", true)]
    [InlineData(4001, "", true)]
    [InlineData(-1, "", false)]
    // Codes that never travel in a close frame are not sent back.
    [InlineData(1005, "", false)]
    [InlineData(999, "", false)]
    public void The_servers_close_is_echoed_with_its_code_and_ends_in_order(int code, string reason, bool echoed)
    {
        var (s, c) = Opened([.. ServerFrame.Text("last words"), .. ServerFrame.Close(code, reason)]);
        var echo = c.ReadFrame()!;
        Assert.Equal(8, echo.Op);
        Assert.Equal(echoed ? code : -1, echo.CloseCode);
        Assert.Equal(echoed ? 2 : 0, echo.Payload.Length);
        s.Ends(Status.Closed);
        Assert.Equal(code, ((WarSocketTcp)s).CloseCode);
        // What came before the close is still there for the caller.
        Assert.Equal("last words", s.Next());
        Assert.Empty(_log.Warnings);
        c.Dispose();
    }

    public static TheoryData<string, byte[], int, string> Violations => new()
    {
        { "continuation alone", ServerFrame.Of(0, "x"u8), 1002, "продолжение без начала сообщения" },
        { "text inside text", [.. ServerFrame.Of(1, "a"u8, fin: false), .. ServerFrame.Text("b")], 1002, "новое сообщение посреди незаконченного" },
        { "binary inside text", [.. ServerFrame.Of(1, "a"u8, fin: false), .. ServerFrame.Of(2, "b"u8)], 1002, "новое сообщение посреди незаконченного" },
        { "fragmented ping", ServerFrame.Of(9, "a"u8, fin: false), 1002, "управляющий кадр разбит на части" },
        { "long ping", ServerFrame.Of(9, new byte[126]), 1002, "управляющий кадр длиннее 125 байт" },
        { "long close", ServerFrame.Of(8, new byte[200]), 1002, "управляющий кадр длиннее 125 байт" },
        { "2^31 bytes", ServerFrame.Announce(1, 1UL << 31), 1009, "сообщение длиннее 1 МиБ, рву связь" },
        { "2^64-1 bytes", ServerFrame.Announce(1, ulong.MaxValue), 1009, "сообщение длиннее 1 МиБ, рву связь" },
        { "a binary of 2^40", ServerFrame.Announce(2, 1UL << 40), 1009, "сообщение длиннее 1 МиБ, рву связь" },
        { "fragments past the cap", [.. ServerFrame.Of(1, new byte[700_000], fin: false), .. ServerFrame.Announce(0, 400_000)], 1009, "сообщение длиннее 1 МиБ, рву связь" },
    };

    [Theory]
    [MemberData(nameof(Violations))]
    public void Frames_against_the_rules_fail_with_a_warning_and_a_close_code(string name, byte[] frames, int code, string warning)
    {
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var (s, c) = Opened(frames);
        var close = c.ReadFrame()!;
        Assert.Equal((8, code), (close.Op, close.CloseCode));
        s.Ends(Status.Failed);
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - allocated < 16 << 20, name + ": the announced length was allocated");
        Assert.Equal(["[WAR] " + warning], _log.Warnings);
        Assert.False(s.TryTake(out _));
        c.Dispose();
    }

    [Fact]
    public void An_end_of_stream_is_orderly_at_a_frame_boundary_and_a_failure_inside_a_frame()
    {
        var frames = new[]
        {
            ServerFrame.Text("hi"),
            ServerFrame.Of(1, Encoding.ASCII.GetBytes(new string('x', 130))),
            ServerFrame.Of(1, "masked"u8, lengthForm: 64, mask: [9, 8, 7, 6]),
        };
        var stream = frames.SelectMany(f => f).ToArray();
        var starts = new List<int>();
        var at = 0;
        foreach (var f in frames)
        {
            starts.Add(at);
            at += f.Length;
        }
        for (var cut = 0; cut <= stream.Length; cut++)
        {
            using var log = new WarLog();
            var (s, c) = Opened(stream[..cut]);
            c.Hangup();
            // The end before a frame's first or second byte counts as orderly.
            var orderly = cut == stream.Length || starts.Any(st => cut == st || cut == st + 1);
            s.Ends(orderly ? Status.Closed : Status.Failed);
            Assert.Equal(orderly ? [] : ["[WAR] сокет: IOException: связь закрыта"], log.Warnings);
            var whole = frames.Where((f, i) => starts[i] + f.Length <= cut).Count();
            for (var i = 0; i < whole; i++) Assert.True(s.TryTake(out _), "cut " + cut);
            Assert.False(s.TryTake(out _), "cut " + cut);
        }
    }

    [Fact]
    public void Send_before_the_upgrade_is_refused_and_writes_nothing()
    {
        var s = WarSocket.New();
        s.Connect(_peer.Url());
        using var c = _peer.Accept();
        c.ReadRequest();
        Assert.Equal(Status.Connecting, s.State);
        Assert.False(s.Send("too early"));
        Assert.True(c.Silent(100));
        c.Write(c.Switch101);
        s.Opens();
        Assert.True(s.Send("now"));
        Assert.Equal("now", c.ReadFrame()!.Text);
        s.Close();
    }

    [Fact]
    public void Close_while_the_reader_waits_empties_the_queue_quietly()
    {
        var (s, c) = Opened([.. ServerFrame.Text("one"), .. ServerFrame.Text("two")]);
        Assert.True(SocketWait.Until(() => ((WarSocketTcp)s).Queued == 2));
        s.Close();
        Assert.Equal(Status.Closed, s.State);
        Assert.False(s.TryTake(out _));
        Assert.False(s.Send("after"));
        var close = c.ReadFrame()!;
        Assert.Equal((8, 0), (close.Op, close.Payload.Length));
        Assert.Null(c.ReadFrame());
        s.Close();
        Thread.Sleep(50);
        Assert.Equal(Status.Closed, s.State);
        Assert.Empty(_log.Warnings);
        c.Dispose();
    }

    [Fact]
    public void A_close_during_connecting_is_not_undone_by_a_late_upgrade()
    {
        var s = WarSocket.New();
        s.Connect(_peer.Url());
        using var c = _peer.Accept();
        c.ReadRequest();
        s.Close();
        try { c.Write(c.Switch101 + Encoding.ASCII.GetString(ServerFrame.Text("late"))); }
        catch (IOException) { /* the client may have gone already */ }
        Thread.Sleep(100);
        Assert.Equal(Status.Closed, s.State);
        Assert.False(s.TryTake(out _));
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void A_reconnected_socket_hears_nothing_more_from_its_old_connection()
    {
        var (s, old) = Opened();
        s.Connect(_peer.Url());
        using var fresh = _peer.Accept();
        fresh.ReadRequest();
        // The old server's last words and its hang-up reach only the old attempt.
        try
        {
            old.Write([.. ServerFrame.Text("stale"), .. ServerFrame.Close(1000)]);
            old.Hangup();
        }
        catch (IOException) { /* closed by the reconnect */ }
        Thread.Sleep(100);
        Assert.Equal(Status.Connecting, s.State);
        fresh.Write(fresh.Switch101);
        s.Opens();
        fresh.Write(ServerFrame.Text("fresh"));
        Assert.Equal("fresh", s.Next());
        Assert.False(s.TryTake(out _));
        s.Close();
        old.Dispose();
    }

    [Fact]
    public void A_silent_upgrade_times_out()
    {
        var s = WarSocket.New();
        s.ConnectTimeout = TimeSpan.FromMilliseconds(300);
        s.Connect(_peer.Url());
        using var c = _peer.Accept();
        c.ReadRequest();
        Assert.Equal(Status.Failed, s.Settled());
        Assert.Equal(["[WAR] сокет: не соединился за 0.3 с, бросаю"], _log.Warnings);
        Assert.Null(c.ReadFrame());
    }

    [Fact]
    public void An_armed_connection_fails_after_a_silence_and_lives_while_the_server_speaks()
    {
        var (quiet, qc) = Opened();
        quiet.SilenceLimit = TimeSpan.FromMilliseconds(300);
        Thread.Sleep(500);
        // Not armed: silence is allowed before the join.
        Assert.Equal(Status.Open, quiet.State);

        var s = WarSocket.New();
        s.SilenceLimit = TimeSpan.FromSeconds(1);
        s.Connect(_peer.Url());
        using var c = _peer.Accept();
        c.Upgrade();
        s.Opens();
        s.ArmLiveness();
        // Any frame counts as a sign of life, a pong nobody asked for too.
        for (var i = 0; i < 15; i++)
        {
            c.Write(ServerFrame.Of(10, []));
            Thread.Sleep(100);
        }
        Assert.Equal(Status.Open, s.State);
        Assert.Empty(_log.Warnings);
        s.Ends(Status.Failed);
        Assert.Equal(["[WAR] сервер молчит дольше 1 с, рву связь"], _log.Warnings);
        Assert.Null(c.ReadFrame());
        quiet.Close();
        qc.Dispose();
    }

    /// <summary>Closes the socket at the end of a test.</summary>
    private sealed class Closing(WarSocket s) : IDisposable
    {
        public WarSocket S { get; } = s;
        public void Dispose() => S.Close();
    }
}
