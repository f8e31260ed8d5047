using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Tivoka.Game.Arena.Net;

/// <summary>The byte-level pieces of the WebSocket protocol that the arena socket uses: upgrade keys, frame headers, masking.</summary>
internal static class WarFrames
{
    public const int OpContinuation = 0;
    public const int OpText = 1;
    public const int OpBinary = 2;
    public const int OpClose = 8;
    public const int OpPing = 9;
    public const int OpPong = 10;

    /// <summary>The longest header a client frame has: 2 bytes, 8 of length, 4 of mask.</summary>
    public const int MaxHeader = 14;

    /// <summary>The GUID that the protocol appends to the key before hashing it into the accept value.</summary>
    public const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    /// <summary>The longest upgrade response header read before the handshake gives up.</summary>
    public const int MaxResponseHeader = 8192;

    /// <summary>A fresh handshake key: 16 random bytes in Base64.</summary>
    public static string NewKey()
    {
        Span<byte> raw = stackalloc byte[16];
        RandomNumberGenerator.Fill(raw);
        return Convert.ToBase64String(raw);
    }

    /// <summary>The value the server must answer a key with.</summary>
    public static string AcceptFor(string key) =>
        Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + AcceptGuid)));

    /// <summary>The upgrade request; the Host line carries the bare host and the Origin is always https.</summary>
    public static string Request(string pathAndQuery, string host, string key) =>
        "GET " + (pathAndQuery.Length == 0 ? "/" : pathAndQuery) + " HTTP/1.1\r\n" +
        "Host: " + host + "\r\n" +
        "Upgrade: websocket\r\n" +
        "Connection: Upgrade\r\n" +
        "Sec-WebSocket-Key: " + key + "\r\n" +
        "Sec-WebSocket-Version: 13\r\n" +
        "Origin: https://" + host + "\r\n" +
        "\r\n";

    /// <summary>
    /// One step of the end-of-header counter: CR in counts 0 and 2, LF in counts 1 and 3 advance it,
    /// anything else (a stray CR too) puts it back to 0; 4 means CR LF CR LF was seen.
    /// </summary>
    public static int HeaderStep(int count, int b) => (count, b) switch
    {
        (0 or 2, '\r') => count + 1,
        (1 or 3, '\n') => count + 1,
        _ => 0,
    };

    /// <summary>The header's first line, trimmed.</summary>
    public static string StatusLine(string header)
    {
        var lf = header.IndexOf('\n');
        return (lf < 0 ? header : header[..lf]).Trim();
    }

    /// <summary>Whether the status line carries the code 101.</summary>
    public static bool Switches(string statusLine) =>
        statusLine.Contains(" 101 ", StringComparison.Ordinal) || statusLine.EndsWith(" 101", StringComparison.Ordinal);

    /// <summary>The length of a client frame's header with its mask for a payload of <paramref name="length"/> bytes.</summary>
    public static int HeaderLength(long length) => length < 126 ? 6 : length <= 0xFFFF ? 8 : 14;

    /// <summary>Writes a whole-message (FIN) masked client header with its key into <paramref name="dst"/>; returns its length.</summary>
    public static int WriteHeader(Span<byte> dst, int opcode, long length, uint key)
    {
        dst[0] = (byte)(0x80 | opcode);
        int at;
        if (length < 126)
        {
            dst[1] = (byte)(0x80 | length);
            at = 2;
        }
        else if (length <= 0xFFFF)
        {
            dst[1] = 0x80 | 126;
            BinaryPrimitives.WriteUInt16BigEndian(dst[2..], (ushort)length);
            at = 4;
        }
        else
        {
            dst[1] = 0x80 | 127;
            BinaryPrimitives.WriteUInt64BigEndian(dst[2..], (ulong)length);
            at = 10;
        }
        // The key goes on the wire in memory order, so masking with the same uint matches byte i mod 4.
        MemoryMarshal.Write(dst[at..], in key);
        return at + 4;
    }

    /// <summary>A fresh masking key from the cryptographic source.</summary>
    public static uint NewMask()
    {
        Span<byte> k = stackalloc byte[4];
        RandomNumberGenerator.Fill(k);
        return MemoryMarshal.Read<uint>(k);
    }

    /// <summary>XORs byte i of <paramref name="data"/> with byte (i + <paramref name="offset"/>) mod 4 of the key as laid in memory.</summary>
    public static void Mask(Span<byte> data, uint key, int offset = 0)
    {
        if (data.IsEmpty) return;
        // Rotate so that data[0] meets key byte offset mod 4; little- and big-endian alike, since the
        // key's bytes are read back in the same memory order.
        var shift = (offset & 3) * 8;
        if (shift != 0)
            key = BitConverter.IsLittleEndian ? BitOperations.RotateRight(key, shift) : BitOperations.RotateLeft(key, shift);
        var i = 0;
        if (Vector.IsHardwareAccelerated && data.Length >= Vector<byte>.Count)
        {
            var mask = new Vector<uint>(key).As<uint, byte>();
            var words = MemoryMarshal.Cast<byte, Vector<byte>>(data);
            for (var w = 0; w < words.Length; w++) words[w] ^= mask;
            i = words.Length * Vector<byte>.Count;
        }
        var wide = ((ulong)key << 32) | key;
        var longs = MemoryMarshal.Cast<byte, ulong>(data[i..]);
        for (var w = 0; w < longs.Length; w++) longs[w] ^= wide;
        i += longs.Length * 8;
        Span<byte> kb = stackalloc byte[4];
        MemoryMarshal.Write(kb, in key);
        for (; i < data.Length; i++) data[i] ^= kb[i & 3];
    }
}
