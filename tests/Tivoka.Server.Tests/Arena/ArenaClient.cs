/*
 * Speaks the client side of a WebSocket over a plain TCP socket, so tests control and check the
 * exact bytes. ConnectAsync performs the HTTP upgrade and only then builds the client, whose
 * constructor starts one background read loop. That loop joins fragments into messages, records
 * them in a list and queues them in a channel, from which NextAsync takes them. Sends can come
 * from the test, the ping loop and the read loop, so a semaphore keeps their frames apart. When
 * reading ends, the channel is completed and Closed is set, which releases whoever is waiting.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Channels;
using Tivoka.Protocol.Arena;

namespace Tivoka.Server.Tests.Arena;

/// <summary>
/// The game's side of the arena socket, byte for byte as the game speaks it: "GET /ws/" with the bare
/// host, an https Origin, no subprotocol and no extension; masked text frames out; text frames in,
/// pings answered, the server's close answered. Keeps every message received.
/// </summary>
public sealed class ArenaClient : IAsyncDisposable
{
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    /// <summary>
    /// Unbounded, so the read loop never waits for a test to take messages and goes on answering
    /// pings and the close.
    /// </summary>
    private readonly Channel<string> _in = Channel.CreateUnbounded<string>();
    /// <summary>
    /// A frame goes out as two writes, header then payload, so a second sender must not get in
    /// between them.
    /// </summary>
    private readonly SemaphoreSlim _write = new(1, 1);
    private readonly Task _reader;
    /// <summary>
    /// Filled by the read loop and read by tests, so it is only touched under its own lock.
    /// </summary>
    private readonly List<string> _seen = [];

    private ArenaClient(TcpClient tcp, NetworkStream stream)
    {
        _tcp = tcp;
        _stream = stream;
        // Started last, because ReadAsync runs in the constructor up to its first real wait and
        // already needs the stream.
        _reader = ReadAsync();
    }

    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    /// <summary>Closed by the server (its close frame) or by the end of the stream.</summary>
    public TaskCompletionSource Closed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public IReadOnlyList<string> Seen
    {
        get
        {
            // Returns a copy, so a test can go through it while the read loop adds more.
            lock (_seen)
                return [.. _seen];
        }
    }

    /// <summary>
    /// Returns only after a valid upgrade; a refusal throws with the server's reply in the message.
    /// </summary>
    public static async Task<ArenaClient> ConnectAsync(Uri site, string path = "/ws/")
    {
        var tcp = new TcpClient { NoDelay = true };
        await tcp.ConnectAsync(site.Host, site.Port);
        var stream = tcp.GetStream();
        // The handshake calls for 16 random bytes in Base64, and the server's reply must be
        // derived from them.
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        var request = $"GET {path} HTTP/1.1\r\nHost: {site.Host}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: {key}\r\n"
                      + $"Sec-WebSocket-Version: 13\r\nOrigin: https://{site.Host}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        var header = new StringBuilder();
        // Reads one byte at a time so as to stop exactly after the blank line. A larger read could
        // swallow the first frame, which the server may send right behind the header. The 8192
        // limit ends the loop if no blank line comes.
        var one = new byte[1];
        while (!header.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && header.Length < 8192)
        {
            if (await stream.ReadAsync(one) == 0)
                break;
            header.Append((char)one[0]);
        }
        var text = header.ToString();
        // WebSocket's accept value: the SHA-1 of the key text followed by the protocol's fixed
        // GUID, in Base64. Finding it in the reply proves that the server answered this key.
        var expected = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        if (!text.Split('\n')[0].Contains(" 101") || !text.Contains(expected))
            throw new InvalidOperationException("Upgrade refused: " + text);
        // Neither was asked for, so the server must not name one. An agreed extension could also
        // change the frame format that ReadAsync expects.
        Assert.DoesNotContain("Sec-WebSocket-Extensions", text, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("Sec-WebSocket-Protocol", text, StringComparison.OrdinalIgnoreCase);
        return new ArenaClient(tcp, stream);
    }

    public Task SendAsync(WarProto.Message m) => SendTextAsync(WarProto.Json(m));

    public Task SendTextAsync(string text) => SendFrameAsync(1, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Sends the payload as one unfragmented frame: opcode 1 is text, 8 close, 9 ping and 10 pong.
    /// A broken connection is swallowed, so callers learn of it from Closed or NextAsync.
    /// </summary>
    public async Task SendFrameAsync(int opcode, byte[] payload)
    {
        var header = new List<byte> { (byte)(0x80 | opcode) };
        // The shortest length form is used. Up to 125 fits in the second byte; a payload of 300 is
        // written as 126 and then 0x01 0x2C; above 65535 comes 127 with eight big-endian bytes.
        // The 0x80 bit marks the frame as masked.
        if (payload.Length < 126)
            header.Add((byte)(0x80 | payload.Length));
        else if (payload.Length <= 65535)
        {
            header.Add(0x80 | 126);
            header.Add((byte)(payload.Length >> 8));
            header.Add((byte)payload.Length);
        }
        else
        {
            header.Add(0x80 | 127);
            var len = new byte[8];
            BinaryPrimitives.WriteInt64BigEndian(len, payload.Length);
            header.AddRange(len);
        }
        // Clients must mask what they send: each byte is XORed with one of four random bytes,
        // taken in turn, and the mask travels in the header.
        var mask = RandomNumberGenerator.GetBytes(4);
        header.AddRange(mask);
        var masked = payload.Select((b, i) => (byte)(b ^ mask[i % 4])).ToArray();
        await _write.WaitAsync();
        try
        {
            await _stream.WriteAsync(header.ToArray());
            await _stream.WriteAsync(masked);
        }
        catch (IOException)
        {
            // The server has gone; what it sent before is still read.
        }
        finally
        {
            _write.Release();
        }
    }

    /// <summary>The next message of <paramref name="type"/>, skipping others; fails after <see cref="Patience"/>.</summary>
    public async Task<string> NextAsync(string type, TimeSpan? within = null)
    {
        // One limit covers the whole wait, so a stream of other messages does not extend it.
        using var limit = new CancellationTokenSource(within ?? Patience);
        try
        {
            while (true)
            {
                // Skipped messages are taken off the queue, so a later NextAsync cannot return
                // them, though Seen still lists them. Tests must ask for types in the order they
                // arrive.
                var m = await _in.Reader.ReadAsync(limit.Token);
                if (WarProto.TypeOf(m) == type)
                    return m;
            }
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"No \"{type}\" came; seen: " + string.Join(" | ", Seen.TakeLast(8).Select(s => s.Length > 200 ? s[..200] : s)));
        }
        catch (ChannelClosedException)
        {
            // The channel reports closure only once its queued messages have been read, so a
            // message that came just before the close is still found.
            throw new InvalidOperationException($"Closed before a \"{type}\"; seen: " + string.Join(" | ", Seen.TakeLast(8).Select(s => s.Length > 200 ? s[..200] : s)));
        }
    }

    public async Task<T> NextAsync<T>(string type, TimeSpan? within = null) where T : WarProto.Message, new() =>
        WarProto.Parse<T>(await NextAsync(type, within)) ?? throw new InvalidOperationException("Unreadable " + type);

    public async Task WaitClosedAsync() => await Closed.Task.WaitAsync(Patience);

    private CancellationTokenSource? _pinging;

    /// <summary>Pings every second, as the game keeps its connection alive.</summary>
    public void KeepPinging()
    {
        _pinging = new CancellationTokenSource();
        var token = _pinging.Token;
        _ = Task.Run(async () =>
        {
            for (var n = 1; !token.IsCancellationRequested && !Closed.Task.IsCompleted; n++)
            {
                await SendAsync(new WarProto.Ping { n = n });
                // The continuation absorbs the cancelled delay, so disposal ends the loop through
                // its condition and not through an exception.
                await Task.Delay(1000, token).ContinueWith(_ => { });
            }
        });
    }

    /// <summary>Drops the connection without a close frame, as a lost network would.</summary>
    public void Drop() => _tcp.Client.Close(0);

    private async Task ReadAsync()
    {
        // Collects the bytes of a message across its fragments until the final one arrives.
        var text = new List<byte>();
        try
        {
            while (true)
            {
                var head = await ReadExactlyAsync(2);
                // The stream ended where a frame would begin, which is treated as a plain end and
                // not as an error.
                if (head is null)
                    break;
                var opcode = head[0] & 0x0F;
                long length = head[1] & 0x7F;
                // 126 and 127 are not lengths themselves but say that the real one follows, in two
                // or eight big-endian bytes.
                if (length == 126)
                    length = BinaryPrimitives.ReadUInt16BigEndian(await ReadExactlyAsync(2) ?? throw new IOException("cut"));
                else if (length == 127)
                    length = BinaryPrimitives.ReadInt64BigEndian(await ReadExactlyAsync(8) ?? throw new IOException("cut"));
                // A server must not mask its frames, and with no extension agreed the three
                // reserved bits must be zero.
                Assert.True((head[1] & 0x80) == 0, "the server masked a frame");
                Assert.True((head[0] & 0x70) == 0, "the server set a reserved bit (compression)");
                var payload = length == 0 ? [] : await ReadExactlyAsync((int)length) ?? throw new IOException("cut");
                switch (opcode)
                {
                    case 0 or 1:
                        text.AddRange(payload);
                        // The final bit ends the message. Decoding waits for it because a UTF-8
                        // character may be split between two fragments.
                        if ((head[0] & 0x80) != 0)
                        {
                            var message = Encoding.UTF8.GetString([.. text]);
                            text.Clear();
                            // Recorded before it is queued, so a message that NextAsync returns is
                            // already in Seen.
                            lock (_seen)
                                _seen.Add(message);
                            _in.Writer.TryWrite(message);
                        }
                        break;
                    case 8:
                        // Answers the server's close with an empty close frame and stops reading,
                        // as nothing may follow a close.
                        await SendFrameAsync(8, []);
                        return;
                    case 9:
                        // A pong must carry the ping's own payload back.
                        await SendFrameAsync(10, payload);
                        break;
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
        }
        finally
        {
            // Runs however the loop ends, so neither NextAsync nor WaitClosedAsync is left waiting
            // for a reader that has stopped.
            _in.Writer.TryComplete();
            Closed.TrySetResult();
        }
    }

    /// <summary>
    /// TCP may deliver fewer bytes than asked for, so it reads on until n have come. Null means the
    /// stream ended first, even if part of the bytes had arrived.
    /// </summary>
    private async Task<byte[]?> ReadExactlyAsync(int n)
    {
        var buffer = new byte[n];
        var read = 0;
        while (read < n)
        {
            var got = await _stream.ReadAsync(buffer.AsMemory(read));
            if (got == 0)
                return null;
            read += got;
        }
        return buffer;
    }

    public async ValueTask DisposeAsync()
    {
        _pinging?.Cancel();
        // Disposing the socket breaks the read loop's pending read, and ReadAsync takes the
        // resulting exception as the end. The wait for it is limited to two seconds so that a test
        // cannot hang here.
        _tcp.Dispose();
        await Task.WhenAny(_reader, Task.Delay(2000));
    }
}
