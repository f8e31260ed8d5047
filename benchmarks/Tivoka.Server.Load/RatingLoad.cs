using System.Diagnostics;
using System.Diagnostics.Metrics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Tivoka.Protocol;
using Tivoka.Server;
using Tivoka.Server.Storage;

/// <summary>
/// "get_top" with many accounts. Runs the service in this process (the standalone host, on --port),
/// puts N confirmed accounts with random totals straight into its database, logs in --players players
/// through the API and writes one "get_top" body for each (TIVOKA_RATING names the file, for
/// rating.lua). Then wrk (4 threads, --connections) runs a 3 s warm-up and --rounds rounds of the bare
/// endpoint "/health" and "get_top", --seconds each, side by side. Besides wrk's own figures (end to
/// end) it counts on the service side: the time inside the action and the whole request as the host
/// measures it, both from the service's meters, and every read of the list from the database.
/// usage: --rating N (--data DIR | --postgres CONN) [--port 5090] [--players 64] [--rounds 3] [--seconds 5]
///        [--connections 64] [--refresh 30] [--rebuilds 5]
/// </summary>
internal static class RatingLoad
{
    public static async Task<int> RunAsync(Dictionary<string, string> options)
    {
        string Option(string name, string fallback) => options.TryGetValue(name, out var v) ? v : fallback;
        int Number(string name, int fallback) => int.Parse(Option(name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
        var accounts = Number("--rating", 100_000);
        var players = Number("--players", 64);
        var rounds = Number("--rounds", 3);
        var seconds = Number("--seconds", 5);
        var connections = Number("--connections", 64);
        var refresh = Number("--refresh", 30);
        var rebuilds = Number("--rebuilds", 5);
        var url = $"http://127.0.0.1:{Number("--port", 5090)}";
        var postgres = Option("--postgres", "");
        var data = Option("--data", Path.Combine(Path.GetTempPath(), "tivoka-rating-" + Guid.NewGuid().ToString("N")[..8]));
        string[] adminTarget = postgres.Length > 0 ? ["--postgres", postgres] : ["--data", data];
        var bodyFile = Environment.GetEnvironmentVariable("TIVOKA_RATING") ?? "/tmp/tivoka-rating.lua";

        using var timings = new ServiceTimings();
        var app = await LoadKit.StartServiceAsync(url, data, postgres, new Dictionary<string, string?>
        {
            [$"{ServiceOptions.Section}:Rating:RefreshSeconds"] = refresh.ToString(CultureInfo.InvariantCulture),
        });
        try
        {
            var clock = Stopwatch.StartNew();
            var run = Guid.NewGuid().ToString("N")[..8];
            long confirmed;
            await using (var db = Database.Open(data, postgres))
            {
                await SeedAsync(db, run, accounts);
                await using var c = await db.OpenAsync();
                using var count = c.CreateCommand();
                count.CommandText = "SELECT COUNT(*) FROM accounts WHERE confirmed <> 0";
                confirmed = Convert.ToInt64(await count.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
            }
            Console.WriteLine($"{accounts} accounts put in in {clock.Elapsed.TotalSeconds:0.0} s");

            using var http = new HttpClient();
            var api = new LoadApi(url, adminTarget, http);
            var envelope = api.Envelope;
            var sessions = await api.LogInAsync(Enumerable.Range(0, players).Select(p => $"rating{run}-{p}@example.com").ToList());

            // One body per player; the rating answers a repeated body again, so wrk reuses them
            // until they leave the replay window (120 s after this).
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            var bodies = sessions.Select((s, n) => (Path: $"/web_api/index.php?a=get_top&k={s.Kid}",
                Body: new JsonObject { ["data"] = envelope.Seal(s.Key, PersonalPrefix.Wrap($"r{run}{n:x8}", now, new JsonObject { ["token"] = s.Token }.ToJsonString())) }.ToJsonString()))
                .ToList();
            await using (var lua = new StreamWriter(bodyFile))
            {
                await lua.WriteLineAsync("entries = {}");
                foreach (var (path, body) in bodies)
                    await lua.WriteLineAsync($"entries[#entries+1] = {{\"{path}\",'{body}'}}");
            }

            // The reads of the list on an idle service: the first (code not yet compiled), then, when
            // the list is kept for at most 2 s, one request after each interval.
            var first = await CheckAsync(0);
            var spaced = new List<double>();
            for (var n = 0; refresh <= 2 && n < rebuilds; n++)
            {
                await Task.Delay(refresh * 1000 + 200);
                var before = timings.Rebuilds.Count;
                await CheckAsync(n % bodies.Count);
                spaced.AddRange(timings.Rebuilds.Values.Skip(before));
            }
            Console.WriteLine($"list of {first.Top} from {confirmed + players} confirmed accounts, the first player's place {first.Place}; first read {timings.Rebuilds.Values[0]:0.0} ms"
                + (spaced.Count > 0 ? $", then on the idle service {Describe(spaced)}" : ""));

            await WrkAsync(url, 3, connections, bodyFile);
            timings.Rebuilds.Clear();
            var rows = new List<Round>();
            for (var r = 1; r <= rounds; r++)
            {
                timings.Reset();
                var bare = await WrkAsync(url + "/health", seconds, connections, null);
                var bareService = timings.Health.Percentile(0.99);
                timings.Reset();
                var (allocated, collections, paused) = (GC.GetTotalAllocatedBytes(), GC.CollectionCount(0), GC.GetTotalPauseDuration());
                var top = await WrkAsync(url, seconds, connections, bodyFile);
                (allocated, collections, paused) = (GC.GetTotalAllocatedBytes() - allocated, GC.CollectionCount(0) - collections, GC.GetTotalPauseDuration() - paused);
                // Requests cut off when wrk stops are not answered; any other not answered with the list was refused.
                if (timings.Api.Count - timings.Action.Count > connections)
                    throw new InvalidOperationException($"round {r}: {timings.Api.Count} requests, {timings.Action.Count} answered with the list");
                var row = new Round(bare.Rate, bare.P99, bareService, top.Rate, top.P50, top.P99,
                    timings.Api.Percentile(0.5), timings.Api.Percentile(0.99), timings.Action.Percentile(0.5), timings.Action.Percentile(0.99),
                    (double)allocated / Math.Max(1, timings.Api.Count) / 1024, collections, paused.TotalMilliseconds / collections);
                Console.WriteLine($"round {r}: {row}  [load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}]");
                rows.Add(row);
            }
            Console.WriteLine("median: " + new Round(
                LoadKit.Median(rows.Select(x => x.BareRate)), LoadKit.Median(rows.Select(x => x.BareP99)), LoadKit.Median(rows.Select(x => x.BareService99)),
                LoadKit.Median(rows.Select(x => x.TopRate)), LoadKit.Median(rows.Select(x => x.TopP50)), LoadKit.Median(rows.Select(x => x.TopP99)),
                LoadKit.Median(rows.Select(x => x.Request50)), LoadKit.Median(rows.Select(x => x.Request99)), LoadKit.Median(rows.Select(x => x.Action50)), LoadKit.Median(rows.Select(x => x.Action99)),
                LoadKit.Median(rows.Select(x => x.AllocatedKib)), (int)LoadKit.Median(rows.Select(x => (double)x.Collections)), LoadKit.Median(rows.Select(x => x.PauseMs))));
            Console.WriteLine(timings.Rebuilds.Count > 0 ? $"list read again under load: {Describe(timings.Rebuilds.Values)}" : "list not read again under load");
            await CheckAsync(1);
            return 0;

            async Task<(int Top, string Place)> CheckAsync(int n)
            {
                var (kid, key, token) = sessions[n];
                var packed = envelope.Seal(key, PersonalPrefix.Wrap($"c{Guid.NewGuid():N}"[..17], DateTimeOffset.UtcNow.ToUnixTimeSeconds(), new JsonObject { ["token"] = token }.ToJsonString()));
                var content = new StringContent(new JsonObject { ["data"] = packed }.ToJsonString(), Encoding.ASCII, "application/json");
                var text = await (await http.PostAsync($"{url}/web_api/index.php?a=get_top&k={kid}", content)).Content.ReadAsStringAsync();
                var reply = (JsonObject)JsonNode.Parse(envelope.TryOpen(key, text, out var plain) ? plain : text)!;
                if ((string?)reply["status"] != "success")
                    throw new InvalidOperationException("get_top refused: " + reply.ToJsonString());
                return (reply["data"]!.AsArray().Count, (string)reply["you"]!["position"]!);
            }
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>N confirmed accounts with totals from 0 to 9 999 999 (ties among them), a third with a photo, in one statement.</summary>
    private static async Task SeedAsync(Database db, string run, int count)
    {
        await using var c = await db.OpenAsync();
        using var command = c.CreateCommand();
        const string Columns = "email, password_hash, confirmed, nickname, url_photo, referral_code, earned, created_at";
        command.CommandText = db.IsPostgres
            ? $"""
              INSERT INTO accounts ({Columns})
              SELECT 'seed{run}-' || n || '@example.com', 'x', 1, 'Игрок ' || n, CASE WHEN n % 3 = 0 THEN 'seed' || n ELSE '' END,
                  '{run}-' || n, floor(random() * 10000000)::bigint, 0
              FROM generate_series(1, {count}) AS n
              """
            : $"""
              WITH RECURSIVE g(n) AS (SELECT 1 UNION ALL SELECT n + 1 FROM g WHERE n < {count})
              INSERT INTO accounts ({Columns})
              SELECT 'seed{run}-' || n || '@example.com', 'x', 1, 'Игрок ' || n, CASE WHEN n % 3 = 0 THEN 'seed' || n ELSE '' END,
                  '{run}-' || n, abs(random() % 10000000), 0
              FROM g
              """;
        command.CommandTimeout = 600;
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>wrk against <paramref name="url"/>, with rating.lua on <paramref name="bodyFile"/> when given.</summary>
    private static Task<(double Rate, double P50, double P99)> WrkAsync(string url, int seconds, int connections, string? bodyFile) =>
        bodyFile is null
            ? LoadKit.RunWrkAsync(url, Math.Min(4, connections), connections, seconds, socketErrorsFail: true)
            : LoadKit.RunWrkAsync(url, Math.Min(4, connections), connections, seconds, Path.Combine(AppContext.BaseDirectory, "rating.lua"),
                ("TIVOKA_RATING", bodyFile), socketErrorsFail: true);

    private static string Describe(IReadOnlyList<double> ms) =>
        $"{ms.Count} reads, median {LoadKit.Median(ms):0.0} ms, {ms.Min():0.0}–{ms.Max():0.0} ms";
}

/// <summary>One round: wrk's rate and latencies (end to end) and the service's own, in milliseconds; the process's garbage collections during the get_top run.</summary>
internal sealed record Round(double BareRate, double BareP99, double BareService99, double TopRate, double TopP50, double TopP99,
    double Request50, double Request99, double Action50, double Action99, double AllocatedKib, int Collections, double PauseMs)
{
    public override string ToString() =>
        $"bare {BareRate:0}/s p99 {BareP99:0.00} ms (service {BareService99:0.000}); get_top {TopRate:0}/s p50 {TopP50:0.00} p99 {TopP99:0.00} ms "
        + $"(service: request p50 {Request50:0.000} p99 {Request99:0.000}, action p50 {Action50:0.000} p99 {Action99:0.000}; {AllocatedKib:0} KiB allocated a request, {Collections} collections of {PauseMs:0.0} ms on average); "
        + $"rate {100 * TopRate / BareRate:0.0} % of bare, p99 {TopP99 / BareP99:0.0}× bare";
}

/// <summary>
/// Listens to the service's meters in this process: the rating action's time and its reads of the
/// list, and the host's time of each whole request, apart for "/health" and the action script.
/// </summary>
internal sealed class ServiceTimings : IDisposable
{
    private readonly MeterListener _listener = new();

    public ServiceTimings()
    {
        _listener.InstrumentPublished = (instrument, listener) =>
        {
            if (instrument.Meter.Name == "Tivoka.Server.Rating"
                || (instrument.Meter.Name == "Microsoft.AspNetCore.Hosting" && instrument.Name == "http.server.request.duration"))
                listener.EnableMeasurementEvents(instrument);
        };
        _listener.SetMeasurementEventCallback<double>((instrument, value, tags, _) =>
        {
            switch (instrument.Name)
            {
                case "tivoka.rating.reply.duration":
                    Action.Record(value);
                    break;
                case "tivoka.rating.rebuild.duration":
                    Rebuilds.Add(value);
                    break;
                case "http.server.request.duration":
                    foreach (var tag in tags)
                        if (tag.Key == "http.route")
                            (tag.Value as string == "/health" ? Health : Api).Record(value * 1000);
                    break;
            }
        });
        _listener.Start();
    }

    public LatencyHistogram Action { get; } = new();
    public LatencyHistogram Health { get; } = new();
    public LatencyHistogram Api { get; } = new();
    public RebuildTimes Rebuilds { get; } = new();

    public void Reset()
    {
        Action.Reset();
        Health.Reset();
        Api.Reset();
    }

    public void Dispose() => _listener.Dispose();
}

/// <summary>Times in buckets of 1 µs up to 20 ms, then of 1 ms up to 10 s; counted without locks.</summary>
internal sealed class LatencyHistogram
{
    private const int Fine = 20_000;
    private readonly long[] _buckets = new long[Fine + 10_000];

    public long Count => _buckets.Sum();

    public void Record(double ms)
    {
        var us = ms * 1000;
        var i = us < Fine ? (int)us : Math.Min(_buckets.Length - 1, Fine + (int)((us - Fine) / 1000));
        Interlocked.Increment(ref _buckets[i]);
    }

    public void Reset() => Array.Clear(_buckets);

    /// <summary>The upper edge of the bucket that holds the <paramref name="p"/> quantile, in milliseconds.</summary>
    public double Percentile(double p)
    {
        var total = Count;
        long seen = 0;
        for (var i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            if (seen > 0 && seen >= p * total)
                return i < Fine ? (i + 1) / 1000.0 : (Fine + (i - Fine + 1) * 1000) / 1000.0;
        }
        return 0;
    }
}

/// <summary>The times of the list's reads from the database, in milliseconds.</summary>
internal sealed class RebuildTimes
{
    private readonly List<double> _values = [];

    public int Count
    {
        get
        {
            lock (_values)
                return _values.Count;
        }
    }

    public IReadOnlyList<double> Values
    {
        get
        {
            lock (_values)
                return _values.ToArray();
        }
    }

    public void Add(double ms)
    {
        lock (_values)
            _values.Add(ms);
    }

    public void Clear()
    {
        lock (_values)
            _values.Clear();
    }
}
