using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using Tivoka.Protocol;
using Tivoka.Server;
using Tivoka.Server.Admin;
using Tivoka.Server.Storage;

/// <summary>
/// The click batch counted on the service. Hosts the service in this process (the standalone host, on
/// --port), logs in as many players as the largest case needs, and for each case (connections ×
/// players): writes fresh bodies (a nonce and an op id of their own, never sent twice), runs wrk on
/// "/health" for --seconds, then wrk with counted.lua on the bodies. Every wrk thread loads its bodies
/// in its own thread before its first request and marks itself ready; the window starts --warmup
/// seconds after the last thread is ready and lasts --seconds. The rate is the growth of the ledger's
/// "clicks" rows over the window (what the service committed), the allocation is this process's
/// allocated bytes over the window divided by those rows, and the collections and their pauses are
/// the window's. After each case the ledger is checked. A thread that runs out of bodies sends
/// "/health" instead and is reported, so the case is to be run again with more (--bodies-per-second).
/// --no-write 1 answers the click batches in memory (everything of their way but the write queue
/// and the database) and counts the batches answered instead of the ledger's rows.
/// usage: --clicks 1 (--data DIR | --postgres CONN) [--port 5092] [--cases 16x64,64x64,...] [--rounds 1]
///        [--seconds 5] [--warmup 2] [--threads 4] [--bodies-per-second 100000]
/// </summary>
internal static class ClickLoad
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    public static async Task<int> RunAsync(Dictionary<string, string> options)
    {
        string Option(string name, string fallback) => options.TryGetValue(name, out var v) ? v : fallback;
        int Number(string name, int fallback) => int.Parse(Option(name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
        var rounds = Number("--rounds", 1);
        var seconds = Number("--seconds", 5);
        var warmup = Number("--warmup", 2);
        var threads = Number("--threads", 4);
        var expected = Number("--bodies-per-second", 100_000);
        var url = $"http://127.0.0.1:{Number("--port", 5092)}";
        var postgres = Option("--postgres", "");
        var data = Option("--data", Path.Combine(Path.GetTempPath(), "tivoka-clicks-" + Guid.NewGuid().ToString("N")[..8]));
        string[] adminTarget = postgres.Length > 0 ? ["--postgres", postgres] : ["--data", data];
        var prefix = Environment.GetEnvironmentVariable("TIVOKA_LOAD") ?? "/tmp/tivoka-counted";
        var noWrite = Option("--no-write", "0") != "0";
        var cases = Option("--cases", "16x64,64x64,256x64,64x1,64x1000").Split(',')
            .Select(c => c.Split('x')).Select(p => (Connections: int.Parse(p[0], CultureInfo.InvariantCulture), Players: int.Parse(p[1], CultureInfo.InvariantCulture)))
            .ToList();

        using var timings = new ServiceTimings();
        var app = await LoadKit.StartServiceAsync(url, data, postgres, new Dictionary<string, string?>
        {
            // The bucket is opened wide so every batch credits.
            [$"{ServiceOptions.Section}:Clicks:TapsPerSecond"] = "100000000",
        });
        try
        {
            using var http = new HttpClient();
            var api = new LoadApi(url, adminTarget, http);
            var run = Guid.NewGuid().ToString("N")[..8];
            var clock = Stopwatch.StartNew();
            var sessions = await api.LogInAsync(Enumerable.Range(0, cases.Max(c => c.Players)).Select(p => $"clicks{run}-{p}@example.com").ToList());
            Console.WriteLine($"{sessions.Length} players logged in in {clock.Elapsed.TotalSeconds:0.0} s; GC: {GCConfiguration()}; "
                + string.Join(' ', new[] { "DOTNET_GCgen0size", "DOTNET_GCDynamicAdaptationMode", "DOTNET_gcConcurrent" }
                    .Where(v => Environment.GetEnvironmentVariable(v) is not null).Select(v => $"{v}={Environment.GetEnvironmentVariable(v)}")));

            // The batches answered in memory from here on, and counted as they are answered.
            if (noWrite)
                LoadKit.AnswerClicksInMemory(app);
            await using var db = Database.Open(data, postgres);
            await using var reader = await db.OpenAsync();
            var serial = 0;
            // The click path is tier-0 code after the start: one case first, not reported.
            await CaseAsync(64, Math.Min(64, sessions.Length), report: false);
            var rows = new List<(string Case, double[] Values)>();
            for (var r = 1; r <= rounds; r++)
                foreach (var (connections, players) in cases)
                    rows.Add(($"{connections}x{players}", await CaseAsync(connections, players, report: true)));
            if (rounds > 1)
                foreach (var group in rows.GroupBy(x => x.Case))
                    Console.WriteLine($"median {group.Key}: rate share {LoadKit.Median(group.Select(g => g.Values[0])):0.0} %, click p99 {LoadKit.Median(group.Select(g => g.Values[1])):0.00} ms, "
                        + $"{LoadKit.Median(group.Select(g => g.Values[2])):0}/s committed, {LoadKit.Median(group.Select(g => g.Values[3])):0} B a batch");
            return 0;

            // One case: the bare run, then the click run with its window; the share, p99, rate and bytes a batch.
            async Task<double[]> CaseAsync(int connections, int players, bool report)
            {
                serial++;
                var seconds0 = report ? seconds : 3;
                // Enough bodies for the window, the warm-up and the loading at the expected rate, with room.
                var perThread = (int)(expected * (seconds0 + warmup + 4) * 1.3 / threads);
                var made = Stopwatch.StartNew();
                await WriteBodiesAsync(players, perThread);
                var making = made.Elapsed.TotalSeconds;

                var bare = report ? await LoadKit.RunWrkAsync(url + "/health", threads, connections, seconds) : default;
                var bareRss = Rss().Current;
                var lastId = await ScalarAsync("SELECT COALESCE(MAX(id), 0) FROM ledger");
                foreach (var f in Directory.GetFiles(Path.GetDirectoryName(prefix)!, Path.GetFileName(prefix) + "-ready-*"))
                    File.Delete(f);

                var wrk = LoadKit.StartWrk(url, threads, connections, 100, Path.Combine(AppContext.BaseDirectory, "counted.lua"), ("TIVOKA_LOAD", prefix));
                var output = wrk.StandardOutput.ReadToEndAsync();
                var ready = Stopwatch.StartNew();
                while (Directory.GetFiles(Path.GetDirectoryName(prefix)!, Path.GetFileName(prefix) + "-ready-*").Length < threads)
                {
                    if (wrk.HasExited || ready.Elapsed.TotalSeconds > 60)
                        throw new InvalidOperationException("wrk's threads did not all load their bodies: " + await output);
                    await Task.Delay(5);
                }
                var loading = ready.Elapsed.TotalSeconds;
                await Task.Delay(warmup * 1000);
                var window = Stopwatch.StartNew();
                var before = await CountAsync(lastId);
                var (allocated, gen0, gen1, gen2, paused) = (GC.GetTotalAllocatedBytes(true), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());
                timings.Reset();
                var windowStart = window.Elapsed.TotalSeconds;
                await Task.Delay(seconds0 * 1000);
                var windowEnd = window.Elapsed.TotalSeconds;
                var after = await CountAsync(lastId);
                (allocated, gen0, gen1, gen2, paused) = (GC.GetTotalAllocatedBytes(true) - allocated, GC.CollectionCount(0) - gen0,
                    GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2, GC.GetTotalPauseDuration() - paused);
                var serviceP99 = timings.Api.Percentile(0.99);
                var served = timings.Api.Count;
                var rss = Rss();
                kill(wrk.Id, 2);
                var text = await output;
                await wrk.WaitForExitAsync();
                var (wrkRate, _, p99) = LoadKit.ParseWrk(text);
                var over = text.Split('\n').Where(l => l.StartsWith("over ", StringComparison.Ordinal)).Sum(l => long.Parse(l[5..], CultureInfo.InvariantCulture));

                var committed = after - before;
                var rate = committed / (windowEnd - windowStart);
                var check = new StringWriter();
                var ledgerOk = await AdminCommands.RunAsync([.. adminTarget, "check-ledger"], check) == 0;
                var share = report ? 100 * rate / bare.Rate : 0;
                var perBatch = (double)allocated / Math.Max(1, committed);
                var line = $"{connections} connections, {players} players: bare {bare.Rate:0}/s p99 {bare.P99:0.00} ms; clicks committed {rate:0}/s p99 {p99:0.00} ms "
                    + $"(service p99 {serviceP99:0.00} ms, {served} requests in the window); share {share:0.0} %, p99 {(report ? p99 / bare.P99 : 0):0.0}× bare; "
                    + $"{perBatch:0} B a batch, collections {gen0}/{gen1}/{gen2} (gen0/1/2), {paused.TotalMilliseconds:0} ms paused; RSS {bareRss / 1048576} → {rss.Current / 1048576} MB, peak {rss.Peak / 1048576} MB; "
                    + $"wrk said {wrkRate:0}/s; ledger {(ledgerOk ? "OK" : "NOT OK: " + check.ToString().Trim())}; bodies {threads}×{perThread} made in {making:0.0} s, loaded in {loading:0.0} s"
                    + (over > 0 ? $"; RAN OUT: {over} requests past the bodies, run again with more" : "")
                    + $"  [load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}]";
                Console.WriteLine((report ? "" : "warm-up, not counted: ") + line);
                if (!ledgerOk)
                    throw new InvalidOperationException("the ledger check failed");
                return [share, p99, rate, perBatch];
            }

            // The rows committed since the case began: a range of the key, read in one snapshot.
            async Task<long> CountAsync(long since) =>
                noWrite ? LoadKit.AnsweredInMemory : await ScalarAsync($"SELECT COUNT(*) FROM ledger WHERE id > {since} AND reason = 'clicks'");

            async Task<long> ScalarAsync(string sql)
            {
                await using var command = reader.CreateCommand();
                command.CommandText = sql;
                return Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
            }

            // The bodies of one case, one file per wrk thread, written side by side: "path body" a line.
            async Task WriteBodiesAsync(int players, int perThread)
            {
                var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
                await Task.WhenAll(Enumerable.Range(1, threads).Select(t => Task.Run(() =>
                {
                    var sealer = Envelope.FromSettings(api.Build);
                    using var writer = new StreamWriter($"{prefix}-{t}.txt", false, new UTF8Encoding(false), 1 << 20);
                    for (var k = 0; k < perThread; k++)
                    {
                        var n = k * threads + t - 1;
                        var (kid, key, token) = sessions[n % players];
                        var json = new JsonObject { ["token"] = token, ["clicks"] = 1, ["inGame"] = "0", ["op_id"] = Guid.NewGuid().ToString("N") }.ToJsonString();
                        var packed = sealer.Seal(key, PersonalPrefix.Wrap($"{serial:x4}{n:x12}", now, json));
                        writer.Write("/web_api/index.php?a=profile_get&k=");
                        writer.Write(kid);
                        writer.Write(" {\"data\":\"");
                        writer.Write(packed);
                        writer.Write("\"}\n");
                    }
                })));
            }
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            foreach (var f in Directory.GetFiles(Path.GetDirectoryName(prefix)!, Path.GetFileName(prefix) + "-*"))
                File.Delete(f);
        }
    }

    /// <summary>The collector's settings as the runtime took them.</summary>
    private static string GCConfiguration() => string.Join(", ", GC.GetConfigurationVariables()
        .Where(v => v.Key is "ServerGC" or "ConcurrentGC" or "HeapCount" or "GCDynamicAdaptationMode" or "GCGen0Size" or "Gen0Size" or "GCgen0size")
        .Select(v => $"{v.Key}={v.Value}"));

    /// <summary>This process's resident set now and at its peak, in bytes.</summary>
    private static (long Current, long Peak) Rss()
    {
        long current = 0, peak = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                current = Kilobytes(line);
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                peak = Kilobytes(line);
        }
        return (current, peak);

        static long Kilobytes(string line) => 1024 * long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
    }
}
