using System.Net.Sockets;
using System.Text;
using Tivoka.Game.Arena.Net;
using Status = Tivoka.Game.Arena.Net.WarSocket.Status;

namespace Tivoka.Game.Tests.Arena;

/// <summary>
/// Generated server streams, seeded: fragments, control frames between them, every length form,
/// masks, binary and reserved opcodes, ending in a close, a clean end, a cut inside a frame or a
/// frame against the rules; and plain noise. Every stream must end the socket without a hang, with
/// the messages a correct client sees, Closed when the stream was sound and Failed when it was not.
/// </summary>
public sealed class WarSocketFuzzTests : IDisposable
{
    private readonly WarLog _log = new();

    public void Dispose() => _log.Dispose();

    private sealed record Case(byte[] Stream, Status End, List<string> Messages);

    [Fact]
    public void Thousands_of_generated_streams_end_cleanly()
    {
        const int Streams = 3000;
        const int Workers = 4;
        var failed = 0;
        var problems = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Parallel.For(0, Workers, w =>
        {
            using var peer = new RawPeer();
            for (var i = w; i < Streams; i += Workers)
            {
                var c = Generate(new Random(1000 + i));
                if (Run(peer, c, out var why)) { if (c.End == Status.Failed) Interlocked.Increment(ref failed); }
                else problems.Enqueue("stream " + i + ": " + why);
            }
        });
        Assert.True(problems.IsEmpty, string.Join("\n", problems.Take(10)));
        // Each failure says why once; sound streams say nothing.
        Assert.Equal(failed, _log.Warnings.Count);
        Assert.InRange(failed, Streams / 5, Streams * 4 / 5);
    }

    private static bool Run(RawPeer peer, Case c, out string why)
    {
        var s = WarSocket.New();
        s.Connect(peer.Url());
        using var conn = peer.Accept();
        conn.Upgrade(c.Stream);
        conn.EndWriting();
        if (!SocketWait.Until(() => s.State is Status.Closed or Status.Failed, TimeSpan.FromSeconds(10)))
        {
            why = "hung in " + s.State;
            s.Close();
            return false;
        }
        var got = new List<string>();
        while (s.TryTake(out var m)) got.Add(m);
        // The client ends its side too; what it wrote meanwhile is read away first.
        conn.DrainToEnd();
        if (s.State != c.End) why = "ended " + s.State + ", expected " + c.End;
        else if (!got.SequenceEqual(c.Messages)) why = "messages " + got.Count + ", expected " + c.Messages.Count;
        else why = "";
        return why.Length == 0;
    }

    private static Case Generate(Random r)
    {
        var stream = new List<byte>();
        var messages = new List<string>();
        if (r.Next(10) == 0)
        {
            // Noise: only the ending is checked, whatever it is.
            var noise = new byte[r.Next(1, 400)];
            r.NextBytes(noise);
            return new Case(noise, Expect(noise), Expected(noise));
        }
        var count = r.Next(0, 8);
        for (var i = 0; i < count; i++)
        {
            switch (r.Next(6))
            {
                case 0 or 1:
                {
                    var text = Text(r);
                    stream.AddRange(Frame(r, 1, Encoding.UTF8.GetBytes(text), true));
                    messages.Add(text);
                    break;
                }
                case 2:
                {
                    // Fragments cut at any byte, with control frames between them.
                    var text = Text(r);
                    var bytes = Encoding.UTF8.GetBytes(text);
                    var parts = r.Next(2, 5);
                    var cuts = Enumerable.Range(0, parts - 1).Select(_ => r.Next(bytes.Length + 1)).Order().ToList();
                    cuts.Insert(0, 0);
                    cuts.Add(bytes.Length);
                    for (var p = 0; p < parts; p++)
                    {
                        stream.AddRange(Frame(r, p == 0 ? 1 : 0, bytes[cuts[p]..cuts[p + 1]], p == parts - 1));
                        if (r.Next(2) == 0) stream.AddRange(Control(r));
                    }
                    messages.Add(text);
                    break;
                }
                case 3:
                {
                    var bin = new byte[r.Next(0, 300)];
                    r.NextBytes(bin);
                    var split = r.Next(bin.Length + 1);
                    if (r.Next(2) == 0) stream.AddRange(Frame(r, 2, bin, true));
                    else
                    {
                        stream.AddRange(Frame(r, 2, bin[..split], false));
                        stream.AddRange(Control(r));
                        stream.AddRange(Frame(r, 0, bin[split..], true));
                    }
                    break;
                }
                case 4:
                    stream.AddRange(Control(r));
                    break;
                default:
                {
                    // Reserved opcodes are skipped.
                    var junk = new byte[r.Next(0, 100)];
                    r.NextBytes(junk);
                    stream.AddRange(Frame(r, r.Next(2) == 0 ? r.Next(3, 8) : r.Next(11, 16), junk, true));
                    break;
                }
            }
        }
        switch (r.Next(4))
        {
            case 0:
                stream.AddRange(ServerFrame.Close(r.Next(2) == 0 ? -1 : r.Next(1000, 5000), "bye"));
                if (r.Next(2) == 0) stream.AddRange(ServerFrame.Text("after the close"));
                return new Case([.. stream], Status.Closed, messages);
            case 1:
                return new Case([.. stream], Status.Closed, messages);
            case 2:
            {
                // A last frame cut after its second byte.
                var last = Frame(r, 1, Encoding.UTF8.GetBytes(Text(r) + "!"), true);
                stream.AddRange(last[..r.Next(2, last.Length)]);
                return new Case([.. stream], Status.Failed, messages);
            }
            default:
                stream.AddRange(r.Next(6) switch
                {
                    0 => Frame(r, 0, "x"u8.ToArray(), true),
                    1 => [.. Frame(r, 1, "a"u8.ToArray(), false), .. Frame(r, r.Next(1, 3), "b"u8.ToArray(), true)],
                    2 => Frame(r, 9, "p"u8.ToArray(), false),
                    3 => Frame(r, 10, new byte[r.Next(126, 300)], true),
                    4 => ServerFrame.Announce(r.Next(0, 3), (ulong)WarSocketTcp.MaxMessage + 1 + (ulong)r.NextInt64(0, long.MaxValue / 2)),
                    _ => [.. Frame(r, 1, new byte[800_000], false), .. Frame(r, 0, new byte[300_000], true)],
                });
                if (r.Next(2) == 0) stream.AddRange(ServerFrame.Text("never read"));
                return new Case([.. stream], Status.Failed, messages);
        }
    }

    private static string Text(Random r)
    {
        const string Letters = "abcxyz 019{}\":,привет ёжЩЪ—…€😀";
        var n = r.Next(6) == 0 ? r.Next(126, 2000) : r.Next(0, 60);
        var sb = new StringBuilder();
        while (sb.Length < n)
        {
            var i = r.Next(Letters.Length);
            if (char.IsHighSurrogate(Letters[i])) sb.Append(Letters, i, 2);
            else if (!char.IsLowSurrogate(Letters[i])) sb.Append(Letters[i]);
        }
        return sb.ToString();
    }

    private static byte[] Control(Random r)
    {
        var payload = new byte[r.Next(0, 126)];
        r.NextBytes(payload);
        return Frame(r, r.Next(2) == 0 ? 9 : r.Next(2) == 0 ? 10 : r.Next(11, 16), payload, true);
    }

    private static byte[] Frame(Random r, int op, byte[] payload, bool fin)
    {
        // Any length form that holds the length, masked now and then.
        var form = payload.Length < 126 ? new[] { 7, 16, 64 }[r.Next(3)] : payload.Length <= 0xFFFF ? new[] { 16, 64 }[r.Next(2)] : 64;
        if (op >= 8 && payload.Length < 126) form = 7;
        byte[]? mask = r.Next(4) == 0 ? [(byte)r.Next(256), (byte)r.Next(256), (byte)r.Next(256), (byte)r.Next(256)] : null;
        return ServerFrame.Of(op, payload, fin, form, mask);
    }

    // Noise has no model of its own: a stream that cannot be judged by hand is judged by the reference reader below.
    private static Status Expect(byte[] noise) => Reference(noise).End;

    private static List<string> Expected(byte[] noise) => Reference(noise).Messages;

    /// <summary>A slow, plain reading of the same rules, used for the noise streams.</summary>
    private static (Status End, List<string> Messages) Reference(byte[] b)
    {
        var messages = new List<string>();
        var assembly = new List<byte>();
        var open = 0;
        var at = 0;
        while (true)
        {
            if (at + 2 > b.Length) return (Status.Closed, messages);
            var fin = (b[at] & 0x80) != 0;
            var op = b[at] & 0x0F;
            var masked = (b[at + 1] & 0x80) != 0;
            ulong len = (ulong)(b[at + 1] & 0x7F);
            at += 2;
            var ext = len == 126 ? 2 : len == 127 ? 8 : 0;
            if (at + ext > b.Length) return (Status.Failed, messages);
            if (ext > 0)
            {
                len = 0;
                for (var i = 0; i < ext; i++) len = (len << 8) | b[at + i];
                at += ext;
            }
            var key = new byte[4];
            if (masked)
            {
                if (at + 4 > b.Length) return (Status.Failed, messages);
                Array.Copy(b, at, key, 0, 4);
                at += 4;
            }
            if (op >= 8 && (!fin || len > 125)) return (Status.Failed, messages);
            var data = op is 0 or 1 or 2;
            if (data && op == 0 && open == 0) return (Status.Failed, messages);
            if (data && op != 0 && open != 0) return (Status.Failed, messages);
            if (len > (ulong)(WarSocketTcp.MaxMessage - (data ? assembly.Count : 0))) return (Status.Failed, messages);
            if ((ulong)(b.Length - at) < len) return (Status.Failed, messages);
            var payload = b[at..(at + (int)len)];
            at += (int)len;
            if (masked)
                for (var i = 0; i < payload.Length; i++) payload[i] ^= key[i % 4];
            if (op == 8) return (Status.Closed, messages);
            if (!data) continue;
            if (op != 0) open = op;
            assembly.AddRange(payload);
            if (!fin) continue;
            if (open == 1) messages.Add(Encoding.UTF8.GetString([.. assembly]));
            assembly.Clear();
            open = 0;
        }
    }
}
