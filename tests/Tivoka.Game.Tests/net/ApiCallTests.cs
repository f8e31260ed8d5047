/*
 * Runs ApiCall coroutines on the host's clock against scripted HTTP replies and checks the
 * outcome, the log, the bytes sent and the retry timing. A test that sends sets Http.Handler
 * first, then calls Run, which starts Send on the runner behaviour and advances the host until the
 * wrapper reports the end. The constructor has to set the site and load the runner before that,
 * because a coroutine needs a live behaviour to run on. The URL and ActionRequest tests send
 * nothing and compare text directly.
 */
using System.Collections;
using System.Text;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Engine.Testing;
using Tivoka.Game.Net;

namespace Tivoka.Game.Tests.Net;

public sealed class ApiCallTests : GameHostFixture
{
    private const string Root = "https://game.test";

    public ApiCallTests()
    {
        ApiBase.Site = Root;
        H.Load(() => _runner = new GameObject("runner").AddComponent<Runner>());
    }

    /// <summary>
    /// Filled by the load callback in the constructor, hence the null! here.
    /// </summary>
    private Runner _runner = null!;

    private sealed class Runner : Behaviour;

    /// <summary>
    /// Returns the call after its last attempt, so callers can read Outcome, Reply and Attempts
    /// without waiting.
    /// </summary>
    private ApiCall<ApiReply> Run(string action, ApiBody body, RetryPolicy policy, ApiLogLines lines)
    {
        var call = new ApiCall<ApiReply>(action, body, policy, lines);
        var done = false;
        _runner.StartCoroutine(Wrap(call.Send(), () => done = true));
        // The limit stops a hung call from blocking the run. It must stay above the longest case
        // here, three aborted logins of 12 seconds each.
        H.RunUntil(() => done, maxSeconds: 120);
        return call;
    }

    /// <summary>
    /// Yielding the inner routine makes the engine finish it, retries and pauses included, before
    /// done is called.
    /// </summary>
    private static IEnumerator Wrap(IEnumerator inner, Action done)
    {
        yield return inner;
        done();
    }

    [Fact]
    public void The_url_carries_the_key_id_only_while_a_personal_key_is_held()
    {
        Assert.Equal(Root + "/web_api/index.php?a=auth", ApiBase.U("auth"));
        // 64 hex digits are needed for the pair to be accepted; a malformed pair would be ignored
        // and the URL would stay without k.
        Crypto.SetPersonal("7", new string('c', 64));
        Assert.Equal(Root + "/web_api/index.php?a=auth&k=7", ApiBase.U("auth"));
    }

    /// <summary>
    /// Each row gives a reply kind, the expected outcome and a piece of the expected log line. The
    /// success row expects the token already masked as ***.
    /// </summary>
    public static TheoryData<string, ApiOutcome, string> Replies => new()
    {
        { "html", ApiOutcome.NotOurs, "Auth response is not ours, ignoring" },
        { "empty", ApiOutcome.NotOurs, "Auth response is not ours, ignoring" },
        { "nostatus", ApiOutcome.NotOurs, "Auth response is not ours, ignoring" },
        { "error", ApiOutcome.Error, "Response: {\"status\":\"error\"" },
        { "success", ApiOutcome.Success, "Response: {\"status\":\"success\",\"token\":\"***\"" },
        { "down", ApiOutcome.TransportFailure, "Error sending request: Cannot connect to destination host" },
        { "500", ApiOutcome.TransportFailure, "Error sending request: HTTP/1.1 500 Internal Server Error" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Replies_are_classified_and_only_ours_change_anything(string kind, ApiOutcome expected, string line)
    {
        // The date is five minutes ahead, so taking it in moves Crypto.Now() by about 300 seconds,
        // well past the 200 checked below. It goes out with the success and the 500 replies.
        var date = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Date"] = DateTime.UtcNow.AddMinutes(5).ToString("R") };
        // The html body holds the quoted word "boosters", so finding that text in a reply is not
        // enough to feed the store. The 500 body claims status ok, yet the protocol error decides
        // the outcome.
        Http.Handler = _ => Task.FromResult(kind switch
        {
            "html" => ScriptedHttpTransport.Ok("<html><body>Portal \"boosters\" login</body></html>"),
            "empty" => ScriptedHttpTransport.Ok(""),
            "nostatus" => ScriptedHttpTransport.Ok(Crypto.Pack("{\"boosters\":[],\"donate2_left\":3}")),
            "error" => ScriptedHttpTransport.Ok(Crypto.Pack("{\"status\":\"error\",\"message\":\"Неверный пароль\",\"code\":202}")),
            "success" => ScriptedHttpTransport.Ok(Crypto.Pack("{\"status\":\"success\",\"token\":\"secret-token\",\"boosters\":[]}"), date),
            "down" => ScriptedHttpTransport.ConnectionFailed(),
            _ => ScriptedHttpTransport.Reply(HttpOutcome.ProtocolError, 500, "HTTP/1.1 500 Internal Server Error", "{\"status\":\"ok\"}", date),
        });

        var call = Run("auth", ApiBody.Wrapped(Crypto.Pack("{\"login\":\"a@b.c\"}")), RetryPolicy.Once, ApiLogLines.Authorization);

        Assert.Equal(expected, call.Outcome);
        Assert.True(Logged(line), string.Join("\n", Logs));
        Assert.DoesNotContain(Logs, l => l.Message.Contains("secret-token", StringComparison.Ordinal));
        // RetryPolicy.Once allows no second attempt, even for the two transport failures.
        Assert.Single(Http.Requests);
        var request = Http.Requests.Single();
        Assert.Equal("application/json", request.ContentType);
        Assert.StartsWith("{\"data\":\"", Encoding.ASCII.GetString(request.Body!));
        // Only a reply that is ours and went through intake feeds the stores; a failed exchange is not taken in.
        Assert.Equal(kind is "nostatus" or "success", ServerBoosters.HasData);
        // The nostatus body is the one that carries donate2_left. It is classified NotOurs and
        // still reaches both stores, so intake does not depend on a status field.
        Assert.Equal(kind == "nostatus", ServerOwnership.HasData);
        // The 500 reply carries the same date as the success reply but must leave the clock alone.
        Assert.Equal(kind == "success", Crypto.Now() > DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 200);
        if (expected == ApiOutcome.Error)
        {
            Assert.Equal("Неверный пароль", call.Reply!.message);
            Assert.Equal("202", call.Reply.CodeText);
        }
    }

    [Fact]
    public void A_reply_that_does_not_parse_logs_the_masked_start_of_its_body()
    {
        // The body is neither packed nor complete JSON, yet the token value must still be masked.
        // Masking therefore has to work on raw text, without a parsed object.
        Http.Handler = _ => Task.FromResult(ScriptedHttpTransport.Ok("{\"token\":\"leak-me\"," + new string('x', 300)));
        var call = Run("auth", ApiBody.Wrapped(Crypto.Pack("{}")), RetryPolicy.Once, ApiLogLines.Authorization);
        Assert.Equal(ApiOutcome.NotOurs, call.Outcome);
        var line = Assert.Single(Logs, l => l.Message.StartsWith("Auth response parse failed: ", StringComparison.Ordinal)).Message;
        Assert.Contains(" | body: {\"token\":\"***\",xxx", line);
        Assert.DoesNotContain("leak-me", string.Join("\n", Logs.Select(l => l.Message)));
    }

    [Fact]
    public void A_purchase_that_times_out_is_sent_three_times_with_the_same_bytes_1_5_and_3_seconds_apart()
    {
        // Send times are read from the host's clock, the one the coroutine's pauses run on.
        var sentAt = new List<double>();
        Http.Handler = _ =>
        {
            sentAt.Add(H.Clock.Now);
            return Task.FromResult(ScriptedHttpTransport.TimedOut());
        };
        // The body is built and packed once, before the call. Every attempt thus repeats the same
        // op_id and the same sealed bytes; packing again per attempt would break the equality
        // check below.
        var body = ApiBody.Bare(Crypto.Pack(ActionRequest.Build("item2", ActionRequest.NewOpId(), ActionRequest.AndroidDevice)));

        var call = Run("shop_get", body, RetryPolicy.Buy, ApiLogLines.BuyBooster);

        Assert.Equal(ApiOutcome.TransportFailure, call.Outcome);
        var requests = Http.Requests.ToArray();
        Assert.Equal(3, requests.Length);
        Assert.All(requests, r => Assert.Equal(requests[0].Body, r.Body));
        Assert.All(requests, r => Assert.Equal(Root + "/web_api/index.php?a=shop_get", r.Url));
        Assert.All(requests, r => Assert.Equal(15, r.TimeoutSeconds));
        // The scripted timeout returns at once, so the gaps hold the pauses alone and not the 15
        // second request limit. Sends fall at about 0, 1.5 and 4.5 seconds; the tolerance absorbs
        // frame steps.
        Assert.Equal(1.5, sentAt[1] - sentAt[0], 0.05);
        Assert.Equal(3.0, sentAt[2] - sentAt[1], 0.05);
        Assert.True(Logged("buy request error (attempt 1): Request timeout"));
        Assert.True(Logged("buy request error (attempt 3): Request timeout"));
    }

    [Fact]
    public void A_retry_that_succeeds_ends_the_routine()
    {
        var n = 0;
        // The first request times out and the second gets a reply. Its status is "ok", which
        // counts as Success just like "success" in the table above.
        Http.Handler = _ => Task.FromResult(++n == 1 ? ScriptedHttpTransport.TimedOut() : ScriptedHttpTransport.Ok(Crypto.Pack("{\"status\":\"ok\"}")));
        var call = Run("shop_get", ApiBody.Bare(Crypto.Pack("{}")), RetryPolicy.Withdraw, ApiLogLines.PlayerWithdraw);
        Assert.Equal(ApiOutcome.Success, call.Outcome);
        Assert.Equal(2, call.Attempts);
    }

    [Fact]
    public void A_login_attempt_still_running_after_12_seconds_is_aborted()
    {
        // This task never completes, so nothing but the call's own abort can end an attempt.
        Http.Handler = _ => new TaskCompletionSource<HttpReply>().Task;
        var start = H.Clock.Now;
        var call = Run("auth", ApiBody.Wrapped(Crypto.Pack("{}")), RetryPolicy.Auth, ApiLogLines.Authorization);
        Assert.Equal(ApiOutcome.TransportFailure, call.Outcome);
        Assert.Equal(3, Http.Requests.Count);
        // Three attempts of 12 seconds make 36; the half second of tolerance leaves no room for
        // long pauses between them.
        Assert.Equal(36, H.Clock.Now - start, 0.5);
        Assert.True(Logged("Error sending request: Request aborted"));
    }

    [Fact]
    public void Action_style_requests_write_every_value_as_a_string_in_the_service_order()
    {
        PrefKeys.EnsureProtected();
        PlayerPrefs.SetString(PrefKeys.AuthToken, "tok");
        PlayerPrefs.SetInt(PrefKeys.AutoClicker, 1);
        PlayerPrefs.SetInt(PrefKeys.PlayerInGame, 65);
        Application.Version = "1.4";
        // The stored integers 1 and 65 and the argument 500 must come out as quoted strings. The
        // whole text is compared, so moving a field fails the test as well.
        var json = ActionRequest.Build("exchange", "0123456789abcdef0123456789abcdef", "Desktop", exchange: 500);
        Assert.Equal("{\"token\":\"tok\",\"buy\":\"exchange\",\"op_id\":\"0123456789abcdef0123456789abcdef\",\"exchange\":\"500\","
            + "\"autoclicker\":\"1\",\"device\":\"Desktop\",\"inGame\":\"65\",\"appVersion\":\"1.4\",\"uid_device\":\""
            + H.Device.UniqueId + "\"}", json);
        Assert.Matches("^[0-9a-f]{32}$", ActionRequest.NewOpId());
    }
}
