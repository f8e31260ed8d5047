/*
 * Runs the ad slots, the reward report queue and the ad-block probe on a game clock with a
 * scripted network. The constructor installs one handler that records a request in _sent and then
 * asks _answer for the reply, so a test steers the service by replacing _answer, even halfway
 * through. Load builds the screen and the slots and must come before a test touches _screen,
 * _interstitial or _rewarded. Timing tests advance the clock to just short of a deadline and then
 * just past it, counting what was sent through Loads and Reports.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Engine.Testing;
using Tivoka.Game.Ads;
using Tivoka.Game.Net;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Tests.Ads;

/// <summary>The ad slots, the reward queue and the ad-block probe on a scripted network.</summary>
public sealed class AdSlotTests : GameHostFixture
{
    private const string Site = "https://game.test";
    /// <summary>
    /// Body holds the unpacked text, or the text as sent when it does not unpack. Raw keeps the
    /// text as sent, which lets a test tell a repacked message from repeated bytes.
    /// </summary>
    private readonly List<(string Url, string Body, string Raw)> _sent = new();
    private readonly object _lock = new();
    /// <summary>What a request is answered with; by default the service is away.</summary>
    private Func<HttpRequestData, HttpReply> _answer = _ => ScriptedHttpTransport.ConnectionFailed();
    private AdScreen _screen = null!;
    private YandexInterstitialAd _interstitial = null!;
    private YandexRewardedAd _rewarded = null!;
    private GameManager? _manager;

    public AdSlotTests()
    {
        ApiBase.Site = Site;
        H.FrameSeconds = 0.25f;
        Http.Handler = r =>
        {
            var body = r.Body is null ? "" : Encoding.ASCII.GetString(r.Body);
            // The request is recorded before it is answered, so attempts that end in a connection
            // failure count too.
            lock (_lock) _sent.Add((r.Url, Crypto.Unpack(body) ?? body, body));
            return Task.FromResult(_answer(r));
        };
    }

    /// <summary>
    /// A fresh view_id per reply makes two loads distinguishable, and the 15 s default is the
    /// watching time the rewarded tests count against.
    /// </summary>
    private static HttpReply Creative(string format, int seconds = 15, string link = "https://game.test/info") =>
        ScriptedHttpTransport.Ok(new JsonObject
        {
            ["status"] = "ok", ["unit"] = "u", ["format"] = format, ["view_id"] = "v" + Guid.NewGuid().ToString("N"),
            ["creative"] = 1, ["title"] = "Заголовок", ["text"] = "Текст", ["picture"] = "roulette", ["link"] = link, ["seconds"] = seconds,
        }.ToJsonString());

    private static HttpReply Ads(HttpRequestData r) =>
        r.Url.Contains("unit=tivoka-rewarded-1") ? Creative("rewarded") : Creative("interstitial");

    /// <summary>
    /// Only the test of the timed interstitial asks for a manager; the others show their ads by
    /// hand or show none.
    /// </summary>
    private void Load(bool withManager = false)
    {
        H.Load(() =>
        {
            _screen = AdScreen.Create();
            var ads = AdSlots.Create(_screen);
            _interstitial = ads.GetComponent<YandexInterstitialAd>()!;
            _rewarded = ads.GetComponent<YandexRewardedAd>()!;
            if (withManager) (_manager = new GameObject("GameManager").AddComponent<GameManager>()).ads = ads;
        });
        H.Step();
    }

    private int Loads(string unit)
    {
        lock (_lock) return _sent.Count(s => s.Url.Contains("/ads/next?unit=" + unit));
    }

    /// <summary>
    /// Parses the unpacked shop_get bodies in sending order. A body that is not a JSON object
    /// throws here and fails the test.
    /// </summary>
    private List<JsonObject> Reports()
    {
        lock (_lock)
            return _sent.Where(s => s.Url.Contains("?a=shop_get")).Select(s => JsonNode.Parse(s.Body)!.AsObject()).ToList();
    }

    [Fact]
    public void Failed_loads_are_retried_after_30_s_doubling_to_300_s_and_a_load_brings_the_delay_back()
    {
        Load();
        H.Run(1);
        Assert.Equal(1, Loads("tivoka-interstitial-1"));
        Assert.Equal(1, Loads("tivoka-rewarded-1"));
        // The waits between loads: 30, 60, 120, 240, then 300 for good.
        var expected = 1;
        // A pass checks that nothing is sent for wait - 1 s and that exactly one load follows
        // within the next 1.5 s. For the first wait of 30 s that means none after 29 s and one by
        // 30.5 s. The list ends with 300 twice to show that doubling 240 stops at the cap instead
        // of reaching 480.
        foreach (var wait in new[] { 30f, 60f, 120f, 240f, 300f, 300f })
        {
            H.Run(wait - 1);
            Assert.Equal(expected, Loads("tivoka-interstitial-1"));
            H.Run(1.5f);
            Assert.Equal(++expected, Loads("tivoka-interstitial-1"));
        }
        Assert.Equal(expected, Loads("tivoka-rewarded-1"));
        Assert.True(Logged("HandleInterstitialFailedToLoad event received with message: "));

        _answer = Ads;
        // The delay stands at its 300 s cap, so 301 s is long enough to contain one more attempt,
        // which now succeeds and resets the delay.
        H.Run(301);
        Assert.True(_interstitial.IsLoaded);
        Assert.Equal(YandexInterstitialAd.InitialRetryDelay, _interstitial.RetryDelay);
    }

    [Fact]
    public void A_reward_tap_with_no_ad_loaded_tells_the_player_and_leaves_the_ad_state_alone()
    {
        Load();
        H.Run(1);
        _rewarded.ShowRewardedAd();
        Assert.Equal(AdScreen.NoAdYet, Assert.Single(H.Toasts.Shown).Text);
        Assert.False(AdState.Showing);

        _interstitial.ShowInterstitial();
        Assert.False(AdState.Showing);
        Assert.False(_screen.curtain!.ActiveSelf);
    }

    [Fact]
    public void A_reload_that_fails_while_an_ad_is_on_screen_leaves_its_state_on()
    {
        _answer = Ads;
        Load();
        H.Run(1);
        // Switched after the first load, so one ad is in hand and the request for the next one
        // fails.
        _answer = _ => ScriptedHttpTransport.ConnectionFailed();
        _rewarded.ShowRewardedAd();
        // The reward asks for the next ad at once; that load fails while the player still looks at this one.
        H.Run(16);
        Assert.True(Logged("HandleRewardedAdFailedToLoad"));
        Assert.Equal(AdFormat.Rewarded, _screen.Showing!.Format);
        Assert.True(AdState.Showing);

        _screen.Close();
        Assert.False(AdState.Showing);
    }

    [Fact]
    public void The_manager_skips_the_due_interstitial_while_an_ad_shows_or_a_match_is_open()
    {
        _answer = Ads;
        Load(withManager: true);
        H.Run(1);
        _rewarded.ShowRewardedAd();
        // The interstitial falls due at about 120 s, inside this run, while the rewarded ad is
        // left open. The check for no failed-to-show message separates skipping the slot from
        // asking it and being refused.
        H.Run(125);
        Assert.Equal(AdFormat.Rewarded, _screen.Showing!.Format);
        Assert.True(AdState.Showing);
        Assert.False(Logged("HandleInterstitialFailedToShow"));
        _screen.Close();
        Assert.True(_interstitial.IsLoaded);

        H.Run(120);
        // The curtain comes up before the ad, so the run may end on either one; both mean that the
        // next due time was honoured.
        Assert.True(_screen.curtain!.ActiveSelf || _screen.Showing?.Format == AdFormat.Interstitial);
    }

    [Fact]
    public void A_rewarded_ad_pays_once_after_its_seconds_of_real_time_and_the_next_one_waits_for_its_load()
    {
        _answer = r => r.Url.Contains("/ads/next") ? Ads(r) : ScriptedHttpTransport.Ok("{\"status\":\"success\",\"message\":\"ok\"}");
        PrefKeys.EnsureProtected();
        PlayerPrefs.SetString(PrefKeys.AuthToken, "tok");
        Load();
        H.Run(1);
        var loadsBefore = Loads("tivoka-rewarded-1");
        _rewarded.ShowRewardedAd();
        var viewId = _screen.Showing!.ViewId;
        // The creative asks for 15 s: at 14.5 s nothing is owed yet, and one second later, at 15.5
        // s, the reward is earned.
        H.Run(14.5f);
        Assert.Empty(Reports());
        Assert.Equal(AdScreen.CloseWithoutReward, _screen.closeLabel!.Value);
        H.Run(1);
        Assert.Equal(AdScreen.RewardEarned, _screen.countdown!.Value);
        H.Run(1);
        var report = Assert.Single(Reports());
        Assert.Equal(["token", "buy", "op_id", "autoclicker", "device", "inGame", "appVersion", "uid_device", "view_id"],
            report.Select(p => p.Key));
        Assert.Equal("adreward", (string?)report["buy"]);
        Assert.Equal(viewId, (string?)report["view_id"]);
        Assert.Equal(H.Device.Model, (string?)report["device"]);
        Assert.True(Loads("tivoka-rewarded-1") > loadsBefore);
        // Staying on the finished ad and then closing it are two further chances to pay again;
        // neither may add a report.
        H.Run(30);
        _screen.Close();
        H.Run(1);
        Assert.Single(Reports());
        Assert.Empty(AdRewardSync.Queue);
    }

    [Fact]
    public void A_minimised_window_holds_the_rewarded_countdown()
    {
        _answer = Ads;
        Load();
        H.Run(1);
        _rewarded.ShowRewardedAd();
        H.Run(10);
        H.Host.SetPaused(true);
        // The clock jumps 10 minutes during the pause. Only the 10 s before it and the 1 s after
        // it count, so 15 - 11 leaves 4 s.
        H.Clock.Advance(600);
        H.Host.SetPaused(false);
        H.Run(1);
        Assert.Equal("Награда через 4 с", _screen.countdown!.Value);
        H.Run(5);
        Assert.Equal(AdScreen.RewardEarned, _screen.countdown!.Value);
    }

    /// <summary>How the reward queue treats each kind of answer: done with the report, or send it again (after how long).</summary>
    [Theory]
    [InlineData("{\"status\":\"success\",\"message\":\"ok\"}", false, 0)]
    [InlineData("{\"status\":\"error\",\"message\":\"Просмотр не засчитан: такой показ не найден или устарел.\",\"code\":\"ad_refused\"}", false, 0)]
    [InlineData("{\"status\":\"error\",\"message\":\"Эта операция уже выполнена с другими данными. Повторите действие ещё раз.\"}", false, 0)]
    [InlineData("{\"status\":\"error\",\"message\":\"Награда будет начислена после просмотра до конца.\",\"code\":\"ad_wait\",\"retry_after\":45}", true, 45)]
    [InlineData("{\"status\":\"error\",\"message\":\"Сессия истекла\",\"code\":203}", true, 30)]
    [InlineData("{\"status\":\"error\",\"message\":\"Запрос отклонён: он уже был получен.\"}", true, 30)]
    [InlineData("{\"status\":\"error\",\"message\":\"Слишком много операций подряд. Подождите 10 минут и попробуйте снова.\"}", true, 30)]
    [InlineData("", true, 30)]
    public void The_reward_queue_keeps_a_report_until_the_service_settles_it(string reply, bool kept, float resendAfter)
    {
        // While this is true the service gives the reply under test. It is cleared later so that
        // the resend is accepted and the queue can empty.
        var first = true;
        _answer = r =>
        {
            if (!r.Url.Contains("?a=shop_get")) return ScriptedHttpTransport.ConnectionFailed();
            if (!first) return ScriptedHttpTransport.Ok("{\"status\":\"success\",\"message\":\"ok\"}");
            return reply.Length == 0 ? ScriptedHttpTransport.ConnectionFailed() : ScriptedHttpTransport.Ok(reply);
        };
        PrefKeys.EnsureProtected();
        PlayerPrefs.SetString(PrefKeys.AuthToken, "tok");
        Load();
        AdRewardSync.Report("view-1");
        H.Run(1);
        // A transport failure is tried a second time after 2 s before the report waits.
        H.Run(3);
        first = false;
        var attempts = reply.Length == 0 ? 2 : 1;
        Assert.Equal(attempts, Reports().Count);
        Assert.Equal(kept ? 1 : 0, AdRewardSync.Queue.Count);
        if (!kept) return;

        // 4 s have gone since the report, so this stops at resendAfter - 1 s: 29 s for 30, 44 s
        // for 45. The next 4 s reach resendAfter + 3, which also covers the transport case, whose
        // wait starts about 2 s later.
        H.Run(resendAfter - 5);
        Assert.Equal(attempts, Reports().Count);
        H.Run(4);
        var reports = Reports();
        Assert.Equal(attempts + 1, reports.Count);
        Assert.Single(reports.Select(r => (string?)r["op_id"]).Distinct());
        lock (_lock)
        {
            var packed = _sent.Where(s => s.Url.Contains("?a=shop_get")).ToList();
            // Packed afresh each time, except the second attempt of one send, which repeats its bytes.
            Assert.NotEqual(packed[0].Raw, packed[^1].Raw);
        }
        Assert.Empty(AdRewardSync.Queue);
    }

    [Fact]
    public void Two_rewards_inside_the_gap_are_both_reported_the_second_20_s_after_the_first()
    {
        _answer = r => r.Url.Contains("?a=shop_get") ? ScriptedHttpTransport.Ok("{\"status\":\"success\",\"message\":\"ok\"}") : ScriptedHttpTransport.ConnectionFailed();
        PrefKeys.EnsureProtected();
        PlayerPrefs.SetString(PrefKeys.AuthToken, "tok");
        Load();
        AdRewardSync.Report("view-1");
        H.Run(10);
        AdRewardSync.Report("view-2");
        // 19 s after the first report the second must still be held back; 2 s later, at 21 s, it
        // has gone.
        H.Run(9);
        Assert.Single(Reports());
        H.Run(2);
        var reports = Reports();
        Assert.Equal(["view-1", "view-2"], reports.Select(r => (string?)r["view_id"]));
        Assert.NotEqual((string?)reports[0]["op_id"], (string?)reports[1]["op_id"]);
        Assert.Empty(AdRewardSync.Queue);
    }

    [Fact]
    public void A_report_without_a_session_waits_for_the_login()
    {
        _answer = r => r.Url.Contains("?a=shop_get") ? ScriptedHttpTransport.Ok("{\"status\":\"success\",\"message\":\"ok\"}") : ScriptedHttpTransport.ConnectionFailed();
        Load();
        AdRewardSync.Report("view-1");
        H.Run(30);
        // Nothing is sent without a token, yet the report must stay queued: the token saved next
        // is enough to release it within 6 s, with no second Report call.
        Assert.Empty(Reports());
        PrefKeys.EnsureProtected();
        PlayerPrefs.SetString(PrefKeys.AuthToken, "tok");
        H.Run(6);
        Assert.Single(Reports());
        Assert.Empty(AdRewardSync.Queue);
    }

    [Theory]
    [InlineData("https://game.test/info", true)]
    [InlineData("http://game.test/info", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/info", false)]
    [InlineData("", false)]
    public void The_link_opens_only_an_absolute_web_address(string link, bool opens)
    {
        _answer = r => r.Url.Contains("unit=tivoka-interstitial-1") ? Creative("interstitial", link: link) : ScriptedHttpTransport.ConnectionFailed();
        Load();
        H.Run(1);
        // No delay and no curtain put the ad on screen inside ShowInterstitial, so the checks
        // below need no frames.
        _interstitial.curtainDelay = 0;
        _interstitial.adCurtain = null;
        _interstitial.ShowInterstitial();
        Assert.Equal(opens, _screen.linkButton!.GameObject.ActiveSelf);
        // Called directly, even where the button is hidden, so OpenLink itself has to reject the
        // address.
        _screen.OpenLink();
        Assert.Equal(opens ? [link] : [], H.Browser.Opened);
        Assert.Equal(opens, Logged("HandleAdClicked event received"));
    }

    [Fact]
    public void A_reply_of_the_other_format_or_without_a_view_id_is_a_failed_load()
    {
        // The same reply is accepted in the last case, so here only the wanted format makes it
        // fail.
        Assert.Null(HouseAdLoader.Parse("{\"status\":\"ok\",\"format\":\"rewarded\",\"view_id\":\"v\",\"seconds\":15}", AdFormat.Interstitial));
        Assert.Null(HouseAdLoader.Parse("{\"status\":\"ok\",\"format\":\"rewarded\",\"seconds\":15}", AdFormat.Rewarded));
        Assert.Null(HouseAdLoader.Parse("{\"status\":\"error\",\"code\":\"no_fill\"}", AdFormat.Rewarded));
        Assert.Null(HouseAdLoader.Parse("<html>", AdFormat.Rewarded));
        Assert.NotNull(HouseAdLoader.Parse("{\"status\":\"ok\",\"format\":\"rewarded\",\"view_id\":\"v\",\"seconds\":15}", AdFormat.Rewarded));
    }

    /// <summary>Probes in a row, each with its outcome, and what the detection makes of them.</summary>
    [Fact]
    public void Four_quick_misses_while_the_server_answers_block_and_anything_else_clears()
    {
        var probes = new Queue<string>();
        _answer = r =>
        {
            if (r.Url != Site + "/") return ScriptedHttpTransport.ConnectionFailed();
            // A word other than ok or 500 is a miss. Dequeue throws on an empty queue, so an
            // outcome must be queued before its probe goes out.
            return probes.Dequeue() switch
            {
                "ok" => ScriptedHttpTransport.Ok("<html></html>"),
                "500" => ScriptedHttpTransport.Reply(HttpOutcome.ProtocolError, 500, "HTTP/1.1 500 Internal Server Error", ""),
                _ => ScriptedHttpTransport.ConnectionFailed(),
            };
        };
        Load();
        var detection = Tivoka.Engine.Object.FindObjectOfType<AdBlockerDetection>()!;
        var panel = _screen.blockNotice!;
        H.Run(1);
        Assert.False(panel.ActiveSelf);

        // Queues one outcome, runs until the detection's own timer has taken it, 130 s at most,
        // then allows a second for acting on the answer. serverOk sets the game's view of its own
        // server before the probe goes out.
        void Probe(string outcome, bool serverOk = true)
        {
            probes.Enqueue(outcome);
            GameManager.NetworkOk = serverOk;
            var count = probes.Count;
            H.RunUntil(() => probes.Count < count, maxSeconds: 130);
            H.Run(1);
        }

        // Six misses in total, but the ok between them resets the count, so Fails is 3 and it
        // takes a fourth in a row to block.
        foreach (var outcome in new[] { "miss", "miss", "miss", "ok", "miss", "miss", "miss" }) Probe(outcome);
        Assert.False(AdBlockerDetection.AdBlocked);
        Assert.Equal(3, detection.Fails);

        Probe("miss");
        Assert.True(AdBlockerDetection.AdBlocked);
        Assert.True(panel.ActiveSelf);
        Probe("miss");
        Assert.Equal(5, detection.Fails);
        Assert.True(panel.ActiveSelf);

        // An HTTP error is still an answer that got through, so it clears the block just as ok
        // does.
        Probe("500");
        Assert.False(AdBlockerDetection.AdBlocked);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0, detection.Fails);

        Probe("miss");
        // The first miss brought the count to 1. A miss while the game's own server is marked as
        // down is not counted and also sets it back to 0.
        Probe("miss", serverOk: false);
        Assert.Equal(0, detection.Fails);
        Assert.True(Logged("[AdBlock] промах не засчитан: timedOut=False ourServerOk=False elapsed="));
    }
}
