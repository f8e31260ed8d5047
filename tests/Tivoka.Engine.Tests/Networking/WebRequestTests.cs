/*
 * Drives WebRequest through HttpClientTransport against a loopback server, so the replies cross a
 * real socket. The constructor loads a headless host with one Runner object, and time moves only
 * as the tests run its frames. Most tests go through Send, which starts a request and runs frames
 * until it is done; the first one yields on the request inside a coroutine instead. The assertions
 * then look at the result, status code, error text and body, or at what the server recorded.
 */
using System.Collections;
using System.Text;
using Tivoka.Engine.Platform;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.Networking;

/// <summary>WebRequest over the real transport against a loopback server.</summary>
public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Created by its initializer, so it exists before the constructor body hands it to the host.
    /// The test owns it and disposes it after the host that uses it.
    /// </summary>
    private readonly HttpClientTransport _transport = new();
    private readonly HeadlessHost _h;
    private Runner _runner = null!;

    public WebRequestTests()
    {
        _h = new HeadlessHost(http: _transport);
        // The load callback is what assigns _runner, so the field holds null until this has run;
        // tests may use it once the constructor ends.
        _h.Load(() => _runner = new GameObject("R").AddComponent<Runner>());
        _h.Step();
    }

    public void Dispose()
    {
        _h.Dispose();
        _transport.Dispose();
    }

    /// <summary>
    /// Completion is seen by running frames, not by blocking, so the returned request is already
    /// done and its result can be asserted at once.
    /// </summary>
    private WebRequest Send(WebRequest request)
    {
        request.SendWebRequest();
        _h.RunUntil(() => request.IsDone);
        return request;
    }

    [Fact]
    public void SuccessCarriesBodyAndHeadersAndIsSeenInALaterFrame()
    {
        using var server = new LoopbackServer(_ => new ServerReply(200, "OK", "привет")
        {
            Headers = [("X-Server-Time", "1700000000"), ("X-Multi", "a"), ("X-Multi", "b")],
        });
        // -1 means "not reached yet". The wait below ends when the coroutine stores a real frame
        // number, which is zero or more.
        int sentAt = -1, seenAt = -1;
        WebRequest? request = null;
        _runner.StartCoroutine(Routine());
        // StartCoroutine has already run the routine up to its first yield, otherwise request
        // would still be null here. No frame has passed since, so the request must still look
        // untouched: in progress, with code 0.
        Assert.False(request!.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        Assert.Equal(0, request.ResponseCode);
        _h.RunUntil(() => seenAt >= 0);

        // Strictly greater: the coroutine must resume in a later frame than the one that sent the
        // request, however fast the server replies.
        Assert.True(seenAt > sentAt);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal("привет", request.DownloadedText);
        // Lookups use another case than the server sent, since header names are case-insensitive.
        // The repeated X-Multi header comes back as one value, joined in order as "a, b".
        Assert.Equal("1700000000", request.GetResponseHeader("x-server-time"));
        Assert.Equal("a, b", request.GetResponseHeader("X-MULTI"));
        Assert.Equal("text/plain; charset=utf-8", request.ResponseHeaders["content-type"]);
        request.Dispose();

        IEnumerator Routine()
        {
            request = WebRequest.Get(server.Url("/ping"));
            sentAt = Time.FrameCount;
            yield return request.SendWebRequest();
            seenAt = Time.FrameCount;
        }
    }

    [Theory]
    [InlineData(404, "Not Found", "HTTP/1.1 404 Not Found")]
    [InlineData(500, "Internal Server Error", "HTTP/1.1 500 Internal Server Error")]
    public void ErrorStatusIsProtocolErrorWithBody(int status, string reason, string error)
    {
        using var server = new LoopbackServer(_ => new ServerReply(status, reason, "{\"status\":\"error\"}"));
        using var request = Send(WebRequest.Get(server.Url()));

        // A 4xx or 5xx reply did arrive, so it is a ProtocolError that keeps its code and body.
        // The error text is the status line, such as "HTTP/1.1 404 Not Found".
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(error, request.Error);
        Assert.Equal("{\"status\":\"error\"}", request.DownloadedText);
    }

    [Fact]
    public void RefusedConnectionIsConnectionErrorWithCodeZero()
    {
        // No server is started on the free port, so the connection is refused. Without a reply the
        // code stays 0 and the body is empty, not null.
        using var request = Send(WebRequest.Get($"http://127.0.0.1:{LoopbackServer.FreePort()}/"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal("Cannot connect to destination host", request.Error);
        Assert.Empty(request.DownloadedBytes);
    }

    [Fact]
    public void SlowReplyTimesOut()
    {
        // The reply is held back for 5 seconds and the request allows 1, so the limit runs out
        // well before any answer. A timeout counts as a ConnectionError and differs from a refusal
        // by its text.
        using var server = new LoopbackServer(_ => new ServerReply(200, "OK", "late") { Delay = TimeSpan.FromSeconds(5) });
        using var request = Send(new WebRequest(server.Url()) { Timeout = 1 });

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void PostBodiesArriveAsSent()
    {
        using var server = new LoopbackServer(_ => new ServerReply(200, "OK", "{}"));
        var raw = Encoding.ASCII.GetBytes("{\"data\":\"AbC_-09\"}");
        var form = new WebForm();
        form.AddField("data", "AbC_-09");
        form.AddField("note", "a b&c=д");
        var multipart = new MultipartForm();
        // The bytes include a zero, a CR LF pair and values that are not valid UTF-8, so any
        // handling of the file as text would change them.
        multipart.AddFile("file", [0xFF, 0xD8, 0x00, 0x0D, 0x0A, 0xFF], "photo.jpg", "image/jpeg");

        using var r1 = WebRequest.Post(server.Url("/api?a=auth"), raw, "application/json");
        r1.SetRequestHeader("X-Trace", "7");
        Send(r1);
        using var r2 = Send(WebRequest.PostForm(server.Url(), form));
        using var r3 = Send(WebRequest.PostMultipart(server.Url(), multipart));

        Assert.All(new[] { r1, r2, r3 }, r => Assert.Equal(WebRequestResult.Success, r.Result));
        // Send waits for one request to end before the next starts, so the server's records are in
        // sending order and can be told apart by index.
        var (json, urlencoded, files) = (server.Received[0], server.Received[1], server.Received[2]);
        Assert.Equal(("POST", "/api?a=auth"), (json.Method, json.Target));
        Assert.Equal(raw, json.Body);
        Assert.Equal("application/json", json.Headers["Content-Type"]);
        Assert.Equal("7", json.Headers["X-Trace"]);
        // In "a b&c=д" the space becomes +, & becomes %26, = becomes %3D, and д becomes its two
        // UTF-8 bytes, %D0%B4. The hyphen and underscore in the first field stay as they are.
        Assert.Equal("data=AbC_-09&note=a+b%26c%3D%D0%B4", Encoding.ASCII.GetString(urlencoded.Body));
        Assert.Equal("application/x-www-form-urlencoded", urlencoded.Headers["Content-Type"]);
        // Encode runs again here, after the sending, so it has to give the same bytes on repeated
        // calls, with the boundary that ContentType names.
        Assert.Equal(multipart.Encode(), files.Body);
        Assert.Equal(multipart.ContentType, files.Headers["Content-Type"]);
    }

    [Fact]
    public void TextHonoursTheReplyCharset()
    {
        // Taken straight from the provider because .NET does not offer code page 1251 through
        // Encoding.GetEncoding until that provider is registered.
        var cp1251 = CodePagesEncodingProvider.Instance.GetEncoding(1251)!;
        using var server = new LoopbackServer(_ => new ServerReply(200, "OK", "", "text/plain; charset=windows-1251")
        {
            RawBody = cp1251.GetBytes("Ошибка"),
        });
        // The Cyrillic bytes of windows-1251 are not valid UTF-8 here, so the text comes out right
        // only if the charset of the reply's Content-Type is used.
        using var request = Send(WebRequest.Get(server.Url()));
        Assert.Equal("Ошибка", request.DownloadedText);
    }

    private sealed class Runner : Behaviour;
}
