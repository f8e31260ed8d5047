using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;
using Tivoka.Engine;
using Status = Tivoka.Game.Arena.Net.WarSocket.Status;
using Timer = System.Threading.Timer;

namespace Tivoka.Game.Arena.Net;

/// <summary>
/// One connection attempt of <see cref="WarSocketTcp"/> with everything it owns: its TCP client and
/// stream, status, queue, write lock, reader thread and timer. A socket that connects again makes a
/// new attempt, so a reader that outlives its attempt can only touch the attempt it belongs to.
/// </summary>
internal sealed class WarLink
{
    /// <summary>The largest message, assembled from its fragments, that the socket takes.</summary>
    public const int MaxMessage = 1 << 20;

    /// <summary>The largest control frame payload the protocol allows.</summary>
    public const int MaxControl = 125;

    private const int ReadBufferSize = 16 * 1024;
    private const int KeptAssembly = 64 * 1024;

    private readonly WarUrl _url;
    private readonly long _connectMs;
    private readonly long _connectBy;
    private readonly long _silenceMs;
    private readonly long _watchPeriod;
    private readonly CancellationTokenSource _abort = new();
    private readonly Lock _writeLock = new();
    private readonly Timer _watch;

    private TcpClient? _tcp;
    private Stream? _stream;
    private int _state = (int)Status.Connecting;
    // Set once errors are no longer the connection's to report: the caller closed, or a send failed.
    private int _stop;
    // Set by the caller's Close alone: what is still queued is no longer wanted.
    private int _discard;
    private int _armed;
    private long _lastHeard;
    private int _closeCode = -1;
    private int _watching;

    // Reader-thread state: the read buffer and the message being assembled.
    private readonly byte[] _rb = new byte[ReadBufferSize];
    private int _rp, _rn;
    private byte[] _msg = new byte[4096];
    private int _msgLen;
    private int _msgOp;

    public WarLink(WarUrl url, TimeSpan connectTimeout, TimeSpan silenceLimit)
    {
        _url = url;
        _silenceMs = Math.Max(1, (long)silenceLimit.TotalMilliseconds);
        _connectMs = Math.Max(1, (long)connectTimeout.TotalMilliseconds);
        _connectBy = Environment.TickCount64 + _connectMs;
        _watchPeriod = Math.Clamp(Math.Min(_connectMs, _silenceMs) / 5, 10, 1000);
        _watch = new Timer(static s => ((WarLink)s!).Watch(), this, Timeout.Infinite, Timeout.Infinite);
    }

    public ConcurrentQueue<string> In { get; } = new();

    public Status State => (Status)Volatile.Read(ref _state);

    /// <summary>The status code of the server's close frame, or -1 when it sent none.</summary>
    public int CloseCode => Volatile.Read(ref _closeCode);

    /// <summary>Starts the reader thread, which runs the whole attempt.</summary>
    public void Start()
    {
        _watch.Change(_watchPeriod, _watchPeriod);
        new Thread(Run) { IsBackground = true, Name = "war-socket" }.Start();
    }

    public bool Stopped => Volatile.Read(ref _discard) != 0;

    public void ArmLiveness()
    {
        Volatile.Write(ref _lastHeard, Environment.TickCount64);
        Volatile.Write(ref _armed, 1);
    }

    public bool Send(string message)
    {
        if (State != Status.Open) return false;
        try
        {
            var max = Encoding.UTF8.GetMaxByteCount(message.Length);
            var buf = ArrayPool<byte>.Shared.Rent(WarFrames.MaxHeader + max);
            try
            {
                var n = Encoding.UTF8.GetByteCount(message);
                var head = WarFrames.HeaderLength(n);
                Encoding.UTF8.GetBytes(message, buf.AsSpan(head));
                WriteFrame(WarFrames.OpText, buf, head, n);
            }
            finally { ArrayPool<byte>.Shared.Return(buf); }
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning("[WAR] отправка не удалась: " + e.Message);
            Volatile.Write(ref _stop, 1);
            Move(Status.Open, Status.Closed);
            Abort();
            return false;
        }
    }

    public void Close()
    {
        var was = State;
        Volatile.Write(ref _stop, 1);
        Volatile.Write(ref _discard, 1);
        if (was == Status.Open)
        {
            try { WriteControl(WarFrames.OpClose, ReadOnlySpan<byte>.Empty); }
            catch (Exception) { /* the connection is going anyway */ }
        }
        Abort();
        Volatile.Write(ref _state, (int)Status.Closed);
        In.Clear();
    }

    // ---- the reader thread ----

    private void Run()
    {
        try
        {
            var tcp = new TcpClient { NoDelay = true };
            Volatile.Write(ref _tcp, tcp);
            // Close may have run before the client was published; it then could not close it.
            if (Volatile.Read(ref _stop) != 0) return;
            // The connect itself is a blocking one, so the socket stays in blocking mode and every
            // later read is a plain blocking call; with an asynchronous connect the runtime would
            // emulate each blocking read, at an allocation and a wake-up more per read. A time-out
            // or a Close disposes the socket under it.
            var addresses = Dns.GetHostAddressesAsync(_url.Host, _abort.Token).GetAwaiter().GetResult();
            tcp.Connect(addresses, _url.Port);
            Stream stream = tcp.GetStream();
            if (_url.Secure)
            {
                var tls = new SslStream(stream, leaveInnerStreamOpen: false);
                Volatile.Write(ref _stream, tls);
                // The platform's own validation against the host name; the name also goes out for SNI.
                // Blocking like the connect, so that the socket stays a blocking one.
                tls.AuthenticateAsClient(new SslClientAuthenticationOptions { TargetHost = _url.Host });
                stream = tls;
            }
            Volatile.Write(ref _stream, stream);
            if (Volatile.Read(ref _stop) != 0) return;
            var refusal = Handshake(stream);
            if (refusal is not null)
            {
                if (Volatile.Read(ref _stop) == 0 && State == Status.Connecting) Debug.LogWarning(refusal);
                Move(Status.Connecting, Status.Failed);
                return;
            }
            // A Close or a time-out during the handshake already decided the status; it stays.
            if (!Move(Status.Connecting, Status.Open)) return;
            Volatile.Write(ref _lastHeard, Environment.TickCount64);
            ReadFrames(stream);
        }
        catch (WarProtocolException e)
        {
            if (Quiet()) return;
            Debug.LogWarning("[WAR] " + e.Message);
            try { WriteControl(WarFrames.OpClose, CloseBody(new byte[2], e.Code)); }
            catch (Exception) { /* the connection is failing anyway */ }
            Fail();
        }
        catch (Exception e)
        {
            if (Quiet()) return;
            var inner = e is AggregateException { InnerException: { } i } ? i : e;
            Debug.LogWarning("[WAR] сокет: " + inner.GetType().Name + ": " + inner.Message);
            Fail();
        }
        finally
        {
            Move(Status.Open, Status.Closed);
            Abort();
            _watch.Dispose();
        }
    }

    // Errors after the caller closed, or after a time-out already failed the attempt, are not news.
    private bool Quiet() => Volatile.Read(ref _stop) != 0 || State is Status.Closed or Status.Failed;

    private void Fail()
    {
        var s = State;
        if (s is Status.Connecting or Status.Open) Move(s, Status.Failed);
    }

    /// <summary>Runs the upgrade; null when the server switched protocols, else the warning to log.</summary>
    private string? Handshake(Stream stream)
    {
        var key = WarFrames.NewKey();
        var request = Encoding.ASCII.GetBytes(WarFrames.Request(_url.PathAndQuery, _url.HostHeader, key));
        stream.Write(request);
        stream.Flush();

        // One byte at a time, so that no byte of the first frame is taken from the stream.
        var header = new StringBuilder(256);
        var count = 0;
        Span<byte> one = stackalloc byte[1];
        while (count < 4 && header.Length <= WarFrames.MaxResponseHeader)
        {
            if (stream.Read(one) == 0) break;
            header.Append((char)one[0]);
            count = WarFrames.HeaderStep(count, one[0]);
        }
        var text = header.ToString();
        var status = WarFrames.StatusLine(text);
        // A header cut short would leave its rest to be read as frames; neither opens the connection.
        if (count < 4 && text.Length > WarFrames.MaxResponseHeader)
            return "[WAR] ответ на рукопожатие длиннее " + WarFrames.MaxResponseHeader + " байт: " + status;
        if (count < 4) return "[WAR] ответ на рукопожатие оборвался: " + status;
        if (!WarFrames.Switches(status)) return "[WAR] сервер отказал в переключении протокола: " + status;
        var expected = WarFrames.AcceptFor(key);
        if (!text.Contains(expected, StringComparison.Ordinal))
            return "[WAR] подпись рукопожатия не совпала, ждали " + expected + ", ответ: " + status;
        return null;
    }

    private void ReadFrames(Stream stream)
    {
        Span<byte> head = stackalloc byte[8];
        Span<byte> control = stackalloc byte[MaxControl];
        while (Volatile.Read(ref _stop) == 0)
        {
            // An end of stream before the second byte of a frame is an orderly end.
            if (!TryByte(stream, out var b0) || !TryByte(stream, out var b1)) return;
            var fin = (b0 & 0x80) != 0;
            var op = b0 & 0x0F;
            var masked = (b1 & 0x80) != 0;
            long len = b1 & 0x7F;
            if (len == 126)
            {
                ReadExact(stream, head[..2]);
                len = BinaryPrimitives.ReadUInt16BigEndian(head);
            }
            else if (len == 127)
            {
                ReadExact(stream, head);
                var big = BinaryPrimitives.ReadUInt64BigEndian(head);
                len = big > long.MaxValue ? long.MaxValue : (long)big;
            }
            uint key = 0;
            if (masked)
            {
                ReadExact(stream, head[..4]);
                key = BitConverter.ToUInt32(head[..4]);
            }

            if (op >= 8)
            {
                // Control frames, known or not: short and whole, so that they may sit between fragments.
                if (!fin) throw new WarProtocolException(1002, "управляющий кадр разбит на части");
                if (len > MaxControl) throw new WarProtocolException(1002, "управляющий кадр длиннее " + MaxControl + " байт");
                var body = control[..(int)len];
                ReadExact(stream, body);
                if (masked) WarFrames.Mask(body, key);
                if (op == WarFrames.OpPing) WriteControl(WarFrames.OpPong, body);
                else if (op == WarFrames.OpClose)
                {
                    OnServerClose(body);
                    return;
                }
                continue;
            }

            if (op is not (WarFrames.OpContinuation or WarFrames.OpText or WarFrames.OpBinary))
            {
                // Reserved data opcodes are skipped, within the message cap.
                if (len > MaxMessage) throw TooBig();
                Skip(stream, len);
                continue;
            }
            if (op == WarFrames.OpContinuation && _msgOp == 0)
                throw new WarProtocolException(1002, "продолжение без начала сообщения");
            if (op != WarFrames.OpContinuation && _msgOp != 0)
                throw new WarProtocolException(1002, "новое сообщение посреди незаконченного");
            if (op != WarFrames.OpContinuation) _msgOp = op;
            if (len > MaxMessage - _msgLen) throw TooBig();

            var n = (int)len;
            if (_msgOp == WarFrames.OpText)
            {
                if (_msg.Length < _msgLen + n)
                    Array.Resize(ref _msg, Math.Min(MaxMessage, Math.Max(_msg.Length * 2, _msgLen + n)));
                var part = _msg.AsSpan(_msgLen, n);
                ReadExact(stream, part);
                if (masked) WarFrames.Mask(part, key);
            }
            else Skip(stream, n); // binary messages are not for us; only their size counts
            _msgLen += n;

            if (!fin) continue;
            if (_msgOp == WarFrames.OpText) In.Enqueue(Encoding.UTF8.GetString(_msg, 0, _msgLen));
            _msgOp = 0;
            _msgLen = 0;
            if (_msg.Length > KeptAssembly) _msg = new byte[4096];
        }
    }

    private static WarProtocolException TooBig() =>
        new(1009, "сообщение длиннее " + (MaxMessage >> 20) + " МиБ, рву связь");

    private void OnServerClose(ReadOnlySpan<byte> body)
    {
        var code = body.Length >= 2 ? BinaryPrimitives.ReadUInt16BigEndian(body) : -1;
        Volatile.Write(ref _closeCode, code);
        Volatile.Write(ref _stop, 1);
        // The echo carries the server's code back. The server may already have gone once it said
        // goodbye, so a failed echo does not turn the orderly end into a failure.
        // Codes that may not travel in a close frame (1005, 1006, 1015, unassigned ones) are not echoed.
        var echo = code is (>= 1000 and <= 1003) or (>= 1007 and <= 1014) or (>= 3000 and <= 4999);
        try { WriteControl(WarFrames.OpClose, echo ? CloseBody(stackalloc byte[2], code) : ReadOnlySpan<byte>.Empty); }
        catch (Exception) { /* see above */ }
    }

    private static ReadOnlySpan<byte> CloseBody(Span<byte> two, int code)
    {
        BinaryPrimitives.WriteUInt16BigEndian(two, (ushort)code);
        return two;
    }

    private bool TryByte(Stream stream, out byte b)
    {
        if (_rp == _rn && !Fill(stream))
        {
            b = 0;
            return false;
        }
        b = _rb[_rp++];
        return true;
    }

    private bool Fill(Stream stream)
    {
        var n = stream.Read(_rb, 0, _rb.Length);
        if (n <= 0) return false;
        _rp = 0;
        _rn = n;
        Volatile.Write(ref _lastHeard, Environment.TickCount64);
        return true;
    }

    private void ReadExact(Stream stream, Span<byte> dst)
    {
        while (!dst.IsEmpty)
        {
            if (_rp == _rn)
            {
                // Large payloads go straight to their place; the buffer serves the small reads.
                if (dst.Length >= _rb.Length)
                {
                    var got = stream.Read(dst);
                    if (got <= 0) throw Cut();
                    Volatile.Write(ref _lastHeard, Environment.TickCount64);
                    dst = dst[got..];
                    continue;
                }
                if (!Fill(stream)) throw Cut();
            }
            var take = Math.Min(dst.Length, _rn - _rp);
            _rb.AsSpan(_rp, take).CopyTo(dst);
            _rp += take;
            dst = dst[take..];
        }
    }

    private void Skip(Stream stream, long n)
    {
        while (n > 0)
        {
            if (_rp == _rn && !Fill(stream)) throw Cut();
            var take = (int)Math.Min(n, _rn - _rp);
            _rp += take;
            n -= take;
        }
    }

    private static IOException Cut() => new("связь закрыта");

    // ---- writing ----

    private void WriteControl(int opcode, ReadOnlySpan<byte> payload)
    {
        Span<byte> frame = stackalloc byte[WarFrames.MaxHeader + MaxControl];
        var head = WarFrames.HeaderLength(payload.Length);
        payload.CopyTo(frame[head..]);
        WriteFrame(opcode, frame, head, payload.Length);
    }

    /// <summary>
    /// Writes one frame whose payload already sits in <paramref name="frame"/> after room for its
    /// header: the header goes in front, the payload is masked in place, and the frame leaves in one
    /// write under the write lock.
    /// </summary>
    private void WriteFrame(int opcode, Span<byte> frame, int head, int length)
    {
        var key = WarFrames.NewMask();
        WarFrames.WriteHeader(frame, opcode, length, key);
        WarFrames.Mask(frame.Slice(head, length), key);
        lock (_writeLock)
        {
            var stream = Volatile.Read(ref _stream) ?? throw new IOException("нет соединения");
            stream.Write(frame[..(head + length)]);
            stream.Flush();
        }
    }

    // ---- ending ----

    private bool Move(Status from, Status to) =>
        Interlocked.CompareExchange(ref _state, (int)to, (int)from) == (int)from;

    /// <summary>Closes the stream and the client under whoever is using them; the reader then ends on its own.</summary>
    private void Abort()
    {
        try { _abort.Cancel(); }
        catch (ObjectDisposedException) { }
        try { Interlocked.Exchange(ref _stream, null)?.Dispose(); }
        catch (Exception) { /* closing */ }
        try { Interlocked.Exchange(ref _tcp, null)?.Dispose(); }
        catch (Exception) { /* closing */ }
    }

    private void Watch()
    {
        // Timer callbacks may overlap; one look at a time keeps the warnings single.
        if (Interlocked.Exchange(ref _watching, 1) != 0) return;
        try { Look(Environment.TickCount64); }
        finally { Volatile.Write(ref _watching, 0); }
    }

    private void Look(long now)
    {
        switch (State)
        {
            case Status.Connecting when now >= _connectBy && Volatile.Read(ref _stop) == 0:
                Debug.LogWarning("[WAR] сокет: не соединился за " + Seconds(_connectMs) + ", бросаю");
                if (Move(Status.Connecting, Status.Failed)) Abort();
                break;
            case Status.Open when Volatile.Read(ref _armed) != 0 && now - Volatile.Read(ref _lastHeard) >= _silenceMs
                                  && Volatile.Read(ref _stop) == 0:
                Debug.LogWarning("[WAR] сервер молчит дольше " + Seconds(_silenceMs) + ", рву связь");
                if (Move(Status.Open, Status.Failed)) Abort();
                break;
            case Status.Closed or Status.Failed:
                _watch.Dispose();
                break;
        }
    }

    private static string Seconds(long ms) => (ms / 1000.0).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " с";
}

/// <summary>A frame the protocol does not allow, or one too large; the close code goes to the server.</summary>
internal sealed class WarProtocolException(int code, string message) : Exception(message)
{
    public int Code { get; } = code;
}
