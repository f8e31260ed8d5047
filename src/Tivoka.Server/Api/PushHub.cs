using System.Collections.Concurrent;
using System.Net.ServerSentEvents;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Tivoka.Server.Accounts;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

internal static class PushStreamEndpoint
{
    public static IEndpointRouteBuilder MapPushStream(this IEndpointRouteBuilder app)
    {
        app.MapGet(PushHub.StreamPath, PushHub.OpenAsync);
        return app;
    }
}

/// <summary>A push message as a stream delivers it.</summary>
internal sealed record PushMessage(long Id, long? AccountId, string Title, string Body);

/// <summary>
/// The push channel of the game's installs: "GET /push/stream", a server-sent-events stream that the
/// holder of a registered push token keeps open, authenticated by its session in headers (never in the
/// address, which logs keep): <c>Authorization: Bearer AUTH_TOKEN</c> and <c>X-Push-Token: PUSH_TOKEN</c>.
/// Each message is an event "push" whose id is the message's id and whose data is {id, title, body}; a
/// stream starts after <c>Last-Event-ID</c> when the client sends it, else after the last message the
/// service wrote to that install, so a reconnect misses nothing queued meanwhile (within the expiry).
/// Idle streams cost no thread: each waits on a small inbox, and one loop of the service reads new
/// messages (the operator's command writes them from another process), hands them to the inboxes of
/// their accounts' streams, sends the heartbeat comments and closes streams whose session or token is no
/// longer live.
/// </summary>
internal sealed class PushHub : IAsyncDisposable
{
    public const string StreamPath = "/push/stream";
    public const string TokenHeader = "X-Push-Token";
    public const string EventType = "push";
    private const int InboxSize = 64;
    private const int ReadBatch = 500;

    private readonly GameService _service;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<long, Subscriber> _streams = new();
    // An account's streams as an array replaced whole under the lock: a dictionary each would cost an idle stream more than its state.
    private readonly Dictionary<long, Subscriber[]> _byAccount = new();
    private readonly Lock _accounts = new();
    private readonly ConcurrentDictionary<string, long> _delivered = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stopping = new();
    private readonly SemaphoreSlim _wake = new(0, 1);
    private long _nextId;
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _last;
    private Task _loop = Task.CompletedTask;

    public PushHub(GameService service, ILogger log)
    {
        _service = service;
        _log = log;
    }

    public int Count => _streams.Count;

    public void Start() => _loop = RunAsync(_stopping.Token);

    /// <summary>Look for new messages now rather than at the next poll.</summary>
    public void Wake()
    {
        if (_wake.CurrentCount == 0)
            try { _wake.Release(); } catch (SemaphoreFullException) { }
    }

    /// <summary>Ends every stream, so a stopping host does not wait for them.</summary>
    public void CloseAll()
    {
        foreach (var s in _streams.Values)
            s.Close();
    }

    private sealed class Subscriber(long id, long accountId, long sessionId, string tokenHash)
    {
        public long Id { get; } = id;
        public long AccountId { get; } = accountId;
        public long SessionId { get; } = sessionId;
        public string TokenHash { get; } = tokenHash;
        public long Opened { get; } = Environment.TickCount64;

        /// <summary>Messages to send; null asks for a heartbeat comment.</summary>
        public Channel<PushMessage?> Inbox { get; } = Channel.CreateBounded<PushMessage?>(new BoundedChannelOptions(InboxSize)
        {
            SingleReader = true, FullMode = BoundedChannelFullMode.Wait,
        });

        public void Offer(PushMessage? message)
        {
            // A stream that cannot keep up is closed; its client reconnects and reads what it missed from the database.
            if (!Inbox.Writer.TryWrite(message))
                Close();
        }

        public bool Closed { get; private set; }

        public void Close()
        {
            Closed = true;
            Inbox.Writer.TryComplete();
        }
    }

    /// <summary>
    /// The stream's endpoint: 401 for a session that is not live, 403 for a push token not registered to
    /// that session (register it again with "notify_token", then reconnect).
    /// </summary>
    public static async Task<IResult> OpenAsync(HttpContext http, GameService service)
    {
        var authorization = http.Request.Headers.Authorization.ToString();
        var authToken = authorization.StartsWith("Bearer ", StringComparison.Ordinal) ? authorization[7..].Trim() : "";
        var pushToken = http.Request.Headers[TokenHeader].ToString();
        if (authToken.Length is 0 or > 128)
            return Refuse(SessionCheck.Invalid);
        await using var c = await service.Db.OpenAsync();
        var session = await Sql.SingleAsync(c, null, $"SELECT {SessionRow.Columns} FROM sessions WHERE token_hash = @h",
            SessionRow.Read, ("@h", Secrets.HashToken(authToken)));
        if (session is null)
            return Refuse(SessionCheck.Invalid);
        if (session.EndCode is { } ended)
            return Refuse(ended);
        if (service.NowSeconds - session.LastSeen > service.Options.SessionIdleDays * 86400L)
            return Refuse(SessionCheck.Expired);
        if (!PushTokens.WellFormed(pushToken))
            return HouseAdServing.PlainJson(ApiReply.Error("Устройство не зарегистрировано для уведомлений.", "no_token"), StatusCodes.Status403Forbidden);
        var tokenHash = Secrets.HashToken(pushToken);
        var delivered = await Sql.ScalarAsync(c, null, "SELECT delivered_id FROM push_tokens WHERE token_hash = @h AND session_id = @s",
            ("@h", tokenHash), ("@s", session.Id));
        if (delivered is null)
            return HouseAdServing.PlainJson(ApiReply.Error("Устройство не зарегистрировано для уведомлений.", "no_token"), StatusCodes.Status403Forbidden);
        var after = long.TryParse(http.Request.Headers["Last-Event-ID"].ToString(), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var given) ? given : delivered.Value;
        var hub = service.Push;
        await hub._ready.Task.WaitAsync(http.RequestAborted);
        var subscriber = hub.Add(session.AccountId, session.Id, tokenHash);
        // Also when the stream never got to run (the client went away first).
        http.Response.OnCompleted(() =>
        {
            hub.Remove(subscriber);
            return Task.CompletedTask;
        });
        http.Response.Headers["X-Accel-Buffering"] = "no";
        return TypedResults.ServerSentEvents(hub.StreamAsync(http, subscriber, after));
    }

    private static IResult Refuse(int code)
    {
        var reply = ApiReply.Error(SessionCheck.MessageFor(code), code);
        return HouseAdServing.PlainJson(reply, StatusCodes.Status401Unauthorized);
    }

    private Subscriber Add(long accountId, long sessionId, string tokenHash)
    {
        var subscriber = new Subscriber(Interlocked.Increment(ref _nextId), accountId, sessionId, tokenHash);
        Subscriber[] mine;
        lock (_accounts)
            _byAccount[accountId] = mine = _byAccount.TryGetValue(accountId, out var before) ? [.. before, subscriber] : [subscriber];
        _streams[subscriber.Id] = subscriber;
        Wake();
        // A client that reconnects before the service noticed its old connection gone would otherwise be
        // refused; the oldest of the account's streams gives way instead.
        var limit = Math.Max(1, _service.Options.Notify.StreamsPerAccount);
        if (mine.Length > limit)
            foreach (var old in mine.Take(mine.Length - limit))
                old.Close();
        return subscriber;
    }

    private void Remove(Subscriber subscriber)
    {
        _streams.TryRemove(subscriber.Id, out _);
        // The last stream gone: the hub writes down what was delivered before it sleeps.
        if (_streams.IsEmpty)
            Wake();
        lock (_accounts)
            if (_byAccount.TryGetValue(subscriber.AccountId, out var mine))
            {
                var rest = Array.FindAll(mine, s => s != subscriber);
                if (rest.Length == 0)
                    _byAccount.Remove(subscriber.AccountId);
                else
                    _byAccount[subscriber.AccountId] = rest;
            }
    }

    private async IAsyncEnumerable<SseItem<string>> StreamAsync(HttpContext http, Subscriber subscriber, long after,
        [EnumeratorCancellation] CancellationToken ct = default)
    {
        try
        {
            // The headers and a first comment at once, so the client knows the stream is open.
            await CommentAsync(http, "open");
            var last = after;
            var since = _service.NowSeconds - _service.Options.Notify.ExpiryDays * 86_400L;
            while (true)
            {
                List<PushMessage> backlog;
                await using (var c = await _service.Db.OpenAsync(ct))
                    backlog = await Sql.ListAsync(c, null,
                        $"SELECT id, account_id, title, body FROM push_messages WHERE (account_id = @a OR account_id IS NULL) AND id > @after AND created_at > @since ORDER BY id LIMIT {ReadBatch}",
                        Read, ("@a", subscriber.AccountId), ("@after", last), ("@since", since));
                foreach (var m in backlog)
                {
                    yield return Item(m);
                    last = m.Id;
                    _delivered[subscriber.TokenHash] = last;
                }
                if (backlog.Count < ReadBatch)
                    break;
            }
            while (true)
            {
                var (open, message) = await NextAsync(subscriber, http.RequestAborted);
                if (!open)
                    yield break;
                if (message is null)
                {
                    await CommentAsync(http, "ping");
                    continue;
                }
                if (message.Id <= last)
                    continue;
                yield return Item(message);
                last = message.Id;
                _delivered[subscriber.TokenHash] = last;
            }
        }
        finally
        {
            Remove(subscriber);
        }
    }

    private static async Task<(bool Open, PushMessage? Message)> NextAsync(Subscriber subscriber, CancellationToken ct)
    {
        try
        {
            if (await subscriber.Inbox.Reader.WaitToReadAsync(ct) && !subscriber.Closed && subscriber.Inbox.Reader.TryRead(out var message))
                return (true, message);
            return (false, null);
        }
        catch (OperationCanceledException)
        {
            return (false, null);
        }
    }

    /// <summary>A comment line, which clients skip and proxies see as traffic; written between two events, while the formatter waits for the next.</summary>
    private static async Task CommentAsync(HttpContext http, string text)
    {
        try
        {
            await http.Response.WriteAsync(": " + text + "\n\n", http.RequestAborted);
            await http.Response.Body.FlushAsync(http.RequestAborted);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client went away; the next wait ends the stream.
        }
    }

    private static SseItem<string> Item(PushMessage m) =>
        new(ApiReply.Text(new JsonObject { ["id"] = m.Id, ["title"] = m.Title, ["body"] = m.Body }), EventType)
        {
            EventId = m.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };

    private static PushMessage Read(System.Data.Common.DbDataReader r) =>
        new(r.GetInt64(0), r.IsDBNull(1) ? null : r.GetInt64(1), r.GetString(2), r.GetString(3));

    /// <summary>
    /// The hub's loop: while streams are open, new messages every <see cref="NotifyOptions.PollMilliseconds"/>
    /// (or at once when woken), the heartbeat every <see cref="NotifyOptions.HeartbeatSeconds"/>, the check of
    /// sessions and tokens every <see cref="NotifyOptions.SessionCheckSeconds"/>, and what was delivered
    /// written down for the next connection without <c>Last-Event-ID</c>.
    /// </summary>
    private async Task RunAsync(CancellationToken ct)
    {
        var options = _service.Options.Notify;
        // Streams read what came before they opened themselves; the hub hands on what comes after this.
        while (!_ready.Task.IsCompleted && !ct.IsCancellationRequested)
        {
            try
            {
                await using var c = await _service.Db.OpenAsync(ct);
                _last = await Sql.ScalarAsync(c, null, "SELECT COALESCE(MAX(id), 0) FROM push_messages") ?? 0;
                _ready.TrySetResult();
            }
            catch (Exception e) when (e is System.Data.Common.DbException && !ct.IsCancellationRequested)
            {
                _log.LogWarning("The push hub cannot read the messages yet: {Error}", e.Message);
                await Task.Delay(1000, ct).ContinueWith(_ => { });
            }
        }
        long heartbeatAt = Environment.TickCount64 + options.HeartbeatSeconds * 1000L;
        long checkAt = Environment.TickCount64 + options.SessionCheckSeconds * 1000L;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                // With no stream open the hub sleeps until one opens: an idle service (the game's own) has no wake-ups for it.
                if (_streams.IsEmpty)
                    await _wake.WaitAsync(ct);
                else
                    await _wake.WaitAsync(Math.Max(10, options.PollMilliseconds), ct);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            try
            {
                await DispatchAsync(ct);
                if (_streams.IsEmpty)
                {
                    await SaveDeliveredAsync();
                    continue;
                }
                var now = Environment.TickCount64;
                if (now >= heartbeatAt)
                {
                    heartbeatAt = now + options.HeartbeatSeconds * 1000L;
                    foreach (var s in _streams.Values)
                        s.Offer(null);
                }
                if (now >= checkAt)
                {
                    checkAt = now + options.SessionCheckSeconds * 1000L;
                    await CloseDeadAsync(_streams.Values.ToList());
                    await SaveDeliveredAsync();
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                // The service is stopping in the middle of a pass.
                break;
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or ObjectDisposedException)
            {
                if (!ct.IsCancellationRequested)
                    _log.LogWarning("The push hub's pass failed: {Error}", e.Message);
            }
        }
    }

    private async Task DispatchAsync(CancellationToken ct)
    {
        await using var c = await _service.Db.OpenAsync(ct);
        while (true)
        {
            var fresh = await Sql.ListAsync(c, null, $"SELECT id, account_id, title, body FROM push_messages WHERE id > @after ORDER BY id LIMIT {ReadBatch}",
                Read, ("@after", _last));
            if (fresh.Count == 0)
                return;
            var targeted = fresh.Where(m => m.AccountId is not null).Select(m => m.AccountId!.Value).Distinct()
                .SelectMany(StreamsOf).ToList();
            // A message to one account goes only to streams whose session is still live now.
            await CloseDeadAsync(targeted);
            foreach (var m in fresh)
            {
                if (m.AccountId is { } account)
                {
                    foreach (var s in StreamsOf(account))
                        s.Offer(m);
                }
                else
                    foreach (var s in _streams.Values)
                        s.Offer(m);
                _last = m.Id;
            }
            if (fresh.Count < ReadBatch)
                return;
        }
    }

    private Subscriber[] StreamsOf(long account)
    {
        lock (_accounts)
            return _byAccount.TryGetValue(account, out var mine) ? mine : [];
    }

    /// <summary>Closes the streams among <paramref name="streams"/> whose session ended or whose token is no longer bound to it.</summary>
    private async Task CloseDeadAsync(List<Subscriber> streams)
    {
        const int Chunk = 100;
        if (streams.Count == 0)
            return;
        await using var c = await _service.Db.OpenAsync();
        var sql = "SELECT t.token_hash, t.session_id FROM push_tokens t JOIN sessions s ON s.id = t.session_id WHERE s.ended_at IS NULL AND t.token_hash IN ("
            + string.Join(", ", Enumerable.Range(0, Chunk).Select(i => "@h" + i)) + ")";
        for (var start = 0; start < streams.Count; start += Chunk)
        {
            var part = streams.Skip(start).Take(Chunk).ToList();
            var args = Enumerable.Range(0, Chunk).Select(i => ("@h" + i, (object?)(i < part.Count ? part[i].TokenHash : ""))).ToArray();
            var live = (await Sql.ListAsync(c, null, sql, r => (r.GetString(0), r.GetInt64(1)), args)).ToHashSet();
            foreach (var s in part)
                if (!live.Contains((s.TokenHash, s.SessionId)))
                    s.Close();
        }
    }

    private async Task SaveDeliveredAsync()
    {
        if (_delivered.IsEmpty)
            return;
        var batch = _delivered.ToArray();
        foreach (var (hash, id) in batch)
            _delivered.TryRemove(new KeyValuePair<string, long>(hash, id));
        await _service.Writes.RunAsync(0, async (c, tx) =>
        {
            foreach (var (hash, id) in batch)
                await Sql.ExecuteAsync(c, tx, "UPDATE push_tokens SET delivered_id = @d WHERE token_hash = @h AND delivered_id < @d", ("@d", id), ("@h", hash));
            return 0;
        });
    }

    public async ValueTask DisposeAsync()
    {
        CloseAll();
        await _stopping.CancelAsync();
        await _loop;
        try
        {
            await SaveDeliveredAsync();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or ObjectDisposedException)
        {
            _log.LogWarning("Saving what the push streams delivered failed: {Error}", e.Message);
        }
        _stopping.Dispose();
    }
}
