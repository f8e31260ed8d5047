using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tivoka.Game.Arena.Net;

namespace Tivoka.Benchmarks;

/// <summary>
/// The arena socket against the framework's own <see cref="ClientWebSocket"/> on the same loopback
/// echo server, side by side: a 300-byte text message written, echoed and parsed back into a string.
/// <c>RoundTrip</c> keeps one message in flight (the arena's case: a move every 80 ms, a state
/// back); <c>Burst</c> writes 100 and then takes the 100 echoes, so parsing and writing rather than
/// the loopback's wake-ups set the pace. Each operation is one frame written and one parsed. The
/// echo server runs in this process on its own threads, allocation-free once a connection is up, so
/// the allocated bytes are the clients'.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class WarSocketBenchmark
{
    private const int Burst = 100;
    private EchoServer _server = null!;
    private WarSocket _ours = null!;
    private ClientWebSocket _theirs = null!;
    private string _message = null!;
    private byte[] _messageBytes = null!;
    private readonly byte[] _receive = new byte[4096];

    [GlobalSetup]
    public void Setup()
    {
        // A state message of about the arena's size: 300 bytes of JSON.
        var head = "{\"t\":\"state\",\"tick\":123456,\"p\":[{\"id\":1,\"x\":12.5,\"y\":3.25,\"hp\":100,\"dir\":\"left\"},{\"id\":2,\"x\":40.75,\"y\":8.5,\"hp\":75,\"dir\":\"right\"}],\"pad\":\"";
        _message = head + new string('x', 300 - head.Length - 2) + "\"}";
        _messageBytes = Encoding.UTF8.GetBytes(_message);
        if (_messageBytes.Length != 300) throw new InvalidOperationException("the message must be 300 bytes");
        _server = new EchoServer();
        _ours = WarSocket.New();
        _ours.Connect(_server.Url);
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (_ours.State == WarSocket.Status.Connecting && wait.Elapsed.TotalSeconds < 10) Thread.Sleep(1);
        if (_ours.State != WarSocket.Status.Open) throw new InvalidOperationException("our socket did not open");
        _theirs = new ClientWebSocket();
        _theirs.ConnectAsync(new Uri(_server.Url), CancellationToken.None).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ours.Close();
        _theirs.Abort();
        _theirs.Dispose();
        _server.Dispose();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("RoundTrip")]
    public async Task<string> FrameworkRoundTrip()
    {
        await _theirs.SendAsync(_messageBytes, WebSocketMessageType.Text, true, CancellationToken.None);
        return await TheirsReceive();
    }

    [Benchmark]
    [BenchmarkCategory("RoundTrip")]
    public string OursRoundTrip()
    {
        _ours.Send(_message);
        return OursReceive();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Burst)]
    [BenchmarkCategory("Burst")]
    public async Task<string> FrameworkBurst()
    {
        for (var i = 0; i < Burst; i++)
            await _theirs.SendAsync(_messageBytes, WebSocketMessageType.Text, true, CancellationToken.None);
        var last = "";
        for (var i = 0; i < Burst; i++) last = await TheirsReceive();
        return last;
    }

    [Benchmark(OperationsPerInvoke = Burst)]
    [BenchmarkCategory("Burst")]
    public string OursBurst()
    {
        for (var i = 0; i < Burst; i++) _ours.Send(_message);
        var last = "";
        for (var i = 0; i < Burst; i++) last = OursReceive();
        return last;
    }

    private string OursReceive()
    {
        // The game takes messages once per frame; here the caller spins for the next one.
        var spin = new SpinWait();
        string? got;
        while (!_ours.TryTake(out got)) spin.SpinOnce(sleep1Threshold: -1);
        return got;
    }

    private async Task<string> TheirsReceive()
    {
        var n = 0;
        while (true)
        {
            var r = await _theirs.ReceiveAsync(_receive.AsMemory(n), CancellationToken.None);
            n += r.Count;
            if (r.EndOfMessage) return Encoding.UTF8.GetString(_receive, 0, n);
        }
    }

    /// <summary>
    /// A minimal WebSocket echo server over plain TCP: answers the upgrade, then sends every text
    /// frame back unmasked. One thread per connection and buffers made once.
    /// </summary>
    private sealed class EchoServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly List<Socket> _open = [];

        public EchoServer()
        {
            _listener.Start();
            new Thread(AcceptLoop) { IsBackground = true, Name = "echo-accept" }.Start();
        }

        public string Url => "ws://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/";

        private void AcceptLoop()
        {
            try
            {
                while (true)
                {
                    var s = _listener.AcceptSocket();
                    s.NoDelay = true;
                    lock (_open) _open.Add(s);
                    new Thread(() => Serve(s)) { IsBackground = true, Name = "echo" }.Start();
                }
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }

        private static void Serve(Socket s)
        {
            try
            {
                var inBuf = new byte[256 * 1024];
                var outBuf = new byte[256 * 1024];
                var have = 0;
                // The upgrade: read to the empty line, answer with the accept value.
                int end;
                while ((end = IndexOfHeaderEnd(inBuf.AsSpan(0, have))) < 0)
                {
                    var n = s.Receive(inBuf, have, inBuf.Length - have, SocketFlags.None);
                    if (n <= 0) return;
                    have += n;
                }
                var header = Encoding.ASCII.GetString(inBuf, 0, end);
                var keyLine = header.Split("\r\n").First(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase));
                var key = keyLine["Sec-WebSocket-Key:".Length..].Trim();
                var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
                s.Send(Encoding.ASCII.GetBytes("HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + accept + "\r\n\r\n"));
                Array.Copy(inBuf, end, inBuf, 0, have - end);
                have -= end;

                while (true)
                {
                    // Echo every whole frame in the buffer with one send, then read more.
                    var at = 0;
                    var outLen = 0;
                    while (TryFrame(inBuf.AsSpan(at, have - at), out var op, out var payload, out var used))
                    {
                        if (op == 8) return;
                        if (op == 1)
                        {
                            outBuf[outLen++] = 0x81;
                            if (payload.Length < 126) outBuf[outLen++] = (byte)payload.Length;
                            else
                            {
                                outBuf[outLen++] = 126;
                                BinaryPrimitives.WriteUInt16BigEndian(outBuf.AsSpan(outLen), (ushort)payload.Length);
                                outLen += 2;
                            }
                            payload.CopyTo(outBuf.AsSpan(outLen));
                            outLen += payload.Length;
                        }
                        at += used;
                    }
                    if (outLen > 0) s.Send(outBuf, 0, outLen, SocketFlags.None);
                    Array.Copy(inBuf, at, inBuf, 0, have - at);
                    have -= at;
                    var n = s.Receive(inBuf, have, inBuf.Length - have, SocketFlags.None);
                    if (n <= 0) return;
                    have += n;
                }
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
            finally { s.Dispose(); }
        }

        private static int IndexOfHeaderEnd(ReadOnlySpan<byte> b)
        {
            var i = b.IndexOf("\r\n\r\n"u8);
            return i < 0 ? -1 : i + 4;
        }

        // A masked client frame of up to 64 KB, unmasked in place.
        private static bool TryFrame(Span<byte> b, out int op, out Span<byte> payload, out int used)
        {
            op = 0;
            payload = default;
            used = 0;
            if (b.Length < 2) return false;
            op = b[0] & 0x0F;
            var len = b[1] & 0x7F;
            var at = 2;
            if (len == 126)
            {
                if (b.Length < 4) return false;
                len = BinaryPrimitives.ReadUInt16BigEndian(b[2..]);
                at = 4;
            }
            else if (len == 127) throw new InvalidOperationException("the echo takes frames up to 64 KB");
            if (b.Length < at + 4 + len) return false;
            var key = b.Slice(at, 4);
            payload = b.Slice(at + 4, len);
            for (var i = 0; i < payload.Length; i++) payload[i] ^= key[i & 3];
            used = at + 4 + len;
            return true;
        }

        public void Dispose()
        {
            _listener.Stop();
            lock (_open)
                foreach (var s in _open) s.Dispose();
        }
    }
}
