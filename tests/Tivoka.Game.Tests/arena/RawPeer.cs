using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Tivoka.Game.Tests.Arena;

/// <summary>A plain TCP listener on loopback that plays the server byte by byte.</summary>
public sealed class RawPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public RawPeer() => _listener.Start();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path = "/ws/") => "ws://127.0.0.1:" + Port + path;

    /// <summary>The next connection, waited for at most 10 s.</summary>
    public RawConn Accept()
    {
        var task = _listener.AcceptTcpClientAsync();
        if (!task.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("no connection came");
        return new RawConn(task.Result);
    }

    public void Dispose() => _listener.Stop();
}

/// <summary>One accepted connection: reads the upgrade request, answers it, writes and reads frames.</summary>
public sealed class RawConn : IDisposable
{
    private readonly TcpClient _tcp;
    private readonly NetworkStream _net;

    public RawConn(TcpClient tcp)
    {
        _tcp = tcp;
        _tcp.NoDelay = true;
        _net = tcp.GetStream();
        _net.ReadTimeout = 10_000;
        _net.WriteTimeout = 10_000;
    }

    public string Request { get; private set; } = "";
    public string Key { get; private set; } = "";

    public string Accept => Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(Key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));

    /// <summary>Reads the request header to its empty line.</summary>
    public string ReadRequest()
    {
        var sb = new StringBuilder();
        while (!sb.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            var b = _net.ReadByte();
            if (b < 0) throw new EndOfStreamException("request cut");
            sb.Append((char)b);
        }
        Request = sb.ToString();
        var line = Request.Split("\r\n").First(l => l.StartsWith("Sec-WebSocket-Key: ", StringComparison.Ordinal));
        Key = line["Sec-WebSocket-Key: ".Length..];
        return Request;
    }

    public string Switch101 => "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + Accept + "\r\n\r\n";

    /// <summary>Reads the request and answers it with a proper 101, with <paramref name="then"/> in the same write.</summary>
    public void Upgrade(byte[]? then = null)
    {
        ReadRequest();
        Write([.. Encoding.ASCII.GetBytes(Switch101), .. then ?? []]);
    }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        _net.Write(bytes);
        _net.Flush();
    }

    public void Write(string ascii) => Write(Encoding.ASCII.GetBytes(ascii));

    /// <summary>Ends the TCP connection from the server's side.</summary>
    public void Hangup()
    {
        try { _tcp.Client.Shutdown(SocketShutdown.Both); }
        catch (SocketException) { }
        _tcp.Close();
    }

    /// <summary>Sends the end of stream, keeping the reading side open.</summary>
    public void EndWriting() => _tcp.Client.Shutdown(SocketShutdown.Send);

    /// <summary>Reads whatever the client still writes until it ends its side.</summary>
    public void DrainToEnd()
    {
        var buf = new byte[4096];
        try
        {
            while (_net.Read(buf) > 0) { }
        }
        catch (IOException) { /* a reset ends it as well */ }
    }

    /// <summary>One frame from the client, as it came on the wire.</summary>
    public sealed record Frame(bool Fin, int Op, bool Masked, int LengthForm, byte[] Key, byte[] Payload)
    {
        public string Text => Encoding.UTF8.GetString(Payload);
        public int CloseCode => Payload.Length >= 2 ? BinaryPrimitives.ReadUInt16BigEndian(Payload) : -1;
    }

    /// <summary>The next frame the client wrote, unmasked; null when the client ended the stream.</summary>
    public Frame? ReadFrame()
    {
        var b0 = _net.ReadByte();
        if (b0 < 0) return null;
        var b1 = Exact(1)[0];
        long len = b1 & 0x7F;
        var form = (int)len < 126 ? 7 : (int)len == 126 ? 16 : 64;
        if (len == 126) len = BinaryPrimitives.ReadUInt16BigEndian(Exact(2));
        else if (len == 127) len = (long)BinaryPrimitives.ReadUInt64BigEndian(Exact(8));
        var masked = (b1 & 0x80) != 0;
        var key = masked ? Exact(4) : [];
        var payload = Exact((int)len);
        if (masked)
            for (var i = 0; i < payload.Length; i++) payload[i] ^= key[i % 4];
        return new Frame((b0 & 0x80) != 0, b0 & 0x0F, masked, form, key, payload);
    }

    /// <summary>Whether the client writes nothing more within <paramref name="ms"/>.</summary>
    public bool Silent(int ms)
    {
        _tcp.Client.Poll(ms * 1000, SelectMode.SelectRead);
        return _tcp.Available == 0;
    }

    private byte[] Exact(int n)
    {
        var buf = new byte[n];
        _net.ReadExactly(buf);
        return buf;
    }

    public void Dispose() => _tcp.Dispose();
}

/// <summary>Server frames, built by hand so that any of their fields can be wrong.</summary>
public static class ServerFrame
{
    public static byte[] Of(int op, ReadOnlySpan<byte> payload, bool fin = true, int lengthForm = 0, byte[]? mask = null)
    {
        var len = payload.Length;
        var form = lengthForm != 0 ? lengthForm : len < 126 ? 7 : len <= 0xFFFF ? 16 : 64;
        var head = new List<byte> { (byte)((fin ? 0x80 : 0) | op) };
        var maskBit = mask is null ? 0 : 0x80;
        switch (form)
        {
            case 7: head.Add((byte)(maskBit | len)); break;
            case 16:
                head.Add((byte)(maskBit | 126));
                head.Add((byte)(len >> 8));
                head.Add((byte)len);
                break;
            default:
                head.Add((byte)(maskBit | 127));
                for (var i = 7; i >= 0; i--) head.Add((byte)((long)len >> (8 * i)));
                break;
        }
        var body = payload.ToArray();
        if (mask is not null)
        {
            head.AddRange(mask);
            for (var i = 0; i < body.Length; i++) body[i] ^= mask[i % 4];
        }
        return [.. head, .. body];
    }

    public static byte[] Text(string text, bool fin = true) => Of(1, Encoding.UTF8.GetBytes(text), fin);

    /// <summary>A header announcing <paramref name="length"/> bytes in the 64-bit form, without the bytes.</summary>
    public static byte[] Announce(int op, ulong length)
    {
        var h = new byte[10];
        h[0] = (byte)(0x80 | op);
        h[1] = 127;
        BinaryPrimitives.WriteUInt64BigEndian(h.AsSpan(2), length);
        return h;
    }

    public static byte[] Close(int code = -1, string reason = "")
    {
        if (code < 0) return Of(8, []);
        var body = new byte[2 + Encoding.UTF8.GetByteCount(reason)];
        BinaryPrimitives.WriteUInt16BigEndian(body, (ushort)code);
        Encoding.UTF8.GetBytes(reason, body.AsSpan(2));
        return Of(8, body);
    }
}
