/*
 * Measures a separately started arena service under many WebSocket fights and prints CPU, memory,
 * traffic and tick times per room. RunAsync starts the process, waits for its health answer,
 * writes players and tickets into its database, and connects one Client per ticket. Once every
 * client has had its init message, the play loops start, and after the warm-up the counters are
 * read twice and subtracted. The service's output lines collect in one list shared with the output
 * callbacks, so each access locks it. CPU and memory come from /proc, so this needs Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.RegularExpressions;
using Tivoka.Protocol.Arena;
using Tivoka.Server.Accounts;
using Tivoka.Server.Storage;

/// <summary>
/// --arena N: the arena service as its own process (SQLite in a temp folder, no bots, no time limit)
/// and 2 × N real WebSocket clients on loopback that keep N two-player rooms fighting: each moves
/// every 0.08 s, shoots every 0.25 s and throws a grenade every 10 s (up or down the map, past the
/// opponent, so the rooms last), and pings every 3 s. After --warmup seconds it measures for --seconds:
/// the service's CPU (so rooms per core), its resident memory against before the sockets, the bytes
/// the clients received and sent, and the loop's tick p50/p99 as the service logs them every 10 s.
/// The players, sessions and tickets go straight into the database; the fights go the whole way.
/// usage: --arena 1000 [--seconds 30] [--warmup 10] [--bet 5]
/// </summary>
internal static partial class ArenaLoad
{
    public static async Task<int> RunAsync(Dictionary<string, string> options)
    {
        // Only --arena is required: the indexer throws when it is missing, while the other options
        // fall back to defaults.
        var rooms = int.Parse(options["--arena"], CultureInfo.InvariantCulture);
        var seconds = int.Parse(options.GetValueOrDefault("--seconds", "30"), CultureInfo.InvariantCulture);
        var warmup = int.Parse(options.GetValueOrDefault("--warmup", "10"), CultureInfo.InvariantCulture);
        var bet = int.Parse(options.GetValueOrDefault("--bet", "5"), CultureInfo.InvariantCulture);
        var data = Path.Combine(Path.GetTempPath(), "tivoka-arena-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var port = FreePort();
        var log = new List<string>();
        using var service = StartService(data, port, log);
        try
        {
            await WaitHealthyAsync(port, service);
            var tickets = await SeedAsync(data, rooms * 2, bet);
            await Task.Delay(1000);
            // The memory baseline is read after seeding but before any client connects, so the
            // later difference leaves out what the service needs just to run.
            var rssBefore = Rss(service.Id);
            Console.WriteLine($"service pid {service.Id}, {rooms} rooms, resident before the sockets {rssBefore / 1048576.0:F1} MiB");

            using var stop = new CancellationTokenSource();
            // ToArray matters: clients is enumerated many times below, and a lazy Select would
            // build new, unconnected clients on each pass.
            var clients = tickets.Select((t, i) => new Client(t, i)).ToArray();
            // At most 64 clients are connecting and sending their join at once; the others wait
            // here, which keeps thousands of handshakes from starting together.
            using (var gate = new SemaphoreSlim(64))
                await Task.WhenAll(clients.Select(async c =>
                {
                    await gate.WaitAsync();
                    try
                    {
                        await c.ConnectAsync(port, bet);
                    }
                    finally
                    {
                        gate.Release();
                    }
                }));
            // Each Init task is completed by that client's reader. A socket that closes before
            // init leaves its task pending, so such a client shows up in the timeout's count.
            var inits = Task.WhenAll(clients.Select(c => c.Init.Task));
            if (await Task.WhenAny(inits, Task.Delay(120_000)) != inits)
                throw new TimeoutException($"only {clients.Count(c => c.Init.Task.IsCompleted)} of {clients.Length} clients got a fight");
            // ToArray starts all the play loops now. Left lazy, they would not begin until the
            // sequence was enumerated at the end, and the window would measure idle clients.
            var playing = clients.Select(c => c.PlayAsync(stop.Token)).ToArray();
            Console.WriteLine($"all {clients.Length} clients in a fight; warming up {warmup} s");
            await Task.Delay(warmup * 1000);

            // Totals run from the start of the process and of each client, so the window's share
            // is the second reading minus this one.
            var cpu0 = CpuSeconds(service.Id);
            var rx0 = clients.Sum(c => Interlocked.Read(ref c.Received));
            var tx0 = clients.Sum(c => Interlocked.Read(ref c.Sent));
            // Remembers where the log stood, so that tick lines written during start and warm-up
            // are left out of the results.
            int logFrom;
            lock (log)
                logFrom = log.Count;
            var watch = Stopwatch.StartNew();
            await Task.Delay(seconds * 1000);
            var elapsed = watch.Elapsed.TotalSeconds;
            var cpu = CpuSeconds(service.Id) - cpu0;
            var rx = clients.Sum(c => Interlocked.Read(ref c.Received)) - rx0;
            var tx = clients.Sum(c => Interlocked.Read(ref c.Sent)) - tx0;
            var rss = Rss(service.Id);
            List<string> lines;
            lock (log)
                lines = log.Skip(logFrom).ToList();
            var ticks = lines.Select(l => TickLine().Match(l)).Where(m => m.Success).ToList();
            // Counted before the sockets are aborted below, because an abort ends the readers and
            // sets Over on every client.
            var alive = clients.Count(c => !c.Over);
            await stop.CancelAsync();

            // CPU seconds per wall second gives cores in use: 15 CPU seconds over 30 s is 0.5
            // cores, and with 1000 rooms that prints 2000 rooms per core.
            var cores = cpu / elapsed;
            Console.WriteLine($"measured {elapsed:F1} s, {alive} of {clients.Length} clients still fighting");
            Console.WriteLine($"service CPU {cores:F2} cores -> {rooms / cores:F0} rooms per core");
            foreach (var m in ticks)
                Console.WriteLine($"  loop: {m.Groups[1].Value} rooms, tick p50 {m.Groups[2].Value} µs, p99 {m.Groups[3].Value} µs, max {m.Groups[4].Value} µs");
            // A short window may contain no tick line at all; the summary is then skipped instead
            // of printing zeros.
            if (ticks.Count > 0)
                Console.WriteLine($"tick p50 {Median(ticks.Select(m => double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))):F0} µs, "
                                  + $"p99 {Median(ticks.Select(m => double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture))):F0} µs (medians of the loops' 10 s windows)");
            Console.WriteLine($"to the clients {rx / elapsed / rooms:F0} B/s per room, from them {tx / elapsed / rooms:F0} B/s per room (WebSocket payloads)");
            Console.WriteLine($"resident {rss / 1048576.0:F1} MiB -> {(rss - rssBefore) / 1024.0 / rooms:F1} KiB per room (two sockets, two fighters)");
            // Aborting first makes a send still in progress fail, so the play loops can end. The
            // wait after it is capped at 5 s, so a stuck loop can't hold up the exit.
            foreach (var c in clients)
                c.Dispose();
            await Task.WhenAny(Task.WhenAll(playing), Task.Delay(5000));
            return 0;
        }
        finally
        {
            // Runs on failure too, so no service is left behind. The process must be gone before
            // the folder is deleted, or it could still be writing there; an IOException from the
            // delete is ignored, since it doesn't affect the results.
            if (!service.HasExited)
                service.Kill();
            service.WaitForExit();
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Groups 1 to 4 are rooms, p50, p99 and max, all whole numbers. The pattern depends on the
    /// exact wording of the service's log line: if that changes, nothing matches and the tick
    /// figures vanish without an error.
    /// </summary>
    [GeneratedRegex(@"Arena loop \d+: (\d+) rooms, tick p50 (\d+) µs, p99 (\d+) µs, max (\d+) µs")]
    private static partial Regex TickLine();

    /// <summary>
    /// Takes the upper middle value when the count is even: 1, 2, 3, 4 gives index 2, so 3. An
    /// empty sequence gives 0.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length == 0 ? 0 : v[v.Length / 2];
    }

    /// <summary>
    /// Starts the server assembly that lies beside this program and drains both its output streams
    /// into the log. A redirected stream that nobody reads fills its pipe and would block the
    /// service.
    /// </summary>
    private static Process StartService(string data, int port, List<string> log)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Tivoka.Server.dll"), "--urls", $"http://127.0.0.1:{port}", "--data", data })
            start.ArgumentList.Add(arg);
        // A double underscore in an environment variable stands for the section separator in .NET
        // configuration, so this sets Tivoka:Arena:Bots.
        start.Environment["Tivoka__Arena__Bots"] = "false";
        start.Environment["Tivoka__Arena__FightSeconds"] = "1000000";
        start.Environment["Tivoka__Arena__SilenceSeconds"] = "60";
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        // Overrides the Warning default for this one category, so its Information lines still
        // reach the log that TickLine searches.
        start.Environment["Logging__LogLevel__Tivoka.Server.Arena"] = "Information";
        var process = Process.Start(start)!;
        void Note(string? line)
        {
            // A null line signals the end of the stream, not an empty line.
            if (line is null)
                return;
            lock (log)
                log.Add(line);
        }
        process.OutputDataReceived += (_, e) => Note(e.Data);
        process.ErrorDataReceived += (_, e) => Note(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Polls /health about every 100 ms for up to 60 s. A refused connection or a 2 s request
    /// timeout means not ready yet, while a service that has exited fails at once instead of using
    /// up the deadline.
    /// </summary>
    private static async Task WaitHealthyAsync(int port, Process service)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (var deadline = DateTime.UtcNow.AddSeconds(60); DateTime.UtcNow < deadline; await Task.Delay(100))
        {
            if (service.HasExited)
                throw new InvalidOperationException("the service ended at its start");
            try
            {
                if ((await http.GetAsync($"http://127.0.0.1:{port}/health")).IsSuccessStatusCode)
                    return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
        }
        throw new TimeoutException("the service did not answer");
    }

    /// <summary>Confirmed players with a live session, clicks through the ledger, and one join ticket each.</summary>
    private static async Task<List<string>> SeedAsync(string data, int players, int bet)
    {
        await using var db = Database.Open(data, "");
        await using var c = await db.OpenAsync();
        // One transaction covers all players, so the service sees either all of them or none, and
        // the database commits once instead of several times per player.
        await using var tx = await c.BeginTransactionAsync();
        // Makes emails and referral codes distinct per run; the player number is added to both, in
        // the code as six hex digits, so player 26 ends in 00001a.
        var run = Guid.NewGuid().ToString("N")[..8];
        var tickets = new List<string>();
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        for (var i = 0; i < players; i++)
        {
            var account = await Sql.ScalarAsync(c, tx,
                "INSERT INTO accounts (email, password_hash, confirmed, nickname, referral_code, balance, created_at) VALUES (@m, 'x', 1, @n, @r, @b, @t) RETURNING id",
                ("@m", $"arena{run}-{i}@example.com"), ("@n", $"Боец {i}"), ("@r", $"{run}{i:x6}"), ("@b", bet * 10L), ("@t", now));
            // The ledger row carries the same amount as the balance inserted above, 50 for a bet
            // of 5. Change both together, or account and ledger disagree.
            await Ledger.InsertRowAsync(c, (System.Data.Common.DbTransaction)tx, account!.Value, bet * 10L, "load", null, bet * 10L, now);
            // The session's token is discarded after hashing, because the clients identify
            // themselves with the join ticket alone.
            var session = await Sql.ScalarAsync(c, tx,
                "INSERT INTO sessions (account_id, token_hash, kid, key_hex, created_at, last_seen) VALUES (@a, @h, @k, '00', @t, @t) RETURNING id",
                ("@a", account), ("@h", Secrets.HashToken(Secrets.NewToken())), ("@k", Secrets.NewKeyId()), ("@t", now));
            var ticket = Secrets.NewToken();
            // The table holds only the ticket's hash; the plain ticket goes back to the caller for
            // the join message. It expires an hour after seeding began.
            await Sql.ExecuteAsync(c, tx, "INSERT INTO arena_tickets (ticket_hash, account_id, session_id, node, expires_at) VALUES (@h, @a, @s, 'main', @e)",
                ("@h", Secrets.HashToken(ticket)), ("@a", account), ("@s", session), ("@e", now + 3600));
            tickets.Add(ticket);
        }
        await tx.CommitAsync();
        return tickets;
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port. The listener is disposed on return,
    /// which frees the port for the service.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>User and system CPU seconds of a process, from /proc.</summary>
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The process name stands in parentheses and may itself contain spaces or parentheses, so
        // splitting starts after the last one. The sum below is in clock ticks, taken as 100 per
        // second.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are the 14th and 15th fields; after the name the count starts at the 3rd.
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    /// <summary>
    /// Turns the kB figure of the VmRSS line into bytes, so 2048 kB becomes 2097152. Returns 0 if
    /// there is no such line.
    /// </summary>
    private static long Rss(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }

    private sealed class Client(string ticket, int index) : IDisposable
    {
        private readonly ClientWebSocket _socket = new();
        /// <summary>
        /// A WebSocket allows only one outstanding send at a time, so every message has to go
        /// through SendAsync, which holds this.
        /// </summary>
        private readonly SemaphoreSlim _send = new(1, 1);
        /// <summary>
        /// Seeded with the client's index, so each client gets the same first grenade delay in
        /// every run.
        /// </summary>
        private readonly Random _random = new(index);
        /// <summary>
        /// Fields rather than properties, because Interlocked needs them by reference while
        /// RunAsync reads them from another thread.
        /// </summary>
        public long Received;
        public long Sent;
        /// <summary>
        /// Continuations run asynchronously so that completing it doesn't run the waiter's code
        /// inside the read loop.
        /// </summary>
        public TaskCompletionSource Init { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public bool Over { get; private set; }

        public async Task ConnectAsync(int port, int bet)
        {
            _socket.Options.SetRequestHeader("Origin", "https://127.0.0.1");
            await _socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/ws/"), CancellationToken.None);
            // The reader starts before the join goes out and runs unawaited for the socket's whole
            // life; its end is seen only through Over.
            _ = ReadAsync();
            await SendAsync(new WarProto.Join { token = ticket, bet = bet, skin = "11" });
        }

        private async Task SendAsync(WarProto.Message m)
        {
            var bytes = Encoding.UTF8.GetBytes(WarProto.Json(m));
            await _send.WaitAsync();
            try
            {
                await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None);
                Interlocked.Add(ref Sent, bytes.Length);
            }
            finally
            {
                _send.Release();
            }
        }

        private async Task ReadAsync()
        {
            var buffer = new byte[64 * 1024];
            // Comparing the first bytes avoids parsing every snapshot, but relies on the t field
            // coming first and on JSON without spaces.
            var initHead = "{\"t\":\"init\""u8.ToArray();
            var atStart = true;
            try
            {
                while (_socket.State == WebSocketState.Open)
                {
                    var r = await _socket.ReceiveAsync(buffer, CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close)
                        break;
                    Interlocked.Add(ref Received, r.Count);
                    if (atStart && buffer.AsSpan(0, r.Count).StartsWith(initHead))
                        Init.TrySetResult();
                    // A message larger than the buffer arrives in pieces. Only the piece after an
                    // EndOfMessage is a beginning, so init text in the middle of a message isn't
                    // mistaken for one.
                    atStart = r.EndOfMessage;
                }
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
            {
            }
            Over = true;
        }

        /// <summary>Moves every 0.08 s, shoots every 0.25 s and throws every 10 s, up or down the map; pings every 3 s.</summary>
        public async Task PlayAsync(CancellationToken stop)
        {
            try
            {
                var started = Environment.TickCount64;
                // The first grenade falls at random within 10 s, which spreads the blasts over
                // time instead of having all clients throw together.
                long nextShot = started, nextGrenade = started + _random.Next(10_000), nextPing = started + 3000;
                var n = 0;
                while (!stop.IsCancellationRequested && !Over)
                {
                    // Direction flips every 700 ms, and neighbouring indexes go opposite ways: at
                    // tick 7000 the quotient is 10, so client 0 goes up and client 1 down.
                    var up = (Environment.TickCount64 / 700 + index) % 2 == 0;
                    await SendAsync(new WarProto.Move { dx = 0, dy = up ? -1 : 1, dir = "right" });
                    var now = Environment.TickCount64;
                    if (now >= nextShot)
                    {
                        // Counted from now rather than from the missed due time, so a delayed loop
                        // doesn't fire a burst to catch up. Due times are checked once per pass,
                        // so a shot leaves on the first pass after 250 ms.
                        nextShot = now + 250;
                        await SendAsync(new WarProto.Fire(WarProto.Fire.Shoot, 0, up ? -1 : 1));
                    }
                    if (now >= nextGrenade)
                    {
                        nextGrenade = now + 10_050;
                        await SendAsync(new WarProto.Fire(WarProto.Fire.Grenade, 0, up ? -1 : 1));
                    }
                    if (now >= nextPing)
                    {
                        nextPing = now + 3000;
                        await SendAsync(new WarProto.Ping { n = ++n });
                    }
                    // Cancelling stop ends this wait at once with an exception, which is caught
                    // below as the normal way out.
                    await Task.Delay(80, stop);
                }
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
            {
            }
        }

        /// <summary>
        /// Drops the connection without a closing handshake, which also makes the reader's pending
        /// receive fail and so ends ReadAsync.
        /// </summary>
        public void Dispose() => _socket.Abort();
    }
}
