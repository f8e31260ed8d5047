namespace Tivoka.Engine.Platform;

/// <summary>How an HTTP exchange ended, in the terms game code checks.</summary>
public enum HttpOutcome
{
    /// <summary>A reply with a status below 400.</summary>
    Success,
    /// <summary>No reply: DNS, refused connection, TLS failure, time-out or abort.</summary>
    ConnectionError,
    /// <summary>A reply with status 400 or above; its body is still available.</summary>
    ProtocolError,
    /// <summary>A reply whose data could not be processed.</summary>
    DataProcessingError,
}

/// <summary>One HTTP request as the transport sends it.</summary>
public sealed record HttpRequestData(
    string Method,
    string Url,
    byte[]? Body = null,
    string? ContentType = null,
    IReadOnlyList<KeyValuePair<string, string>>? Headers = null,
    int TimeoutSeconds = 0);

/// <summary>What came back. Header names are looked up case-insensitively.</summary>
public sealed record HttpReply(
    HttpOutcome Outcome,
    long StatusCode,
    string? Error,
    byte[] Body,
    IReadOnlyDictionary<string, string> Headers);

/// <summary>Sends requests off the main thread; the engine hands results back between frames.</summary>
public interface IHttpTransport
{
    Task<HttpReply> SendAsync(HttpRequestData request, CancellationToken cancellation);
}
