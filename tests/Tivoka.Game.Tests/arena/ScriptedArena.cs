using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Tivoka.Game.Tests.Arena;

/// <summary>
/// The arena's end of the socket, played by a test on Kestrel: every text the game sends is kept in
/// order, and the test says what the arena answers, drops the connection or closes it in order.
/// </summary>
public sealed class ScriptedArena : IAsyncDisposable
{
    private readonly SemaphoreSlim _sending = new(1, 1);
    private volatile WebSocket? _ws;
    private volatile HttpContext? _ctx;
    private int _connections;

    private ScriptedArena(KestrelPeer peer) => Peer = peer;

    public KestrelPeer Peer { get; private set; }

    /// <summary>The service address the game takes: "http://127.0.0.1:port".</summary>
    public string Site => Peer.BaseUrl;

    /// <summary>Texts from the game, over every connection, oldest first.</summary>
    public ConcurrentQueue<string> Got { get; } = new();

    public int Connections => Volatile.Read(ref _connections);

    /// <summary>The game's end closed (a close frame or the TCP connection) on the current connection.</summary>
    public bool Ended { get; private set; }

    public static async Task<ScriptedArena> StartAsync()
    {
        ScriptedArena? arena = null;
        var peer = await KestrelPeer.StartAsync((ws, ctx) => arena!.Serve(ws, ctx));
        arena = new ScriptedArena(peer);
        return arena;
    }

    private async Task Serve(WebSocket ws, HttpContext ctx)
    {
        Ended = false;
        _ctx = ctx;
        _ws = ws;
        Interlocked.Increment(ref _connections);
        var buf = new byte[1 << 16];
        while (true)
        {
            var (kind, n) = await KestrelPeer.ReceiveWhole(ws, buf);
            if (kind == WebSocketMessageType.Close) break;
            Got.Enqueue(Encoding.UTF8.GetString(buf, 0, n));
        }
        Ended = true;
        if (ws.State == WebSocketState.CloseReceived)
            await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
    }

    /// <summary>The next text from the game, waiting for it in real time.</summary>
    public string Next()
    {
        string? text = null;
        Assert.True(SocketWait.Until(() => Got.TryDequeue(out text)), "the arena got nothing");
        return text!;
    }

    /// <summary>Nothing more came from the game within a short real-time wait.</summary>
    public void Quiet()
    {
        Thread.Sleep(60);
        Assert.True(Got.IsEmpty, "the arena got " + (Got.TryPeek(out var t) ? t : ""));
    }

    public void Say(params string[] texts)
    {
        var ws = _ws ?? throw new InvalidOperationException("no connection");
        _sending.Wait();
        try
        {
            foreach (var text in texts)
                ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None).GetAwaiter().GetResult();
        }
        finally
        {
            _sending.Release();
        }
    }

    /// <summary>Ends the TCP connection without a close frame.</summary>
    public void Drop() => _ctx?.Abort();

    /// <summary>Ends the connection in order, with a close frame.</summary>
    public void Close()
    {
        var ws = _ws ?? throw new InvalidOperationException("no connection");
        ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None).GetAwaiter().GetResult();
    }

    public ValueTask DisposeAsync() => Peer.DisposeAsync();
}
