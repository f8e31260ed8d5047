/*
 * Exercises the exchange window against scripted replies: choosing an amount, confirming, opening
 * the payout page and showing the history. The constructor installs a handler that unpacks each
 * request and passes it to _answer, and Open builds the window for a given balance. A test that
 * needs other replies sets _answer or Http.Handler before it calls Open, because the window loads
 * its history as it opens. Withdrawals and history loads share one endpoint and are told apart by
 * the "buy" field, which Route and Buy read. One theory leaves the window out and checks which
 * addresses OwnSite will open.
 */
using System.Text;
using System.Text.Json;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Engine.Testing;
using Tivoka.Game.Net;
using Tivoka.Game.Scene;
using Tivoka.Game.Shop;

namespace Tivoka.Game.Tests.Shop;

/// <summary>The exchange window against a scripted service: the stepper, the confirm flow, the page and the history.</summary>
public sealed class ExchangeTests : GameHostFixture
{
    private const string Site = "https://game.test";
    /// <summary>
    /// Null until Open has run, so a test must call Open before it touches the window.
    /// </summary>
    private ExchangeParts _parts = null!;
    /// <summary>
    /// Answers any request with an empty history, which is enough for tests that never get as far
    /// as a withdrawal.
    /// </summary>
    private Func<JsonElement, HttpReply> _answer = _ => ScriptedHttpTransport.Ok(Crypto.Pack("{\"status\":\"success\",\"history\":[]}"));

    public ExchangeTests()
    {
        ApiBase.Site = Site;
        PrefKeys.EnsureProtected();
        PlayerPrefs.SetString(PrefKeys.AuthToken, "token-1");
        // The lambda reads _answer at each call, so a replacement made later takes effect with the
        // next request.
        Http.Handler = r => Task.FromResult(_answer(Request(r)));
    }

    private static JsonElement Request(HttpRequestData r) =>
        JsonDocument.Parse(Crypto.Unpack(Encoding.UTF8.GetString(r.Body!))!).RootElement;

    private static string Buy(HttpRequestData r) => Request(r).GetProperty("buy").GetString()!;

    /// <summary>
    /// The balance is set before the window is built, so the stepper and the input start from it.
    /// With replies that complete at once, the single step also brings in the first history load.
    /// </summary>
    private void Open(int balance)
    {
        PlayerInfo.ClickCount = balance;
        H.Load(() =>
        {
            Tivoka.Game.Scene.Art.RobuxCoin.Register();
            var canvas = UiKit.RootCanvas("Canvas");
            _parts = ExchangeWindow.Create(canvas.Transform, null, null);
        });
        H.Step();
    }

    private static HttpReply Withdrawn(int balance, string token) => ScriptedHttpTransport.Ok(Crypto.Pack(
        "{\"status\":\"success\",\"item\":\"exchange\",\"current_balance\":" + balance + ",\"transaction_token\":\"" + token + "\"}"));

    /// <summary>
    /// The withdrawal reply is a function and is called for exchange requests only. That lets a
    /// test count attempts in it, or throw from it to show that no withdrawal is expected.
    /// </summary>
    private HttpReply Route(JsonElement req, Func<HttpReply> exchange, string history = "[]") =>
        req.GetProperty("buy").GetString() == "exchange"
            ? exchange()
            : ScriptedHttpTransport.Ok(Crypto.Pack("{\"status\":\"success\",\"history\":" + history + "}"));

    /// <summary>
    /// The upper bound is the balance divided by 5 000 and rounded down, but never below 10. So 123
    /// 456 gives 24, 20 000 would cover 4 and stays at 10, and two presses of minus from 10 change
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(123_456, 5, 24, "120 000 кликов")]
    [InlineData(20_000, 3, 10, "50 000 кликов")]
    [InlineData(50_000, -2, 10, "50 000 кликов")]
    public void The_stepper_keeps_between_the_minimum_and_what_the_balance_covers(int balance, int presses, int robux, string clicks)
    {
        Open(balance);
        var stepper = _parts.Stepper;
        Assert.Equal(10, stepper.Robux);
        for (var i = 0; i < Math.Abs(presses); i++)
            if (presses > 0) stepper.Plus(); else stepper.Minus();
        // Twenty more presses go past the bound in each case, 10 + 5 + 20 = 35 against 24 for
        // instance, so the value read next is the limit itself.
        for (var i = 0; i < 20; i++) stepper.Plus();
        Assert.Equal(robux, stepper.Robux);
        Assert.Equal(clicks, stepper.clicksLabel!.Value);
        Assert.Equal((robux * 5000).ToString(), _parts.Withdraw.count!.Text);
        Assert.False(stepper.plusBtn!.Interactable);
    }

    /// <summary>
    /// Amounts above the balance are cut to it, other characters are dropped and leading zeros go.
    /// Input without a digit becomes empty, not "0".
    /// </summary>
    [Theory]
    [InlineData("999999", "70000")]
    [InlineData("abc", "")]
    [InlineData("12a3", "123")]
    [InlineData("00042", "42")]
    public void The_clicks_input_keeps_digits_up_to_the_balance(string typed, string kept)
    {
        Open(70_000);
        var count = _parts.Withdraw.count!;
        // Setting the text without a notification leaves the explicit call below as the one run of
        // the clean-up.
        count.SetTextWithoutNotify(typed);
        _parts.Withdraw.OnCountTextChanged();
        Assert.Equal(kept, count.Text);
    }

    /// <summary>
    /// One case for each reason: below the 50 000 minimum, at the minimum but above the balance,
    /// and no digits at all.
    /// </summary>
    [Theory]
    [InlineData(70_000, "40000", "Минимальная сумма вывода — 50 000 кликов")]
    [InlineData(20_000, "50000", "Не хватает кликов: на балансе 20 000, а для вывода нужно 50 000")]
    [InlineData(70_000, "", PlayerWithdraw.NotDigits)]
    public void An_amount_that_cannot_go_says_why_and_sends_nothing(int balance, string amount, string why)
    {
        Open(balance);
        _parts.Withdraw.count!.SetTextWithoutNotify(amount);
        _parts.Withdraw.StartSendRequest();
        // Gives a request sent by mistake the time to show up before the list is checked.
        H.Run(0.5f);
        Assert.Equal(why, _parts.LimitMessage.Value);
        Assert.True(_parts.Withdraw.minLimitText!.ActiveSelf);
        Assert.False(_parts.Withdraw.menuPanel!.ActiveSelf);
        Assert.DoesNotContain(Http.Requests, r => Buy(r) == "exchange");
        // Dismissing the message brings back the menu that it had replaced.
        _parts.Withdraw.FailButton();
        Assert.True(_parts.Withdraw.menuPanel.ActiveSelf);
    }

    [Fact]
    public void Taps_while_a_withdrawal_runs_charge_once_and_the_success_opens_the_page_and_reloads_the_history()
    {
        // Holds the withdrawal reply back, so the extra taps fall while the request is still out.
        var release = new TaskCompletionSource();
        var charged = 0;
        PlayerPrefs.SetInt(PrefKeys.AutoClicker, 1);
        Http.Handler = async r =>
        {
            var req = Request(r);
            // The history stays empty until a charge has been made, so the row can only come from
            // a reload after the success.
            if (req.GetProperty("buy").GetString() != "exchange")
                return ScriptedHttpTransport.Ok(Crypto.Pack(charged == 0 ? "{\"status\":\"success\",\"history\":[]}"
                    : "{\"status\":\"success\",\"history\":[{\"robux\":10,\"clicks\":50000,\"date\":\"d\",\"token\":\"T-1\",\"orders\":0,\"statusText\":\"Ждёт реквизитов\"}]}"));
            await release.Task;
            charged++;
            return Withdrawn(73_456, "T-1");
        };
        Open(123_456);
        _parts.Withdraw.StartSendRequest();
        _parts.Withdraw.StartSendRequest();
        H.Run(0.2f);
        Assert.False(_parts.Confirm.Interactable);
        // Calls the method directly, past the disabled button, so the window's own check must stop
        // it as well.
        _parts.Withdraw.StartSendRequest();
        release.SetResult();
        // Two waits, because the row comes from a second request and may arrive after processing
        // has ended.
        H.RunUntil(() => !_parts.Withdraw.processing, maxSeconds: 20);
        H.RunUntil(() => _parts.History.Rows.Count == 1, maxSeconds: 20);

        Assert.Equal(1, charged);
        var sent = Request(Assert.Single(Http.Requests, r => Buy(r) == "exchange"));
        // The amount travels as a string and in clicks: 10 Robux at 5 000 each.
        Assert.Equal("50000", sent.GetProperty("exchange").GetString());
        Assert.Equal("1", sent.GetProperty("autoclicker").GetString());
        Assert.Equal(73_456, PlayerInfo.ClickCount);
        // The default of 1 matters: a missing key would read as 1 and fail, so the success must
        // have written 0.
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.AutoClicker, 1));
        Assert.Equal([Site + "/vidod/?id=T-1"], H.Browser.Opened);
        Assert.True(_parts.Withdraw.donePanel!.ActiveSelf);
        Assert.False(_parts.Withdraw.processing);
        Assert.True(_parts.Confirm.Interactable);

        var row = Assert.Single(_parts.History.Rows);
        Assert.Equal("T-1", row.NickText!.Value);
        Assert.Equal("10", row.RobuxCountText!.Value);
        Assert.Equal("50\u202F000", row.ClickCountText!.Value);
        Assert.Contains(row.GameObject.GetComponentsInChildren<Text>(true), t => t.GameObject.Name == "InProgress" && t.Value == "Ждёт реквизитов");
        Assert.False(_parts.History.nothingText!.ActiveSelf);
    }

    [Fact]
    public void A_lost_reply_is_retried_with_the_same_operation_and_the_page_token_is_escaped_onto_the_own_host()
    {
        var n = 0;
        // The first two attempts time out and the third succeeds. The token holds characters that
        // would change the path, query or host if they were put into the address unescaped.
        _answer = req => Route(req, () => ++n < 3 ? ScriptedHttpTransport.TimedOut() : Withdrawn(0, "a/b?c=@evil.example"));
        Open(60_000);
        _parts.Withdraw.StartSendRequest();
        H.Run(6f);

        var ops = Http.Requests.Where(r => Buy(r) == "exchange").Select(r => Request(r).GetProperty("op_id").GetString()).ToArray();
        Assert.Equal(3, ops.Length);
        // One op_id over three attempts marks them as the same withdrawal.
        Assert.Single(ops.Distinct());
        var page = Assert.Single(H.Browser.Opened);
        Assert.Equal(Site + "/vidod/?id=a%2Fb%3Fc%3D%40evil.example", page);
    }

    /// <summary>
    /// Scheme, host and port must all match and user information is refused, so a host that merely
    /// begins with the right name fails. Host names ignore case, hence the one address that passes.
    /// </summary>
    [Theory]
    [InlineData("https://evil.example/vidod/?id=1", false)]
    [InlineData("https://game.test.evil.example/vidod/", false)]
    [InlineData("https://user@game.test/vidod/", false)]
    [InlineData("http://game.test/vidod/", false)]
    [InlineData("https://game.test:8443/vidod/", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://GAME.test/vidod/?id=1", true)]
    public void Only_pages_on_the_games_own_host_are_opened(string url, bool opened)
    {
        ApiBase.Site = Site;
        H.Load(() => { });
        Assert.Equal(opened, OwnSite.Open(url));
        H.Step();
        Assert.Equal(opened ? 1 : 0, H.Browser.Opened.Count);
    }

    [Theory]
    [InlineData("{\"status\":\"error\",\"message\":\"Не больше трёх выводов в сутки.\"}", "Не больше трёх выводов в сутки.")]
    [InlineData("{\"status\":\"error\"}", PlayerWithdraw.RefusedWithoutReason)]
    public void A_refused_withdrawal_shows_the_services_words_and_changes_nothing(string reply, string shown)
    {
        // The second case has no message and falls back to RefusedWithoutReason, so the player
        // still reads something.
        _answer = req => Route(req, () => ScriptedHttpTransport.Ok(Crypto.Pack(reply)));
        Open(60_000);
        _parts.Withdraw.StartSendRequest();
        H.Run(1f);
        Assert.Equal(shown, _parts.LimitMessage.Value);
        Assert.True(_parts.Withdraw.minLimitText!.ActiveSelf);
        Assert.Equal(60_000, PlayerInfo.ClickCount);
        Assert.Empty(H.Browser.Opened);
        Assert.False(_parts.Withdraw.processing);
    }

    [Fact]
    public void No_answer_after_three_attempts_shows_the_disconnect_panel_and_keeps_the_balance()
    {
        _answer = req => Route(req, ScriptedHttpTransport.TimedOut);
        Open(60_000);
        _parts.Withdraw.StartSendRequest();
        // Sixty seconds cover three timeouts and the pauses between them; the log line below
        // confirms that the third attempt was reached.
        H.Run(60f);
        Assert.True(_parts.Withdraw.disconectPanel!.ActiveSelf);
        Assert.False(_parts.Withdraw.menuPanel!.ActiveSelf);
        Assert.Equal(60_000, PlayerInfo.ClickCount);
        Assert.False(_parts.Withdraw.processing);
        Assert.True(Logged("withdraw request error (attempt 3): Request timeout"));
    }

    [Fact]
    public void A_failed_history_load_keeps_the_rows_it_had()
    {
        var fail = false;
        // Reads the flag at each request, so the first load succeeds and the refresh fails. The
        // exchange callback throws because no withdrawal belongs in this test.
        _answer = req => fail ? ScriptedHttpTransport.ConnectionFailed()
            : Route(req, () => throw new InvalidOperationException(), "[{\"robux\":12,\"clicks\":60000,\"token\":\"T-9\"}]");
        Open(0);
        Assert.Single(_parts.History.Rows);
        fail = true;
        _parts.History.Refresh();
        H.Run(1f);
        // The row survives because a failed load leaves the list as it was instead of clearing it
        // first.
        Assert.Equal("T-9", Assert.Single(_parts.History.Rows).NickText!.Value);
        Assert.True(Logged("history request error: "));
    }
}
