/*
 * Serves scripted HTTP replies on the loopback address for tests of the real transport. The
 * constructor starts listening and launches an accept loop, which hands each connection to its own
 * Serve task. Serve reads one request, records it in Received, asks the test's handler for a
 * reply, writes it and closes the connection. Dispose cancels the token shared by the loop and any
 * delayed reply, then stops the listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tivoka.Engine.Tests.Networking;

/// <summary>A request as it arrived on the wire.</summary>
public sealed record ReceivedRequest(string Method, string Target, Dictionary<string, string> Headers, byte[] Body);

/// <summary>What the server answers; <see cref="Delay"/> holds the reply back.</summary>
public sealed record ServerReply(int Status, string Reason, string Body, string ContentType = "text/plain; charset=utf-8")
{
    /// <summary>
    /// When set, these bytes are sent as they are and Body is ignored, which allows bodies that are
    /// not text.
    /// </summary>
    public byte[]? RawBody { get; init; }
    public TimeSpan Delay { get; init; }
    public IReadOnlyList<(string Name, string Value)> Headers { get; init; } = [];
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with one connection per request, so the real transport can
/// be tested without anything outside the process.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so tests running side by side do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer(Func<ReceivedRequest, ServerReply> handler)
    {
        _listener.Start();
        // The chosen port is known only after Start, so this order matters.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop(handler);
    }

    public int Port { get; }

    public string Url(string path = "/") => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Serve tasks add to this list under a lock on the list itself; code reading it while requests
    /// may still arrive should take the same lock.
    /// </summary>
    public List<ReceivedRequest> Received { get; } = new();

    /// <summary>A port nothing listens on, for refused connections.</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task AcceptLoop(Func<ReceivedRequest, ServerReply> handler)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which is the
            // normal way this loop ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a reply held back by Delay does not keep other connections from
            // being accepted.
            _ = Serve(client, handler);
        }
    }

    private async Task Serve(TcpClient client, Func<ReceivedRequest, ServerReply> handler)
    {
        // Disposing the client on every way out closes the connection, as the "Connection: close"
        // header promises.
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var request = await Read(stream);
            lock (Received) Received.Add(request);
            var reply = handler(request);
            if (reply.Delay > TimeSpan.Zero) await Task.Delay(reply.Delay, _stop.Token);
            // Encoded before the header is built, because Content-Length must count bytes and not
            // characters: "é" is one character but two bytes in UTF-8.
            var body = reply.RawBody ?? Encoding.UTF8.GetBytes(reply.Body);
            var head = new StringBuilder($"HTTP/1.1 {reply.Status} {reply.Reason}\r\n")
                .Append($"Content-Type: {reply.ContentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n");
            foreach (var (name, value) in reply.Headers) head.Append($"{name}: {value}\r\n");
            head.Append("\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
            await stream.WriteAsync(body);
        }
        catch (Exception)
        {
            // The client went away (time-out or abort tests); nothing to answer.
        }
    }

    private static async Task<ReceivedRequest> Read(NetworkStream stream)
    {
        var buffer = new List<byte>();
        // Reading a single byte at a time stops exactly after the blank line that ends the
        // headers, so no byte of the body is swallowed.
        var one = new byte[1];
        while (!EndsWithBlankLine(buffer))
        {
            // A read of zero bytes means the client closed its side; without this check the loop
            // would never end.
            if (await stream.ReadAsync(one) == 0) throw new IOException("Connection closed mid-request.");
            buffer.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        // Without a Content-Length the body is taken as empty. With one, exactly that many bytes
        // are awaited.
        var body = new byte[headers.TryGetValue("Content-Length", out var len) ? int.Parse(len) : 0];
        await stream.ReadExactlyAsync(body);
        return new ReceivedRequest(parts[0], parts[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
