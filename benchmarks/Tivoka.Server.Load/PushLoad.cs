/*
 * Measures what idle push streams cost a running service, in phases whose order matters. RunAsync
 * seeds accounts through SeedAsync, takes a memory baseline before any stream exists, opens one
 * Listener per account, then times the pushes and last the idle CPU. Each Listener reads its
 * stream in a background loop and hands results back through At, Received and Comments; Reset has
 * to run before each push so that Received waits for the new event. Memory and CPU come from
 * /proc, so the service must run on this Linux machine.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tivoka.Server.Accounts;
using Tivoka.Server.Admin;
using Tivoka.Server.Storage;

/// <summary>
/// Idle push streams on one service process (run apart, --pid, so its memory is its own): puts N
/// confirmed accounts, each with a session and a registered push token, straight into the service's
/// database, opens one "/push/stream" per account (at most 256 opening at a time), and reads the
/// service's resident memory before and after. Then, with every stream idle, --rounds times: one
/// "push all" through the operator command and the time until every stream has its event. Last, the
/// CPU the service spends in --idle seconds with the streams open and nothing sent (the heartbeats).
/// usage: --push N --pid PID --url URL (--data DIR | --postgres CONN) [--rounds 3] [--idle 30]
/// </summary>
internal static class PushLoad
{
    /// <summary>
    /// Needs --push, --pid and --url, as a missing one throws at its lookup. Success returns 0; a
    /// failed step throws instead of returning another code.
    /// </summary>
    public static async Task<int> RunAsync(Dictionary<string, string> options)
    {
        string Option(string name, string fallback) => options.TryGetValue(name, out var v) ? v : fallback;
        var count = int.Parse(options["--push"], CultureInfo.InvariantCulture);
        var pid = int.Parse(options["--pid"], CultureInfo.InvariantCulture);
        var rounds = int.Parse(Option("--rounds", "3"), CultureInfo.InvariantCulture);
        var idleSeconds = int.Parse(Option("--idle", "30"), CultureInfo.InvariantCulture);
        var url = options["--url"].TrimEnd('/');
        var postgres = Option("--postgres", "");
        var data = Option("--data", "");
        // A non-empty --postgres wins over --data. The operator command has to write to the same
        // database that is seeded below, or no stream would get its push.
        string[] adminTarget = postgres.Length > 0 ? ["--postgres", postgres] : ["--data", data];

        // A fresh prefix for e-mails and referral codes keeps a repeated run on the same database
        // apart from the accounts of earlier runs.
        var run = Guid.NewGuid().ToString("N")[..8];
        var clock = Stopwatch.StartNew();
        List<(string Auth, string Push)> installs;
        await using (var db = Database.Open(data, postgres))
            installs = await SeedAsync(db, run, count);
        Console.WriteLine($"{count} accounts with a session and a push token put in in {clock.Elapsed.TotalSeconds:0.0} s");

        // Lets the service settle, so the baseline is read at rest.
        await Task.Delay(3000);
        var idleRss = Kib(pid, "VmRSS");
        // Each open stream holds a connection of its own, so the number per server is not limited.
        // The infinite timeout keeps a slow opening from being cancelled when many streams queue
        // up.
        using var http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = int.MaxValue,
            PooledConnectionIdleTimeout = Timeout.InfiniteTimeSpan,
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            },
        }) { Timeout = Timeout.InfiniteTimeSpan };

        // Slot i belongs to installs[i]; each task writes only its own slot, so the array needs no
        // lock.
        var streams = new Listener[count];
        using var gate = new SemaphoreSlim(256);
        clock.Restart();
        await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                // The gate is held until the opening comment has been read, then released while
                // the stream stays open: it limits simultaneous openings, not open streams.
                streams[i] = await Listener.OpenAsync(http, url, installs[i].Auth, installs[i].Push);
            }
            finally
            {
                gate.Release();
            }
        }));
        var opened = clock.Elapsed;
        await Task.Delay(5000);
        var openRss = Kib(pid, "VmRSS");
        // RSS is in KiB. Growth from 102400 to 204800 KiB over 10000 streams gives 102400 / 10000
        // = 10.24 KiB a stream; the factor 1024.0 also makes the division a floating-point one.
        Console.WriteLine($"{count} streams open in {opened.TotalSeconds:0.0} s; service RSS {idleRss / 1024} MB idle, {openRss / 1024} MB with the streams: "
            + $"{(openRss - idleRss) * 1024.0 / count / 1024:0.0} KiB a stream");

        for (var r = 1; r <= rounds; r++)
        {
            // Must come before the send: tasks completed in the previous round would otherwise end
            // the wait below at once.
            foreach (var s in streams)
                s.Reset();
            // Taken before the command starts, so the arrival times include the time the command
            // takes to write the push.
            var sent = Stopwatch.GetTimestamp();
            if (await AdminCommands.RunAsync([.. adminTarget, "push", "all", "Нагрузка", $"Проверка {r}"], TextWriter.Null) != 0)
                throw new InvalidOperationException("push all failed");
            var written = Stopwatch.GetElapsedTime(sent);
            await Task.WhenAll(streams.Select(s => s.Received));
            // Sorted ascending, so the last is the slowest stream. For an even count the median is
            // the upper middle value: index 2 of 4.
            var times = streams.Select(s => Stopwatch.GetElapsedTime(sent, s.At).TotalMilliseconds).Order().ToArray();
            Console.WriteLine($"round {r}: the push written in {written.TotalMilliseconds:0} ms; received by all {count} in {times[^1]:0} ms "
                + $"(first {times[0]:0} ms, median {times[times.Length / 2]:0} ms)");
            await Task.Delay(2000);
        }

        var before = CpuTicks(pid);
        var heartbeats = streams.Sum(s => s.Comments);
        await Task.Delay(idleSeconds * 1000);
        // Ticks to seconds: 45 ticks are 0.45 s, which over 30 idle seconds is 1.5 % of one core.
        var cpu = (CpuTicks(pid) - before) / 100.0;
        Console.WriteLine($"idle {idleSeconds} s with {count} streams: service CPU {cpu:0.00} s ({cpu / idleSeconds * 100:0.0} % of one core), "
            + $"{streams.Sum(s => s.Comments) - heartbeats} heartbeat comments read; RSS {Kib(pid, "VmRSS") / 1024} MB");
        foreach (var s in streams)
            s.Dispose();
        return 0;
    }

    /// <summary>One stream, read line by line; it notes when the next event arrives.</summary>
    private sealed class Listener : IDisposable
    {
        private readonly HttpResponseMessage _response;
        private readonly StreamReader _reader;
        /// <summary>
        /// Asynchronous continuations keep the code waiting on Received from running inside the
        /// read loop.
        /// </summary>
        private TaskCompletionSource _received = new(TaskCreationOptions.RunContinuationsAsynchronously);

        private Listener(HttpResponseMessage response, StreamReader reader)
        {
            _response = response;
            _reader = reader;
        }

        /// <summary>
        /// Stopwatch timestamp of the latest "data:" line; meaningful once Received has completed.
        /// </summary>
        public long At { get; private set; }
        /// <summary>
        /// A field, not a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Comments;
        public Task Received => _received.Task;

        /// <summary>
        /// A completion source completes only once, so each round gets a new one; read Received
        /// after this call.
        /// </summary>
        public void Reset() => _received = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        public static async Task<Listener> OpenAsync(HttpClient http, string url, string auth, string push)
        {
            var request = new HttpRequestMessage(HttpMethod.Get, url + "/push/stream");
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + auth);
            request.Headers.TryAddWithoutValidation("X-Push-Token", push);
            // Returns at the headers. The body of a stream has no end to wait for, so buffering it
            // would hang here.
            var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            if (response.StatusCode != HttpStatusCode.OK)
                throw new InvalidOperationException($"stream refused: {(int)response.StatusCode}");
            // A small buffer keeps this process's own memory low with thousands of readers.
            var reader = new StreamReader(await response.Content.ReadAsStreamAsync(), bufferSize: 256);
            // Consumed here, so the opening comment is not counted among the heartbeats.
            if (await reader.ReadLineAsync() != ": open")
                throw new InvalidOperationException("the stream did not open with its comment");
            var listener = new Listener(response, reader);
            // Runs unawaited for the life of the stream, until it ends or Dispose breaks the
            // pending read.
            _ = listener.ReadAsync();
            return listener;
        }

        private async Task ReadAsync()
        {
            try
            {
                while (await _reader.ReadLineAsync() is { } line)
                {
                    if (line.StartsWith("data:", StringComparison.Ordinal))
                    {
                        // Set before the task completes, so a waiter on Received sees this event's
                        // time. Another event before Reset moves At, while TrySetResult then does
                        // nothing.
                        At = Stopwatch.GetTimestamp();
                        _received.TrySetResult();
                    }
                    else if (line.StartsWith(':'))
                        Interlocked.Increment(ref Comments);
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or HttpRequestException)
            {
            }
        }

        public void Dispose() => _response.Dispose();
    }

    /// <summary>N confirmed accounts, each with a live session and a registered push token; their auth and push tokens.</summary>
    private static async Task<List<(string Auth, string Push)>> SeedAsync(Database db, string run, int count)
    {
        // The plain tokens stay here for the request headers; the database gets only their hashes.
        // List order is the account index.
        var installs = Enumerable.Range(0, count).Select(_ => (Auth: Secrets.NewToken(), Push: Secrets.NewToken())).ToList();
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        await using var c = await db.OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        // Newest message id, or 0 for an empty table. It becomes each token's delivered_id, so
        // earlier messages count as already delivered.
        var latest = await Sql.ScalarAsync(c, tx, "SELECT COALESCE(MAX(id), 0) FROM push_messages") ?? 0;
        for (var i = 0; i < count; i++)
        {
            var account = await Sql.ScalarAsync(c, tx,
                "INSERT INTO accounts (email, password_hash, confirmed, nickname, referral_code, created_at) VALUES (@e, 'x', 1, @n, @r, @t) RETURNING id",
                ("@e", $"push{run}-{i}@example.com"), ("@n", "Игрок " + i), ("@r", $"{run}-{i}"), ("@t", now));
            var session = await Sql.ScalarAsync(c, tx,
                "INSERT INTO sessions (account_id, token_hash, kid, key_hex, created_at, last_seen) VALUES (@a, @h, @k, @x, @t, @t) RETURNING id",
                ("@a", account), ("@h", Secrets.HashToken(installs[i].Auth)), ("@k", Secrets.NewKeyId()), ("@x", Secrets.NewKeyHex()), ("@t", now));
            // Account and session refer to each other, so the account is inserted first and linked
            // once the session's id is known.
            await Sql.ExecuteAsync(c, tx, "UPDATE accounts SET session_id = @s WHERE id = @a", ("@s", session), ("@a", account));
            await Sql.ExecuteAsync(c, tx,
                "INSERT INTO push_tokens (token_hash, session_id, account_id, platform, version, enabled, delivered_id, updated_at) VALUES (@h, @s, @a, 'android', '1.0.0', 1, @d, @t)",
                ("@h", Secrets.HashToken(installs[i].Push)), ("@s", session), ("@a", account), ("@d", latest), ("@t", now));
        }
        await tx.CommitAsync();
        return installs;
    }

    // A field of /proc/PID/status in KiB.
    private static long Kib(int pid, string field)
    {
        // The colon keeps a longer field name with the same beginning from matching. "VmRSS:
        // 123456 kB" is cut after the colon, trimmed and split to 123456.
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
                return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        throw new InvalidOperationException($"no {field} for process {pid}");
    }

    // User and system time of the process, in clock ticks (1/100 s).
    private static long CpuTicks(int pid)
    {
        // The process name stands in parentheses and may contain spaces, so fields are counted
        // after ")". Index 0 is then field 3 of the line, the state, and indexes 11 and 12 are
        // fields 14 and 15, user and system time. The name itself must hold no ")".
        var fields = File.ReadAllText($"/proc/{pid}/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }
}
