namespace Tivoka.Engine;

/// <summary>
/// The short error texts a failed exchange reports in <see cref="WebRequest.Error"/>, one per cause,
/// so code that explains a failure to the player can tell the causes apart. A protocol error reports
/// its status line instead ("HTTP/1.1 404 Not Found").
/// </summary>
public static class HttpErrors
{
    public const string CannotResolve = "Cannot resolve destination host";
    public const string CannotConnect = "Cannot connect to destination host";
    public const string Ssl = "Unable to complete SSL connection";
    public const string Timeout = "Request timeout";
    public const string Aborted = "Request aborted";
    public const string ReceiveFailed = "Failed to receive data";
    public const string MalformedUrl = "Malformed URL";
    public const string CannotDecode = "Cannot decode the downloaded image";
    public const string Unknown = "Unknown Error";
}
