/*
 * Sends one web request at a time per call and turns whatever happens into an HttpReply. SendAsync
 * builds the message, waits for the whole body under a deadline joined with the caller's token,
 * and gathers the headers. A status of 400 or above becomes a protocol error that keeps its body,
 * while exceptions are mapped to a fixed text and returned without a status code. The client is
 * shared by all calls and lives until Dispose.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Authentication;

namespace Tivoka.Engine.Platform;

/// <summary>
/// The real HTTP transport: one pooled client for the whole app, no cookies (the game's API keeps
/// no session), decompression on, redirects followed. Failures come back as replies, never as
/// exceptions, with the short error texts game code logs.
/// </summary>
public sealed class HttpClientTransport : IHttpTransport, IDisposable
{
    /// <summary>
    /// Shared by all failed replies, so callers can look up a header without a null check.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    private readonly HttpClient _client;

    public HttpClientTransport()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            UseCookies = false,
            AllowAutoRedirect = true,
            // Renewed now and then so a long session follows DNS changes of the game's host.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        // Time-outs are per request (HttpRequestData.TimeoutSeconds); 0 there means none.
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public async Task<HttpReply> SendAsync(HttpRequestData request, CancellationToken cancellation)
    {
        // The linked source fires on the caller's cancellation or on the deadline, whichever comes
        // first; the catch blocks below tell the two apart by looking at the caller's own token.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        if (request.TimeoutSeconds > 0) timeout.CancelAfter(TimeSpan.FromSeconds(request.TimeoutSeconds));
        try
        {
            // Built inside the try so that a bad address surfaces as a reply through Describe.
            using var message = Build(request);
            // ResponseContentRead completes only once the body is buffered, so the deadline covers
            // the download as well as the headers.
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            var headers = CollectHeaders(response);
            // Anything below 400 counts as success, including a 304, which is not a redirect to
            // follow.
            return code >= 400
                ? new HttpReply(HttpOutcome.ProtocolError, code, StatusLine(response), body, headers)
                : new HttpReply(HttpOutcome.Success, code, null, body, headers);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            // The caller's token is untouched, so the cancellation came from the deadline. If both
            // have fired, the filter fails and the reply says aborted.
            return Failed(HttpErrors.Timeout);
        }
        catch (OperationCanceledException)
        {
            return Failed(HttpErrors.Aborted);
        }
        catch (Exception e)
        {
            return Failed(Describe(e));
        }
    }

    public void Dispose() => _client.Dispose();

    private static HttpRequestMessage Build(HttpRequestData request)
    {
        var message = new HttpRequestMessage(new HttpMethod(request.Method), new Uri(request.Url, UriKind.Absolute));
        if (request.Body is not null)
        {
            // The content has to exist before the header loop, because content headers are stored
            // on it. An empty, non-null body still creates one.
            message.Content = new ByteArrayContent(request.Body);
            if (request.ContentType is not null) message.Content.Headers.TryAddWithoutValidation("Content-Type", request.ContentType);
        }
        if (request.Headers is null) return message;
        foreach (var (name, value) in request.Headers)
        {
            // Content headers belong to the body; without one they have nothing to describe.
            if (name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase))
            {
                if (message.Content is null) continue;
                // Removing first makes the request's own header replace the value set from
                // ContentType; adding alone would leave two values. Other headers are treated the
                // same way below.
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                message.Headers.Remove(name);
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }
        return message;
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // .NET splits the reply's headers between the response and its content, so both sets are
        // merged to let callers find Content-Type next to the rest.
        Add(response.Headers);
        Add(response.Content.Headers);
        return headers;

        void Add(HttpHeaders from)
        {
            // NonValidated yields the values as received, without parsing them, so a malformed
            // header is still passed on.
            foreach (var (name, values) in from.NonValidated)
            {
                var joined = string.Join(", ", values);
                // A name that occurs again is appended, not overwritten: "a" followed by "b" reads
                // "a, b".
                headers[name] = headers.TryGetValue(name, out var existing) ? existing + ", " + joined : joined;
            }
        }
    }

    private static string StatusLine(HttpResponseMessage response)
    {
        // HTTP/2 has no reason phrase; the status name ("NotFound") then gives the usual words.
        var reason = string.IsNullOrEmpty(response.ReasonPhrase)
            ? System.Text.RegularExpressions.Regex.Replace(response.StatusCode.ToString(), "(?<=[a-z])(?=[A-Z])", " ")
            : response.ReasonPhrase;
        // The words come from the server's phrase or, if that is empty, from the enum name split
        // before its capitals, as in "HTTP/2.0 404 Not Found".
        return $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {reason}";
    }

    /// <summary>
    /// The first matching arm wins. The inner AuthenticationException arm picks up TLS failures
    /// that carry none of the error codes above it, and the IOException arm sees only a bare one,
    /// not one wrapped in an HttpRequestException.
    /// </summary>
    private static string Describe(Exception e) => e switch
    {
        HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } => HttpErrors.CannotResolve,
        HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => HttpErrors.CannotConnect,
        HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } => HttpErrors.Ssl,
        HttpRequestException { InnerException: AuthenticationException } => HttpErrors.Ssl,
        HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded or HttpRequestError.InvalidResponse } => HttpErrors.ReceiveFailed,
        UriFormatException or ArgumentException or NotSupportedException => HttpErrors.MalformedUrl,
        IOException => HttpErrors.ReceiveFailed,
        _ => HttpErrors.Unknown,
    };

    /// <summary>
    /// Time-outs, aborts and malformed addresses all share the ConnectionError outcome with code 0,
    /// so only the text tells them apart. The body is empty, not null.
    /// </summary>
    private static HttpReply Failed(string error) => new(HttpOutcome.ConnectionError, 0, error, [], NoHeaders);
}
