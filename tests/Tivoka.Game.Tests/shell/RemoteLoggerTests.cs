/*
 * Checks how RemoteLogger gathers errors and events, packs them into batches and copes with a
 * batch that fails. The constructor registers the logger before the scene loads and answers each
 * request according to _serviceUp. Tests log through the ordinary Debug calls, let the flush timer
 * run or start a flush themselves, and read the posted bodies back through Batches, which unpacks
 * and parses them. Failed posts are recorded as well, so they take a place in that list.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tivoka.Engine;
using Tivoka.Engine.Testing;
using Tivoka.Game.Net;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Tests.Shell;

public sealed class RemoteLoggerTests : GameHostFixture
{
    private bool _serviceUp = true;

    public RemoteLoggerTests()
    {
        ApiBase.Site = "https://game.test";
        Http.Handler = _ => Task.FromResult(_serviceUp ? ScriptedHttpTransport.Ok("") : ScriptedHttpTransport.TimedOut());
        H.Host.AddBootstrap(new Bootstrap("~RemoteLogger", BootstrapTime.BeforeSceneLoad, RemoteLogger.Bootstrap));
        H.Load(() => { });
        H.FrameSeconds = 0.25f;
    }

    private List<JsonObject> Batches() => Http.Requests
        .Select(r => JsonNode.Parse(Crypto.Unpack(Encoding.ASCII.GetString(r.Body!))!)!.AsObject()).ToList();

    /// <summary>
    /// The failed batch plus three good ones: 50 waiting errors at 20 per batch go out as 20, 20
    /// and 10.
    /// </summary>
    private bool WebRequestsDone() => Batches().Count >= 4;

    private static JsonArray Items(JsonObject batch) => batch["items"]!.AsArray();

    [Fact]
    public void A_repeated_error_goes_out_once_with_its_count_and_warnings_stay_home()
    {
        // Equal messages share one entry whose count grows to 500, so they take one place in the
        // queue.
        for (var i = 0; i < 500; i++) Debug.LogError("boom\tx\u0001");
        Debug.LogWarning("only a warning");
        Debug.Log("a plain line");
        // Both values break a limit: the negative time is raised to 0 and the 300 letters are cut
        // to 200.
        RemoteLogger.Event("auth_slow", -5, new string('и', 300));
        // Just over one flush interval, so exactly one batch is sent.
        H.Run(10.5f);

        var batch = Assert.Single(Batches());
        Assert.Equal(RemoteLogger.Key, (string)batch["key"]!);
        var item = Assert.Single(Items(batch))!.AsObject();
        Assert.Equal("Error", (string)item["type"]!);
        Assert.Equal("boom\tx\u0001", (string)item["message"]!);
        Assert.Equal(500, (int)item["count"]!);
        var ev = Assert.Single(batch["events"]!.AsArray())!.AsObject();
        Assert.Equal(0, (int)ev["ms"]!);
        Assert.Equal(200, ((string)ev["info"]!).Length);
        Assert.Equal(Http.Requests.Single().Url, ApiBase.U("client_log"));
        Assert.Equal(10, Http.Requests.Single().TimeoutSeconds);
    }

    [Fact]
    public void Escaping_writes_tab_and_control_characters_as_json_escapes()
    {
        Assert.Equal("a\\tb\\u0001\\\"\\\\\\n\\r", RemoteLogger.Esc("a\tb\u0001\"\\\n\r"));
        Assert.Equal("", RemoteLogger.Esc(null));
    }

    [Fact]
    public void Distinct_errors_beyond_fifty_are_dropped()
    {
        for (var i = 0; i < 51; i++) Debug.LogError("e" + i);
        // The queue is full at 50 distinct messages, and the 51st is refused.
        Assert.Equal(50, RemoteLogger.Instance!.PendingCount);
    }

    [Fact]
    public void A_failed_batch_goes_back_within_the_limits_and_out_with_the_next_flush()
    {
        _serviceUp = false;
        // These 25 errors are more than one batch holds: the flush takes old0 to old19 and leaves
        // "again" and the four fillers waiting.
        for (var i = 0; i < 20; i++) Debug.LogError("old" + i);
        Debug.LogError("again");
        for (var i = 0; i < 4; i++) Debug.LogError("filler" + i);
        // Five events more than the queue of 30 can hold; the oldest five go, which is why the
        // next batch starts with ev5.
        for (var i = 0; i < 35; i++) RemoteLogger.Event("ev" + i, i, "");
        var logger = RemoteLogger.Instance!;
        var flush = logger.Flush();
        logger.StartCoroutine(flush);
        // While the first 20 are out, 35 more distinct errors and a repeat of a taken one arrive.
        for (var i = 0; i < 29; i++) Debug.LogError("new" + i);
        Debug.LogError("old0");
        // 35 errors wait while the batch is out: the 5 left behind, 29 new ones and the fresh
        // old0. A count above 35 therefore shows that the failed batch has been put back.
        H.RunUntil(() => Http.Requests.Count == 1 && logger.PendingCount > 35);

        // The returning old0 merges with the waiting one and its count becomes 2. That leaves 15
        // free places for the other 19, so old1 to old15 return to the front and old16 to old19
        // are lost.
        Assert.Equal(50, logger.PendingCount);
        Assert.Equal(30, logger.EventCount);

        _serviceUp = true;
        H.RunUntil(() => logger.PendingCount == 0 && WebRequestsDone(), maxSeconds: 120);
        // The first batch is the failed one and is skipped; the rest must hold each of the 50
        // queued errors once.
        var sent = Batches().Skip(1).SelectMany(b => Items(b).Select(n => n!.AsObject())).ToList();
        Assert.True(50 == sent.Count, string.Join(" / ", Batches().Select(b => Items(b).Count + ":" + string.Join(",", Items(b).Select(n => (string)n!["message"]!)))));
        Assert.Equal(2, (int)sent.Single(i => (string)i["message"]! == "old0")["count"]!);
        // The oldest go first; the re-queued ones that did not fit are the ones lost.
        Assert.Equal("old1", (string)sent[0]["message"]!);
        // Fifteen re-queued errors fill places 0 to 14, so "again", the first that had been
        // waiting, comes next.
        Assert.Equal("again", (string)sent[15]["message"]!);
        Assert.DoesNotContain(sent, i => (string)i["message"]! == "old19");
        Assert.Equal("ev5", (string)Batches()[1]["events"]!.AsArray()[0]!["name"]!);
    }
}
