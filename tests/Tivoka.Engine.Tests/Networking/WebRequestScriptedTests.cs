/*
 * Tests WebRequest against a scripted transport, so replies come from a handler set by the test
 * instead of a network. A request is sent, then the host has to run frames, because completion is
 * delivered by the frame loop and not by the transport itself. The tests cover aborting, delivery
 * timing, a throwing transport, texture decoding and the data handed to the transport.
 */
using Tivoka.Engine.Platform;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.Networking;

/// <summary>WebRequest behaviour that needs no socket: abort, image decoding, send rules.</summary>
public sealed class WebRequestScriptedTests
{
    [Fact]
    public void AbortEndsARunningRequestAtOnceAndALateReplyIsIgnored()
    {
        var transport = new ScriptedHttpTransport();
        // A task that stays unfinished until SetResult is called, so the request remains in flight
        // for as long as the test needs.
        var held = new TaskCompletionSource<HttpReply>();
        transport.Handler = _ => held.Task;
        using var h = new HeadlessHost(http: transport);
        using var request = WebRequest.Get("http://host/x");
        var op = request.SendWebRequest();
        h.Run(1);
        Assert.True(op.KeepWaiting);

        request.Abort();
        // Checked without running a frame in between: Abort finishes the operation by itself.
        Assert.False(op.KeepWaiting);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);

        // The reply arrives after the abort; half a second of frames gives it every chance to
        // overwrite the result, which must not change.
        held.SetResult(ScriptedHttpTransport.Ok("late"));
        h.Run(0.5f);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Empty(request.DownloadedBytes);
    }

    [Fact]
    public void AnInstantReplyIsStillDeliveredInALaterFrame()
    {
        using var h = new HeadlessHost();
        ((ScriptedHttpTransport)h.Http).Handler = _ => Task.FromResult(ScriptedHttpTransport.Ok("hi"));
        int completedFrame = -1;
        using var request = WebRequest.Get("http://host/x");
        var op = request.SendWebRequest();
        op.Completed += _ => completedFrame = Time.FrameCount;
        int sentFrame = Time.FrameCount;
        Assert.False(request.IsDone);
        h.RunUntil(() => request.IsDone);
        // Strictly greater, so code that subscribes to Completed right after sending cannot miss
        // it.
        Assert.True(completedFrame > sentFrame);
        Assert.Equal("hi", request.DownloadedText);
        // A request can be sent once; a second send throws even after the first has finished.
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
    }

    [Fact]
    public void ATransportThatThrowsEndsAsAConnectionError()
    {
        using var h = new HeadlessHost();
        ((ScriptedHttpTransport)h.Http).Handler = _ => throw new InvalidOperationException("boom");
        var previousSink = Debug.Sink;
        // The sink is static, so it is put back in the finally block; otherwise later tests would
        // run without one.
        Debug.Sink = null;
        try
        {
            using var request = WebRequest.Get("http://host/x");
            request.SendWebRequest();
            h.RunUntil(() => request.IsDone);
            // No reply ever came, so there is no status code and it stays at 0.
            Assert.Equal((WebRequestResult.ConnectionError, 0L), (request.Result, request.ResponseCode));
            Assert.NotNull(request.Error);
        }
        finally { Debug.Sink = previousSink; }
    }

    [Theory]
    [InlineData(true, WebRequestResult.Success)]
    [InlineData(false, WebRequestResult.DataProcessingError)]
    public void GetTextureDecodesWithThePlatformCodec(bool validImage, WebRequestResult expected)
    {
        using var h = new HeadlessHost();
        var source = new Texture2D(2, 1);
        source.SetPixel(1, 0, new Color32(10, 20, 30, 255));
        // Either a real PNG made by the host's own codec or three bytes that do not form an image.
        byte[] body = validImage ? h.Images.EncodePng(source) : [1, 2, 3];
        ((ScriptedHttpTransport)h.Http).Handler = _ =>
            Task.FromResult(new HttpReply(HttpOutcome.Success, 200, null, body, new Dictionary<string, string>()));

        using var request = WebRequest.GetTexture("http://host/avatar.png");
        request.SendWebRequest();
        h.RunUntil(() => request.IsDone);

        Assert.Equal(expected, request.Result);
        // The server did answer, so the code is 200 even when decoding fails; only Result tells
        // the two cases apart.
        Assert.Equal(200, request.ResponseCode);
        if (validImage) Assert.Equal(new Color32(10, 20, 30, 255), request.DownloadedTexture!.GetPixel(1, 0));
        else Assert.Null(request.DownloadedTexture);
    }

    [Fact]
    public void TheSpecCarriesMethodHeadersContentTypeAndTimeout()
    {
        using var h = new HeadlessHost();
        var transport = (ScriptedHttpTransport)h.Http;
        using var request = WebRequest.Post("http://host/api", [1, 2], "text/plain");
        // Header names ignore case. This one replaces the content type given to Post and travels
        // in the ContentType field, so it is absent from Headers.
        request.SetRequestHeader("content-type", "application/json");
        request.SetRequestHeader("X-A", "1");
        // Replaces the "X-A" entry instead of adding a second one, and the later spelling is the
        // one that is sent.
        request.SetRequestHeader("x-a", "2");
        request.Timeout = 15;
        request.SendWebRequest();

        // No frame has run yet, so the request must reach the transport during SendWebRequest
        // itself.
        Assert.True(transport.Requests.TryDequeue(out var sent));
        Assert.Equal(("POST", "http://host/api", "application/json", 15), (sent.Method, sent.Url, sent.ContentType, sent.TimeoutSeconds));
        Assert.Equal(new[] { new KeyValuePair<string, string>("x-a", "2") }, sent.Headers);
        Assert.Equal(new byte[] { 1, 2 }, sent.Body);
    }
}
