namespace Tivoka.Engine;

/// <summary>The state of a <see cref="WebRequest"/>, as game code checks it.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,
    /// <summary>A reply with a status below 400 (after redirects).</summary>
    Success,
    /// <summary>No reply: DNS, refused connection, TLS failure, time-out or abort. Code 0, empty body.</summary>
    ConnectionError,
    /// <summary>A reply with status 400 or above; the body is still there.</summary>
    ProtocolError,
    /// <summary>A reply whose data could not be processed (an image that does not decode).</summary>
    DataProcessingError,
}
