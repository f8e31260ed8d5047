using System.Collections.Concurrent;
using Tivoka.Engine.Platform;

namespace Tivoka.Engine.Testing;

/// <summary>
/// An HTTP transport whose answers a test decides: a handler per request that can answer, fail, or
/// hold the reply until the test releases it. Every request is recorded with its exact bytes.
/// </summary>
public sealed class ScriptedHttpTransport : IHttpTransport
{
    public ConcurrentQueue<HttpRequestData> Requests { get; } = new();

    /// <summary>Decides the reply; the default answers 404.</summary>
    public Func<HttpRequestData, Task<HttpReply>> Handler { get; set; } =
        _ => Task.FromResult(Reply(HttpOutcome.ProtocolError, 404, "HTTP/1.1 404 Not Found", ""));

    public Task<HttpReply> SendAsync(HttpRequestData request, CancellationToken cancellation)
    {
        Requests.Enqueue(request);
        return Handler(request);
    }

    public static HttpReply Reply(HttpOutcome outcome, long status, string? error, string body, IReadOnlyDictionary<string, string>? headers = null) =>
        new(outcome, status, error, System.Text.Encoding.UTF8.GetBytes(body),
            headers ?? new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase));

    public static HttpReply Ok(string body, IReadOnlyDictionary<string, string>? headers = null) => Reply(HttpOutcome.Success, 200, null, body, headers);

    /// <summary>What the real transport answers when the time-out passes first.</summary>
    public static HttpReply TimedOut() => Reply(HttpOutcome.ConnectionError, 0, "Request timeout", "");

    public static HttpReply ConnectionFailed(string error = "Cannot connect to destination host") => Reply(HttpOutcome.ConnectionError, 0, error, "");
}
