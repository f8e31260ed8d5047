using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tivoka.Game.Tests.Arena;

/// <summary>
/// ASP.NET Core's own WebSocket server on loopback, as a foreign peer: "/echo" sends every message
/// back as it came; "/say?n=N" sends one text of N bytes; "/fragments" sends a Cyrillic text in
/// fragments cut inside its characters; "/ws/", when the test gives one, plays the arena's side.
/// Every close status the server receives is kept.
/// </summary>
public sealed class KestrelPeer : IAsyncDisposable
{
    public const string Cyrillic = "Привет, арена! Ёжик в тумане — щи да каша";

    private readonly WebApplication _app;

    private KestrelPeer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>The peer's address as a service address: "http://127.0.0.1:port".</summary>
    public string BaseUrl { get; }

    public string Ws(string path) => "ws" + BaseUrl["http".Length..] + path;

    public ConcurrentQueue<(WebSocketCloseStatus? Status, string? Reason)> Closes { get; } = new();

    /// <param name="arena">The arena's end of each connection to "/ws/", for as long as it runs.</param>
    public static async Task<KestrelPeer> StartAsync(Func<WebSocket, HttpContext, Task>? arena = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.UseWebSockets();
        KestrelPeer? peer = null;
        app.Map("/echo", async ctx =>
        {
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            var buf = new byte[1 << 21];
            while (true)
            {
                var (kind, n) = await ReceiveWhole(ws, buf);
                if (kind == WebSocketMessageType.Close) break;
                await ws.SendAsync(buf.AsMemory(0, n), kind, true, ctx.RequestAborted);
            }
            peer!.Closes.Enqueue((ws.CloseStatus, ws.CloseStatusDescription));
        });
        app.Map("/say", async ctx =>
        {
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            var n = int.Parse(ctx.Request.Query["n"]!, System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                await ws.SendAsync(Encoding.ASCII.GetBytes(new string('a', n)), WebSocketMessageType.Text, true, ctx.RequestAborted);
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
            {
                // A client that gives up on a message it will not take resets the connection mid-send.
                peer!.Closes.Enqueue((null, null));
                return;
            }
            await Drain(ws, peer!);
        });
        app.Map("/fragments", async ctx =>
        {
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            var bytes = Encoding.UTF8.GetBytes(Cyrillic);
            // Cyrillic letters take two bytes each; odd cuts land inside them.
            int[] cuts = [0, 3, 17, 31, bytes.Length];
            for (var i = 0; i + 1 < cuts.Length; i++)
                await ws.SendAsync(bytes.AsMemory(cuts[i], cuts[i + 1] - cuts[i]), WebSocketMessageType.Text, i + 2 == cuts.Length, ctx.RequestAborted);
            await Drain(ws, peer!);
        });
        if (arena is not null)
            app.Map("/ws", async ctx =>
            {
                using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
                await arena(ws, ctx);
            });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        peer = new KestrelPeer(app, address.TrimEnd('/'));
        return peer;
    }

    internal static async Task<(WebSocketMessageType, int)> ReceiveWhole(WebSocket ws, byte[] buf)
    {
        var n = 0;
        while (true)
        {
            ValueWebSocketReceiveResult r;
            try { r = await ws.ReceiveAsync(buf.AsMemory(n), CancellationToken.None); }
            catch (WebSocketException) { return (WebSocketMessageType.Close, 0); }
            if (r.MessageType == WebSocketMessageType.Close) return (WebSocketMessageType.Close, 0);
            n += r.Count;
            if (r.EndOfMessage) return (r.MessageType, n);
        }
    }

    private static async Task Drain(WebSocket ws, KestrelPeer peer)
    {
        var buf = new byte[1024];
        while ((await ReceiveWhole(ws, buf)).Item1 != WebSocketMessageType.Close) { }
        peer.Closes.Enqueue((ws.CloseStatus, ws.CloseStatusDescription));
    }

    public async ValueTask DisposeAsync()
    {
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2))) await _app.StopAsync(cts.Token);
        await _app.DisposeAsync();
    }
}
