using System.Net;
using System.Net.ServerSentEvents;
using System.Text.Json;
using Tivoka.Engine;

namespace Tivoka.Game.Notify;

/// <summary>One push message as the stream delivers it.</summary>
public sealed record PushItem(long Id, string Title, string Body);

/// <summary>
/// Notifications: the client of the service's push stream ("GET /push/stream", server-sent events).
/// It keeps one stream open on a pool task for one session and install token, reconnects after a drop
/// with a growing, jittered wait and <c>Last-Event-ID</c>, so what was pushed meanwhile still arrives,
/// and drops an event it has already had. Everything it reports is handed to the main thread through
/// the host (<see cref="GameHost.Post"/>); nothing here touches game state.
/// </summary>
public sealed class PushStream
{
    public const string Path = "/push/stream";
    public const string TokenHeader = "X-Push-Token";
    public const string EventType = "push";
    public const double FirstWaitSeconds = 1.0;
    public const double LongestWaitSeconds = 60.0;
    /// <summary>The service sends a comment every 25 s; a stream silent this long is taken for dead and opened anew.</summary>
    public const double SilenceSeconds = 75.0;
    /// <summary>A stream that stayed open this long, or brought an event, counts as working: the next wait starts short again.</summary>
    public const double SteadySeconds = 20.0;

    private static readonly Lazy<HttpMessageInvoker> SharedClient = new(() => new HttpMessageInvoker(new SocketsHttpHandler
    {
        UseCookies = false,
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(30),
        PooledConnectionLifetime = TimeSpan.FromMinutes(10),
    }));

    /// <summary>The HTTP client of every stream; tests put one in that can cut a stream.</summary>
    internal static HttpMessageInvoker? Client { get; set; }

    private readonly string _url;
    private readonly string _authToken;
    private readonly string _pushToken;
    private readonly GameHost _host;
    private readonly CancellationTokenSource _stop = new();
    private long _lastId;
    private int _connects;
    private volatile bool _open;

    /// <param name="site">the game's host, such as "https://tivoka.example"</param>
    /// <param name="lastId">the id of the last message already had, or 0</param>
    public PushStream(string site, string authToken, string pushToken, long lastId, GameHost host)
    {
        _url = site.TrimEnd('/') + Path;
        _authToken = authToken;
        _pushToken = pushToken;
        _lastId = lastId;
        _host = host;
    }

    /// <summary>The session this stream belongs to.</summary>
    public string AuthToken => _authToken;

    /// <summary>The id of the last message received (the next connection's <c>Last-Event-ID</c>).</summary>
    public long LastId => Interlocked.Read(ref _lastId);

    /// <summary>Connections tried so far.</summary>
    public int Connects => Volatile.Read(ref _connects);

    /// <summary>A connection is open and reading.</summary>
    public bool IsOpen => _open;

    public bool Stopped => _stop.IsCancellationRequested;

    /// <summary>A new message, on the main thread.</summary>
    public event Action<PushItem>? Received;

    /// <summary>The service refused the stream (401 a session that is not live, 403 a token it does not know), on the main thread; the stream has stopped.</summary>
    public event Action<int>? Refused;

    public void Start() => _ = Task.Run(() => RunAsync(_stop.Token));

    /// <summary>Ends the stream; returns at once, the pool task winds down by itself.</summary>
    public void Stop()
    {
        if (_stop.IsCancellationRequested) return;
        try { _stop.Cancel(); }
        catch (AggregateException) { }
    }

    private async Task RunAsync(CancellationToken ct)
    {
        var failures = 0;
        while (!ct.IsCancellationRequested)
        {
            var started = Environment.TickCount64;
            var outcome = await ConnectOnceAsync(ct).ConfigureAwait(false);
            if (ct.IsCancellationRequested) return;
            if (outcome.Refusal is { } status)
            {
                Stop();
                _host.Post(() => Refused?.Invoke(status));
                return;
            }
            if (outcome.Steady || Environment.TickCount64 - started >= SteadySeconds * 1000) failures = 0;
            var wait = Wait(failures++);
            var line = $"PushStream: поток закрыт ({outcome.Reason}), снова через {wait.TotalSeconds:0.0} с";
            _host.Post(() => Debug.Log(line));
            try { await Task.Delay(wait, ct).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>The wait before the next connection after <paramref name="failures"/> failed ones in a row: 1 s doubling to 60 s, each within ±25 %.</summary>
    public static TimeSpan Wait(int failures)
    {
        var seconds = Math.Min(LongestWaitSeconds, FirstWaitSeconds * Math.Pow(2, Math.Min(failures, 16)));
        return TimeSpan.FromSeconds(seconds * (0.75 + 0.5 * Random.Shared.NextDouble()));
    }

    private readonly record struct Outcome(string Reason, int? Refusal = null, bool Steady = false);

    private async Task<Outcome> ConnectOnceAsync(CancellationToken ct)
    {
        Interlocked.Increment(ref _connects);
        using var silence = CancellationTokenSource.CreateLinkedTokenSource(ct);
        silence.CancelAfter(TimeSpan.FromSeconds(SilenceSeconds));
        var steady = false;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, _url);
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + _authToken);
            request.Headers.TryAddWithoutValidation(TokenHeader, _pushToken);
            request.Headers.TryAddWithoutValidation("Accept", "text/event-stream");
            var last = LastId;
            if (last > 0) request.Headers.TryAddWithoutValidation("Last-Event-ID", last.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var client = Client ?? SharedClient.Value;
            using var response = await client.SendAsync(request, silence.Token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (response.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden) return new Outcome("HTTP " + code, code);
            if (response.StatusCode != HttpStatusCode.OK) return new Outcome("HTTP " + code);
            await using var body = new WatchedStream(await response.Content.ReadAsStreamAsync(silence.Token).ConfigureAwait(false), silence);
            _open = true;
            await foreach (var item in SseParser.Create(body).EnumerateAsync(silence.Token).ConfigureAwait(false))
            {
                if (item.EventType != EventType || Parse(item) is not { } message) continue;
                // A reconnect that starts before the last event the service wrote may bring it again.
                if (message.Id <= LastId) continue;
                Interlocked.Exchange(ref _lastId, message.Id);
                steady = true;
                _host.Post(() => { if (!Stopped) Received?.Invoke(message); });
            }
            return new Outcome("конец потока", Steady: steady);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return new Outcome("тишина " + SilenceSeconds + " с", Steady: steady);
        }
        catch (OperationCanceledException)
        {
            return new Outcome("остановлен");
        }
        catch (Exception e)
        {
            // Whatever broke this connection, the loop goes on to the next one.
            return new Outcome(e.Message, Steady: steady);
        }
        finally
        {
            _open = false;
        }
    }

    private static PushItem? Parse(SseItem<string> item)
    {
        try
        {
            using var doc = JsonDocument.Parse(item.Data);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("id", out var id) || !id.TryGetInt64(out var n)) return null;
            string Text(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            return new PushItem(n, Text("title"), Text("body"));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The response body, which pushes the silence deadline back whenever bytes arrive (the service's comments included).</summary>
    private sealed class WatchedStream(Stream inner, CancellationTokenSource silence) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Seen(inner.Read(buffer, offset, count));

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            Seen(await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        private int Seen(int n)
        {
            if (n > 0)
                try { silence.CancelAfter(TimeSpan.FromSeconds(SilenceSeconds)); }
                catch (ObjectDisposedException) { }
            return n;
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }

        public override async ValueTask DisposeAsync()
        {
            await inner.DisposeAsync().ConfigureAwait(false);
            await base.DisposeAsync().ConfigureAwait(false);
        }
    }
}
