using System.Text;
using Tivoka.Engine.Platform;

namespace Tivoka.Engine;

/// <summary>
/// One HTTP exchange, sent through the host's transport off the main thread. The outcome is handed
/// back between frames (<see cref="GameHost.Post"/>), so game code sees it in a later frame and a
/// slow server never stalls one. Dispose (or <c>using</c>) when done with it.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);


    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly bool _decodesTexture;
    private string _url;
    private string _method;
    private int _timeout;
    private CancellationTokenSource? _cancel;
    private WebRequestOperation? _operation;
    private HttpReply? _reply;
    private string? _text;

    /// <summary>A request with no body; set <see cref="UploadData"/> and <see cref="ContentType"/> to send one.</summary>
    public WebRequest(string url, string method = "GET") : this(url, method, decodesTexture: false) { }

    private WebRequest(string url, string method, bool decodesTexture)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        _url = url;
        _method = method;
        _decodesTexture = decodesTexture;
    }

    public static WebRequest Get(string url) => new(url, "GET");

    /// <summary>POSTs the bytes as they are, with the given "Content-Type".</summary>
    public static WebRequest Post(string url, byte[] body, string contentType) =>
        new(url, "POST") { UploadData = body, ContentType = contentType };

    /// <summary>POSTs the fields URL-encoded (see <see cref="WebForm"/>).</summary>
    public static WebRequest PostForm(string url, WebForm form) => Post(url, form.Encode(), WebForm.ContentType);

    /// <summary>POSTs a multipart form of fields and files.</summary>
    public static WebRequest PostMultipart(string url, MultipartForm form) => Post(url, form.Encode(), form.ContentType);

    /// <summary>GETs an image; <see cref="DownloadedTexture"/> holds it, or the result is DataProcessingError if it does not decode.</summary>
    public static WebRequest GetTexture(string url) => new(url, "GET", decodesTexture: true);

    public string Url
    {
        get => _url;
        set
        {
            ThrowIfSent();
            _url = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    public string Method
    {
        get => _method;
        set
        {
            ThrowIfSent();
            ArgumentException.ThrowIfNullOrEmpty(value);
            _method = value;
        }
    }

    /// <summary>The body to send, or null for none.</summary>
    public byte[]? UploadData { get; set; }

    /// <summary>The body's "Content-Type"; <see cref="SetRequestHeader"/> with that name sets it too.</summary>
    public string? ContentType { get; set; }

    /// <summary>Seconds until an unanswered request ends as ConnectionError "Request timeout"; 0 means never.</summary>
    public int Timeout
    {
        get => _timeout;
        set => _timeout = Math.Max(0, value);
    }

    /// <summary>True once the reply arrived on the main thread, or after <see cref="Abort"/>.</summary>
    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; }

    /// <summary>The final HTTP status; 0 while running and after connection errors.</summary>
    public long ResponseCode => _reply?.StatusCode ?? 0;

    /// <summary>Null on success; otherwise a short text such as "Request timeout" or "HTTP/1.1 404 Not Found".</summary>
    public string? Error { get; private set; }

    /// <summary>The reply body (also for protocol errors); empty while running.</summary>
    public byte[] DownloadedBytes => _reply?.Body ?? [];

    /// <summary>The body as text: the charset of the reply's "Content-Type" if it names a known one, otherwise UTF-8.</summary>
    public string DownloadedText => _text ??= _reply is null ? "" : DecodeText(_reply);

    /// <summary>The image of a <see cref="GetTexture"/> request that decoded.</summary>
    public Texture2D? DownloadedTexture { get; private set; }

    /// <summary>The reply's headers, names looked up case-insensitively.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => _reply?.Headers ?? NoHeaders;

    /// <summary>A reply header by name (any case), or null.</summary>
    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Sets a header, replacing one of the same name.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
        {
            ContentType = value;
            return;
        }
        _headers.RemoveAll(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    /// <summary>Starts the exchange. A request is sent once.</summary>
    public WebRequestOperation SendWebRequest()
    {
        ThrowIfSent();
        var host = GameHost.Current ?? throw new InvalidOperationException("No host is running.");
        var services = host.Services;
        _operation = new WebRequestOperation(this);
        _cancel = new CancellationTokenSource();
        var outgoing = new HttpRequestData(_method, _url, UploadData, UploadData is null ? null : ContentType,
            _headers.Count == 0 ? null : _headers.ToArray(), _timeout);

        host.ExchangeStarted();
        Task<HttpReply> exchange;
        try { exchange = services.Http.SendAsync(outgoing, _cancel.Token); }
        catch (Exception e) { exchange = Task.FromException<HttpReply>(e); }

        var cancel = _cancel;
        var images = _decodesTexture ? services.Images : null;
        void Deliver(Task<HttpReply> t)
        {
            var (reply, texture) = Finish(t, cancel.IsCancellationRequested, images);
            cancel.Dispose();
            // Completion runs on the main thread, where log handlers (game code) expect it; posting
            // also keeps the result out of this frame even when the transport answered at once. The
            // count drops only once it is posted, so whoever waits for no exchange to be out (the quit,
            // the tests) finds the completion queued for the next frame rather than on its way.
            host.Post(() => Complete(reply, texture));
            host.ExchangeQueued();
        }

        // An answer that is already there needs no pool thread unless an image must be decoded;
        // delivering it straight away makes its frame the next one, not whenever the pool gets to it.
        if (exchange.IsCompleted && images is null) Deliver(exchange);
        else exchange.ContinueWith(Deliver, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        return _operation;
    }

    /// <summary>Stops a running exchange at once: done, ConnectionError "Request aborted".</summary>
    public void Abort()
    {
        if (_operation is null || IsDone) return;
        try { _cancel?.Cancel(); }
        catch (ObjectDisposedException) { }
        Complete(new HttpReply(HttpOutcome.ConnectionError, 0, HttpErrors.Aborted, [], NoHeaders), null);
    }

    public void Dispose() => Abort();

    // Runs on a pool thread: decoding an image there keeps the frame free.
    private static (HttpReply Reply, Texture2D? Texture) Finish(Task<HttpReply> t, bool aborted, IImageCodec? images)
    {
        HttpReply reply = t.Status == TaskStatus.RanToCompletion
            ? t.Result
            : new HttpReply(HttpOutcome.ConnectionError, 0, aborted ? HttpErrors.Aborted : HttpErrors.Unknown, [], NoHeaders);
        if (images is null || reply.Outcome != HttpOutcome.Success) return (reply, null);

        Texture2D? texture = null;
        try { texture = images.Decode(reply.Body); }
        catch (Exception) { }
        return texture is null
            ? (reply with { Outcome = HttpOutcome.DataProcessingError, Error = HttpErrors.CannotDecode }, null)
            : (reply, texture);
    }

    private void Complete(HttpReply reply, Texture2D? texture)
    {
        if (IsDone) return;
        _reply = reply;
        _text = null;
        DownloadedTexture = texture;
        Error = reply.Outcome == HttpOutcome.Success ? null : reply.Error ?? HttpErrors.Unknown;
        Result = reply.Outcome switch
        {
            HttpOutcome.Success => WebRequestResult.Success,
            HttpOutcome.ProtocolError => WebRequestResult.ProtocolError,
            HttpOutcome.DataProcessingError => WebRequestResult.DataProcessingError,
            _ => WebRequestResult.ConnectionError,
        };
        IsDone = true;
        _operation!.RaiseCompleted();
    }

    private static string DecodeText(HttpReply reply)
    {
        var encoding = Encoding.UTF8;
        if (reply.Headers.TryGetValue("Content-Type", out var type) && CharsetOf(type) is { } charset)
        {
            try { encoding = Encoding.GetEncoding(charset); }
            catch (ArgumentException)
            {
                encoding = System.Text.CodePagesEncodingProvider.Instance.GetEncoding(charset) ?? Encoding.UTF8;
            }
        }
        ReadOnlySpan<byte> body = reply.Body;
        var bom = encoding.Preamble;
        if (!bom.IsEmpty && body.StartsWith(bom)) body = body[bom.Length..];
        return encoding.GetString(body);
    }

    private static string? CharsetOf(string contentType)
    {
        foreach (var part in contentType.Split(';'))
        {
            var p = part.Trim();
            if (p.StartsWith("charset=", StringComparison.OrdinalIgnoreCase))
                return p["charset=".Length..].Trim().Trim('"');
        }
        return null;
    }

    private void ThrowIfSent()
    {
        if (_operation is not null) throw new InvalidOperationException("The request has already been sent.");
    }
}
