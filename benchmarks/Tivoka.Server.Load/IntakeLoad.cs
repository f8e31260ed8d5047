using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Tivoka.Protocol;
using Tivoka.Server;

/// <summary>
/// What the service allocates and how many thread-pool items it runs for one click batch. Hosts the
/// service in this process (on --port, a fresh SQLite folder or --postgres), logs in --players
/// players, and writes every request beforehand as the bytes of an HTTP/1.1 request, so the client
/// side of a round trip is one send and one receive on a kept-alive socket and allocates next to
/// nothing. Per round: --batches click batches over --connections sockets, then as many requests to
/// "/health" the same way; each with GC.GetTotalAllocatedBytes(precise) and
/// ThreadPool.CompletedWorkItemCount before and after. The bare request's figures are the floor of
/// Kestrel and the client loop; the click batch's less those are the click path's own.
/// --no-write 1 answers the click group in memory (<see cref="Tivoka.Server.Api.ClickGroup.InMemory"/>).
/// --types 1 also prints the types the runtime's allocation samples (one per ~100 KB) name during the click batches.
/// usage: --intake 1 [--port 5093] [--players 8] [--batches 4000] [--connections 8] [--rounds 3] [--no-write 0] [--postgres CONN]
/// </summary>
internal static class IntakeLoad
{
    public static async Task<int> RunAsync(Dictionary<string, string> options)
    {
        string Option(string name, string fallback) => options.TryGetValue(name, out var v) ? v : fallback;
        int Number(string name, int fallback) => int.Parse(Option(name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
        var port = Number("--port", 5093);
        var players = Number("--players", 8);
        var batches = Number("--batches", 4000);
        var connections = Number("--connections", 8);
        var rounds = Number("--rounds", 3);
        var noWrite = Option("--no-write", "0") != "0";
        var postgres = Option("--postgres", "");
        var url = $"http://127.0.0.1:{port}";
        var data = Path.Combine(Path.GetTempPath(), "tivoka-intake-" + Guid.NewGuid().ToString("N")[..8]);
        string[] adminTarget = postgres.Length > 0 ? ["--postgres", postgres] : ["--data", data];

        var app = await LoadKit.StartServiceAsync(url, data, postgres, new Dictionary<string, string?>
        {
            [$"{ServiceOptions.Section}:Clicks:TapsPerSecond"] = "100000000",
        });
        try
        {
            using var http = new HttpClient();
            var api = new LoadApi(url, adminTarget, http);
            var run = Guid.NewGuid().ToString("N")[..8];
            var sessions = await api.LogInAsync(Enumerable.Range(0, players).Select(p => $"intake{run}-{p}@example.com").ToList());
            if (noWrite)
                LoadKit.AnswerClicksInMemory(app);
            var serial = 0;
            var health = Request("GET /health HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n", "");
            // One round not reported: the path is tier-0 code after the start.
            await RoundAsync(report: false);
            for (var r = 0; r < rounds; r++)
                await RoundAsync(report: true);
            return 0;

            async Task RoundAsync(bool report)
            {
                var clicks = ClickRequests();
                using var types = report && Option("--types", "0") != "0" ? new AllocationTypes() : null;
                var (clickBytes, clickItems, clickSeconds) = await SendAllAsync(clicks);
                types?.Print();
                var (bareBytes, bareItems, bareSeconds) = await SendAllAsync(Enumerable.Repeat(health, batches).ToArray());
                if (!report)
                    return;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{(noWrite ? "no write" : postgres.Length > 0 ? "PostgreSQL" : "SQLite")}, {batches} batches over {connections} connections: "
                    + $"click batch {clickBytes / batches:0} B, {(double)clickItems / batches:0.00} thread-pool items ({batches / clickSeconds:0}/s); "
                    + $"bare /health {bareBytes / batches:0} B, {(double)bareItems / batches:0.00} items ({batches / bareSeconds:0}/s); "
                    + $"the click path's own {(clickBytes - bareBytes) / batches:0} B, {(double)(clickItems - bareItems) / batches:0.00} items"));
            }

            byte[][] ClickRequests()
            {
                serial++;
                var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
                var requests = new byte[batches][];
                for (var n = 0; n < batches; n++)
                {
                    var (kid, key, token) = sessions[n % players];
                    var json = new JsonObject { ["token"] = token, ["clicks"] = 1, ["inGame"] = "0", ["op_id"] = Guid.NewGuid().ToString("N") }.ToJsonString();
                    var packed = api.Envelope.Seal(key, PersonalPrefix.Wrap($"i{serial:x4}{n:x12}", now, json));
                    requests[n] = Request($"POST /web_api/index.php?a=profile_get&k={kid} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\n",
                        "{\"data\":\"" + packed + "\"}");
                }
                return requests;
            }

            async Task<(double Bytes, long Items, double Seconds)> SendAllAsync(byte[][] requests)
            {
                var sockets = new Socket[connections];
                for (var i = 0; i < connections; i++)
                {
                    sockets[i] = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    await sockets[i].ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
                }
                var buffers = Enumerable.Range(0, connections).Select(_ => new byte[64 * 1024]).ToArray();
                GC.Collect();
                var clock = Stopwatch.StartNew();
                var (allocated, items) = (GC.GetTotalAllocatedBytes(true), ThreadPool.CompletedWorkItemCount);
                await Task.WhenAll(Enumerable.Range(0, connections).Select(i => Task.Run(() => LoopAsync(sockets[i], buffers[i], i))));
                (allocated, items) = (GC.GetTotalAllocatedBytes(true) - allocated, ThreadPool.CompletedWorkItemCount - items);
                var seconds = clock.Elapsed.TotalSeconds;
                foreach (var s in sockets)
                    s.Dispose();
                return (allocated, items, seconds);

                async Task LoopAsync(Socket socket, byte[] buffer, int first)
                {
                    for (var n = first; n < requests.Length; n += connections)
                    {
                        await socket.SendAsync(requests[n].AsMemory(), SocketFlags.None);
                        await ReceiveReplyAsync(socket, buffer);
                    }
                }
            }
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    private static byte[] Request(string head, string body) =>
        Encoding.ASCII.GetBytes(body.Length > 0 ? $"{head}Content-Length: {Encoding.UTF8.GetByteCount(body)}\r\n\r\n{body}" : head);

    /// <summary>Reads one reply with a Content-Length (Kestrel sends one for these) into <paramref name="buffer"/>; a status other than 200 stops the run.</summary>
    private static async Task ReceiveReplyAsync(Socket socket, byte[] buffer)
    {
        var length = 0;
        while (true)
        {
            var read = await socket.ReceiveAsync(buffer.AsMemory(length), SocketFlags.None);
            if (read == 0)
                throw new IOException("the service closed the connection");
            length += read;
            var text = buffer.AsSpan(0, length);
            var end = text.IndexOf("\r\n\r\n"u8);
            if (end < 0)
                continue;
            if (!text.StartsWith("HTTP/1.1 200"u8))
                throw new InvalidOperationException("reply: " + Encoding.ASCII.GetString(text[..Math.Min(80, length)]));
            var header = text.IndexOf("Content-Length: "u8);
            if (header < 0 || header > end)
                throw new InvalidOperationException("a reply without Content-Length");
            var digits = text[(header + 16)..];
            var size = 0;
            foreach (var d in digits)
            {
                if (d is < (byte)'0' or > (byte)'9')
                    break;
                size = size * 10 + (d - '0');
            }
            if (length >= end + 4 + size)
                return;
        }
    }
}

/// <summary>The runtime's allocation samples by type name, while it lives.</summary>
internal sealed class AllocationTypes : System.Diagnostics.Tracing.EventListener
{
    private readonly Dictionary<string, long> _bytes = [];
    private bool _on = true;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null)
            return;
        var name = e.Payload![e.PayloadNames.IndexOf("TypeName")] as string ?? "?";
        var amount = Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("AllocationAmount")], CultureInfo.InvariantCulture);
        lock (_bytes)
            _bytes[name] = _bytes.GetValueOrDefault(name) + amount;
    }

    public void Print()
    {
        _on = false;
        lock (_bytes)
        {
            var total = Math.Max(1, _bytes.Values.Sum());
            foreach (var (name, bytes) in _bytes.OrderByDescending(x => x.Value).Take(25))
                Console.WriteLine($"  {100.0 * bytes / total,5:0.0} %  {name}");
        }
    }
}
