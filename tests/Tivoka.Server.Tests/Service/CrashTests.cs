using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Npgsql;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Tests.Service;

/// <summary>
/// The service as its own process, killed with SIGKILL while many players buy and tap, then started
/// again on the same data; every operation is then delivered again, as the game resends what it
/// got no answer to. On each database.
/// </summary>
public abstract class CrashTests
{
    private const int Players = 16;
    private const int PurchasesEach = 12;
    private const int BatchesEach = 12;
    private const long Price = 1000;
    private const long StartClicks = PurchasesEach * Price + 5000;

    protected abstract bool UsesPostgres { get; }

    /// <summary>One operation of a player: a purchase or a click batch, packed once, so every delivery sends the same bytes.</summary>
    internal sealed class Operation(GameClient player, string opId, bool purchase, long clicks, string packed)
    {
        public string OpId => opId;
        public bool Purchase => purchase;
        public long Clicks => clicks;

        /// <summary>The reply before the kill; null when none came.</summary>
        public Reply? First { get; set; }

        public bool Sent { get; set; }

        public override string ToString() => (purchase ? "purchase " : "click batch ") + opId;

        /// <summary>Sends the packed bytes through <paramref name="http"/>: each phase has a pool of its own, since connections to a killed process are dead.</summary>
        public Task<Reply> DeliverAsync(string apiRoot, HttpClient http)
        {
            var client = new GameClient(apiRoot, http) { Kid = player.Kid, PersonalKey = player.PersonalKey };
            return purchase ? client.PostBareAsync("shop_get", packed) : client.PostPackedAsync("profile_get", packed);
        }
    }

    [SkippableFact]
    public async Task AKillMidRunLosesNoAcknowledgedOperationAndHalfAppliesNone()
    {
        if (UsesPostgres)
            Skip.If(ServiceHost.PostgresConnection is null, $"{ServiceHost.PostgresVariable} is not set");
        await using var service = await ServiceProcess.StartAsync(UsesPostgres);
        var started = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        var players = await Task.WhenAll(Enumerable.Range(0, Players).Select(_ => service.NewPlayerAsync(StartClicks)));
        var operations = players.ToDictionary(p => p, p =>
        {
            var purchases = Enumerable.Range(0, PurchasesEach).Select(_ =>
            {
                var op = Guid.NewGuid().ToString("N");
                return new Operation(p, op, true, 0, p.Pack(p.ShopBody("item0", op).ToJsonString()));
            });
            var batches = Enumerable.Range(0, BatchesEach).Select(i =>
            {
                var op = Guid.NewGuid().ToString("N");
                var body = new JsonObject { ["token"] = p.Token, ["clicks"] = 1 + i % 3, ["inGame"] = "0", ["op_id"] = op };
                return new Operation(p, op, false, 1 + i % 3, p.Pack(body.ToJsonString()));
            });
            return (Purchases: purchases.ToList(), Batches: batches.ToList());
        });
        var all = operations.Values.SelectMany(o => o.Purchases.Concat(o.Batches)).ToList();

        // Each player buys in one stream and taps in another, one request in flight in each, as the
        // game sends them; once a good part is answered, the service is killed under the rest.
        var answered = 0;
        var killAt = all.Count * 2 / 5;
        var killed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using (var http = new HttpClient())
        {
            async Task StreamAsync(List<Operation> stream)
            {
                foreach (var op in stream)
                {
                    op.Sent = true;
                    try
                    {
                        op.First = await op.DeliverAsync(service.ApiRoot, http);
                    }
                    catch (HttpRequestException)
                    {
                        return;
                    }
                    Assert.NotEqual(Api.WebApi.Failed, op.First.Message);
                    if (Interlocked.Increment(ref answered) == killAt)
                    {
                        service.Kill();
                        killed.SetResult();
                    }
                }
            }
            await Task.WhenAll(operations.Values.SelectMany(o => new[] { o.Purchases, o.Batches }).Select(s => Task.Run(() => StreamAsync(s))));
        }
        Assert.True(killed.Task.IsCompleted, "the run ended before the kill");
        var acknowledged = all.Where(o => o.First is not null).ToList();
        Assert.All(acknowledged.Where(o => o.Purchase), o => Assert.Equal("success", o.First!.Status));
        var lost = all.Where(o => o.Sent && o.First is null).ToList();
        Assert.NotEmpty(lost);

        await service.StartAgainAsync();

        // Before anything is sent again: what was answered is there once, the rest all or nothing.
        var rows = await service.LedgerRowsAsync();
        var kept = await service.KeptOperationsAsync();
        foreach (var op in all)
        {
            var count = rows.GetValueOrDefault(op.OpId);
            var state = op.First is not null ? "answered" : op.Sent ? "sent without an answer" : "never sent";
            Assert.True(op.First is not null ? count == 1 : op.Sent ? count <= 1 : count == 0, $"{op} ({state}): {count} ledger rows");
            if (op.Purchase)
                Assert.True(count == 1 == kept.Contains(op.OpId), $"{op} ({state}): {count} ledger rows, reply kept: {kept.Contains(op.OpId)}");
        }
        await service.AssertBoostersMatchChargesAsync(players, rows, operations.ToDictionary(o => o.Key, o => o.Value.Purchases), started);
        Assert.Equal(0, (await service.AdminAsync("check-ledger")).Code);

        // The game sends again what it sent without an answer, and a second device or a late
        // proxy everything else, with the same bytes.
        var again = new Dictionary<Operation, Reply>();
        using (var http = new HttpClient())
        {
            async Task ResendAsync(List<Operation> stream)
            {
                foreach (var op in stream)
                {
                    var reply = await op.DeliverAsync(service.ApiRoot, http);
                    lock (again)
                        again[op] = reply;
                }
            }
            await Task.WhenAll(operations.Values.SelectMany(o => new[] { o.Purchases, o.Batches }).Select(s => Task.Run(() => ResendAsync(s))));
        }
        foreach (var (op, reply) in again)
        {
            Assert.NotEqual(Api.WebApi.Failed, reply.Message);
            if (!op.Purchase)
                continue;
            Assert.Equal("success", reply.Status);
            if (op.First is not null)
                Assert.Equal(op.First.Json, reply.Json);
        }

        rows = await service.LedgerRowsAsync();
        Assert.All(all, op => Assert.True(rows.GetValueOrDefault(op.OpId) == 1, $"{op}: {rows.GetValueOrDefault(op.OpId)} ledger rows after the resending"));
        var balances = await service.BalancesAsync();
        foreach (var (player, ops) in operations)
            Assert.Equal(StartClicks - PurchasesEach * Price + ops.Batches.Sum(b => b.Clicks), balances[player.Email]);
        await service.AssertBoostersMatchChargesAsync(players, rows, operations.ToDictionary(o => o.Key, o => o.Value.Purchases), started);
        Assert.Equal(0, (await service.AdminAsync("check-ledger")).Code);
    }

    /// <summary>
    /// The standalone service (the test output's Tivoka.Server.dll under the dotnet host) on a port of
    /// its own, with a data folder and, for PostgreSQL, a database made for it and dropped afterwards.
    /// </summary>
    internal sealed class ServiceProcess : IAsyncDisposable
    {
        private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "tivoka-crash-" + Guid.NewGuid().ToString("N"));
        private readonly StringBuilder _output = new();
        private string? _postgres;
        private string? _database;
        private int _port;
        private Process? _process;

        public string ApiRoot => $"http://127.0.0.1:{_port}{Api.WebApi.Path}";

        public static async Task<ServiceProcess> StartAsync(bool postgres)
        {
            var service = new ServiceProcess();
            if (postgres)
            {
                var admin = ServiceHost.PostgresConnection!;
                service._database = "tivoka_crash_" + Guid.NewGuid().ToString("N");
                await using (var c = new NpgsqlConnection(admin))
                {
                    await c.OpenAsync();
                    await using var create = new NpgsqlCommand($"CREATE DATABASE {service._database}", c);
                    await create.ExecuteNonQueryAsync();
                }
                service._postgres = new NpgsqlConnectionStringBuilder(admin) { Database = service._database }.ConnectionString;
            }
            service._port = FreePort();
            await service.StartAgainAsync();
            return service;
        }

        private static int FreePort()
        {
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            return ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        /// <summary>Starts the process on the data and port it had, and waits until it answers.</summary>
        public async Task StartAgainAsync()
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Tivoka.Server.dll"), "--urls", $"http://127.0.0.1:{_port}", "--data", _dataDir })
                start.ArgumentList.Add(arg);
            if (_postgres is not null)
            {
                start.ArgumentList.Add("--postgres");
                start.ArgumentList.Add(_postgres);
            }
            // Every player talks from 127.0.0.1.
            start.Environment["Tivoka__Limits__AuthPerAddress"] = "100000";
            start.Environment["Tivoka__Limits__RegisterPerAddress"] = "100000";
            start.Environment["Logging__LogLevel__Default"] = "Warning";
            var process = Process.Start(start)!;
            process.OutputDataReceived += (_, e) => Note(e.Data);
            process.ErrorDataReceived += (_, e) => Note(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            _process = process;
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (true)
            {
                Assert.False(process.HasExited, "the service ended at its start:\n" + Output);
                try
                {
                    if ((await http.GetAsync($"http://127.0.0.1:{_port}/health")).IsSuccessStatusCode)
                        return;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // Not listening yet.
                }
                Assert.True(DateTime.UtcNow < deadline, "the service did not answer:\n" + Output);
                await Task.Delay(50);
            }
        }

        private void Note(string? line)
        {
            if (line is not null)
                lock (_output)
                    _output.AppendLine(line);
        }

        private string Output
        {
            get
            {
                lock (_output)
                    return _output.ToString();
            }
        }

        /// <summary>SIGKILL: no shutdown, no flush of anything not yet committed.</summary>
        public void Kill()
        {
            _process!.Kill();
            _process.WaitForExit();
        }

        public async Task<(int Code, string Output)> AdminAsync(params string[] args)
        {
            var target = _postgres is null ? new[] { "--data", _dataDir } : ["--postgres", _postgres];
            var output = new StringWriter();
            var code = await Admin.AdminCommands.RunAsync([.. target, .. args], output);
            return (code, output.ToString());
        }

        /// <summary>A confirmed, logged-in player with <paramref name="clicks"/> given by the operator.</summary>
        public async Task<GameClient> NewPlayerAsync(long clicks)
        {
            var email = $"c{Guid.NewGuid():N}@example.com";
            var player = new GameClient(ApiRoot) { Email = email };
            Assert.Equal("success", (await player.RegisterAsync(email, "secret-123")).Status);
            Assert.Equal(0, (await AdminAsync("confirm", email)).Code);
            Assert.Equal("success", (await player.LoginAsync(email, "secret-123")).Status);
            Assert.Equal(0, (await AdminAsync("adjust", email, clicks.ToString(), "test")).Code);
            return player;
        }

        private async Task<List<T>> QueryAsync<T>(string sql, Func<System.Data.Common.DbDataReader, T> read)
        {
            await using var db = Database.Open(_dataDir, _postgres);
            await using var c = await db.OpenAsync();
            return await Sql.ListAsync(c, null, sql, read);
        }

        public async Task<Dictionary<string, long>> LedgerRowsAsync() =>
            (await QueryAsync("SELECT op_id, COUNT(*) FROM ledger WHERE op_id IS NOT NULL GROUP BY op_id", r => (r.GetString(0), Convert.ToInt64(r.GetValue(1)))))
            .ToDictionary(x => x.Item1, x => x.Item2);

        public async Task<HashSet<string>> KeptOperationsAsync() =>
            [.. await QueryAsync("SELECT op_id FROM operations", r => r.GetString(0))];

        public async Task<Dictionary<string, long>> BalancesAsync() =>
            (await QueryAsync("SELECT email, balance FROM accounts", r => (r.GetString(0), r.GetInt64(1)))).ToDictionary(x => x.Item1, x => x.Item2);

        /// <summary>
        /// Each charge came with its booster: bought back to back, booster 0's end is the first
        /// purchase's time plus two hours per charge, so a charge without its grant (or a grant
        /// without its charge) moves it by two hours.
        /// </summary>
        public async Task AssertBoostersMatchChargesAsync(GameClient[] players, Dictionary<string, long> rows,
            Dictionary<GameClient, List<Operation>> purchases, long started)
        {
            var ends = (await QueryAsync("SELECT a.email, b.ends_at FROM boosters b JOIN accounts a ON a.id = b.account_id WHERE b.idx = 0",
                r => (r.GetString(0), r.GetInt64(1)))).ToDictionary(x => x.Item1, x => x.Item2);
            var hours = (long)Tivoka.Protocol.BoosterCatalogue.All[0].Duration.TotalSeconds;
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            foreach (var player in players)
            {
                var charged = purchases[player].Count(p => rows.GetValueOrDefault(p.OpId) == 1);
                if (charged == 0)
                {
                    Assert.False(ends.ContainsKey(player.Email));
                    continue;
                }
                Assert.InRange(ends[player.Email] - charged * hours, started - 1, now + 1);
            }
        }

        public async ValueTask DisposeAsync()
        {
            if (_process is { HasExited: false })
                Kill();
            _process?.Dispose();
            if (_database is not null)
            {
                NpgsqlConnection.ClearAllPools();
                await using var c = new NpgsqlConnection(ServiceHost.PostgresConnection);
                await c.OpenAsync();
                await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)", c);
                await drop.ExecuteNonQueryAsync();
            }
            try
            {
                Directory.Delete(_dataDir, recursive: true);
            }
            catch (IOException)
            {
                // A file still held open by a pooled handle is left for the OS temp cleaner.
            }
        }
    }
}

public sealed class SqliteCrashTests : CrashTests
{
    protected override bool UsesPostgres => false;
}

public sealed class PostgresCrashTests : CrashTests
{
    protected override bool UsesPostgres => true;
}
