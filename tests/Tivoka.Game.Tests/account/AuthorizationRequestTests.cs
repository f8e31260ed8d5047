/*
 * Checks the login's request routine against a scripted host: how long it waits, how often it
 * tries, what it tells the player and the log, and when it accepts a personal key. Load builds an
 * Authorization with just the fields these tests read and types a login into the form. A test sets
 * the HTTP handler, starts a login or lets the start-up login run from stored credentials, and
 * moves the host's clock to just before and just after a limit. Because the handler decides every
 * answer, a hang, a refusal or an outage can be produced at will.
 */
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Engine.Testing;
using Tivoka.Game.Account;
using Tivoka.Game.Net;
using Tivoka.Game.Scene.Art;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Tests.Account;

/// <summary>The login's request routine against a scripted host: the watchdog, the timing report and the key intake.</summary>
public sealed class AuthorizationRequestTests : GameHostFixture
{
    private Authorization _auth = null!;
    private GameObject _errorPanel = null!;

    public AuthorizationRequestTests()
    {
        ApiBase.Site = "https://game.test";
        // Registered before any load, because a BeforeSceneLoad bootstrap runs as part of it; the
        // watchdog test needs the logger's instance to count events.
        H.Host.AddBootstrap(new Bootstrap("~RemoteLogger", BootstrapTime.BeforeSceneLoad, RemoteLogger.Bootstrap));
    }

    private void Load()
    {
        H.Load(() =>
        {
            _errorPanel = new GameObject("ErrorPanel");
            _errorPanel.SetActive(false);
            _auth = new GameObject("Authorization").AddComponent<Authorization>();
            _auth.errorPanel = _errorPanel;
            _auth.errorText = Ui.Create<Text>("errorText", null);
            _auth.errorDetails = Ui.Create<Text>("errorDetails", null);
            _auth.loginInputField = Ui.Create<InputField>("Login", null);
            _auth.passwordInputField = Ui.Create<InputField>("Password", null);
        });
        H.Step();
        // Typed after the first step, when the form has started. Tests of the start-up login fill
        // the stored preferences before Load instead.
        _auth.loginInputField!.Text = "a@b.c";
        _auth.passwordInputField!.Text = "secret";
    }

    [Fact]
    public void A_hung_exchange_is_aborted_after_12_s_three_times_then_reported_as_slow()
    {
        // The task is never completed, so the exchange neither succeeds nor fails and only the
        // watchdog can end it.
        Http.Handler = _ => new TaskCompletionSource<Tivoka.Engine.Platform.HttpReply>().Task;
        Load();
        H.FrameSeconds = 0.1f;
        _auth.StartAuthorization();
        // Three attempts of 12 s end at 36 s. The first check at 35 s falls inside the third
        // attempt, and the second at 37.5 s comes after its end.
        H.Run(35f);
        Assert.Equal(3, Http.Requests.Count(r => r.Url.EndsWith("?a=auth", StringComparison.Ordinal)));
        Assert.False(_errorPanel.ActiveSelf); // the third attempt is still waiting for its 12 s
        H.Run(2.5f);

        Assert.Equal("Ошибка соединения", _auth.errorText!.Value);
        Assert.True(_errorPanel.ActiveSelf);
        // The log gets one event for the whole login, not one for each aborted attempt.
        Assert.Equal(1, RemoteLogger.Instance!.EventCount);
    }

    /// <summary>
    /// With status 0 there was no HTTP answer, and the wording depends on the error string. With a
    /// status, the wording depends on the code: 503 reads as a service that is down for now, 404 as
    /// a refused request, and both show the number.
    /// </summary>
    [Theory]
    [InlineData(HttpErrors.CannotConnect, 0L, "Не удалось подключиться к серверу")]
    [InlineData(HttpErrors.CannotResolve, 0L, "Сервер не найден — проверьте подключение к интернету")]
    [InlineData(HttpErrors.Timeout, 0L, "Сервер не ответил вовремя")]
    [InlineData("HTTP/1.1 503 Service Unavailable", 503L, "Сервер временно недоступен (код 503)")]
    [InlineData("HTTP/1.1 404 Not Found", 404L, "Сервер отклонил запрос (код 404)")]
    public void A_failed_login_explains_the_cause_in_russian_and_the_log_keeps_the_platforms_words(string error, long status, string shown)
    {
        var outcome = status > 0 ? HttpOutcome.ProtocolError : HttpOutcome.ConnectionError;
        Http.Handler = _ => Task.FromResult(ScriptedHttpTransport.Reply(outcome, status, error, ""));
        Load();
        _auth.StartAuthorization();
        H.Run(0.5f);

        Assert.Equal(Authorization.ConnectionError, _auth.errorText!.Value);
        Assert.Equal(shown, _auth.errorDetails!.Value);
        Assert.True(Logged("Error sending request: " + error));

        // The next answer is a refusal: the cause of the failure before it goes with it.
        Http.Handler = _ => Task.FromResult(ScriptedHttpTransport.Ok(Crypto.Pack("{\"status\":\"error\",\"message\":\"Неверный пароль\"}")));
        _auth.StartAuthorization();
        H.Run(0.5f);
        Assert.Equal("Неверный пароль", _auth.errorText!.Value);
        // The details line must be emptied by the new answer, or the old connection error would
        // stand beneath an unrelated refusal.
        Assert.Equal("", _auth.errorDetails!.Value);
    }

    [Fact]
    public void An_unreachable_service_at_start_up_is_said_on_the_loading_screen_while_the_login_keeps_trying()
    {
        RobuxCoin.Register();
        PrefKeys.EnsureProtected();
        PlayerPrefs.SetString(PrefKeys.Login, "a@b.c");
        PlayerPrefs.SetString(PrefKeys.Password, "secret-1");
        // The handler captures this variable, so setting it to true later turns the following
        // retries into successes without a new handler.
        var online = false;
        Http.Handler = _ => Task.FromResult(online
            ? ScriptedHttpTransport.Ok(Crypto.Pack("{\"status\":\"success\",\"user\":\"a@b.c\",\"nickname\":\"a\"}"))
            : ScriptedHttpTransport.ConnectionFailed());
        Load();
        H.FrameSeconds = 0.1f;

        // Stops one second short of the notice; the next run of 1.5 s goes half a second past it.
        // Until then the overlay is up but gives no reason.
        H.Run(Authorization.UnreachableNoticeAfter - 1);
        Assert.True(LoadingOverlay.IsShown);
        Assert.Null(LoadingOverlay.Notice);
        H.Run(1.5f);
        // The last line of the notice is the same wording the form's details give for a refused
        // connection.
        Assert.Equal("Нет связи с сервером\nИгра продолжает попытки подключиться…\nНе удалось подключиться к серверу", LoadingOverlay.Notice);
        Assert.False(_errorPanel.ActiveSelf);

        // The retries go on without a word more, and the first answer lets the player in.
        var tries = Http.Requests.Count;
        H.Run(10f);
        // At least 12 further requests are expected in 10 s, which shows that displaying the
        // notice doesn't stop or noticeably slow the retries.
        Assert.True(Http.Requests.Count >= tries + 3 * 4);
        online = true;
        H.Run(3f);
        Assert.False(_auth.AutoLoginActive);
        Assert.False(LoadingOverlay.IsShown);
    }

    [Fact]
    public void A_slow_answer_at_start_up_is_not_called_an_outage()
    {
        RobuxCoin.Register();
        PrefKeys.EnsureProtected();
        PlayerPrefs.SetString(PrefKeys.Login, "a@b.c");
        PlayerPrefs.SetString(PrefKeys.Password, "secret-1");
        PlayerPrefs.SetString(PrefKeys.AuthToken, "token-1");
        // The request hangs without failing, so until the watchdog aborts it there is no cause to
        // report, however long the overlay has been up.
        Http.Handler = _ => new TaskCompletionSource<HttpReply>().Task;
        Load();
        H.FrameSeconds = 0.1f;
        // One second before the abort limit, and the later run of 2 s ends about one second after
        // it.
        H.Run(RetryPolicy.Auth.AbortAfterSeconds - 1);
        Assert.True(LoadingOverlay.IsShown);
        Assert.Null(LoadingOverlay.Notice);
        // The watchdog gives the first attempt up: now the wait has a cause.
        H.Run(2f);
        Assert.StartsWith("Нет связи с сервером\n", LoadingOverlay.Notice);
        Assert.EndsWith("Сервер слишком долго не отвечал — запрос прерван", LoadingOverlay.Notice);
    }

    /// <summary>
    /// Both replies carry the key's id, and the first has an empty key. An id without its key must
    /// be ignored as a whole: if Kid were set alone, the client would name a key it doesn't hold.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"success\",\"user\":\"a@b.c\",\"kid\":\"17\",\"ekey\":\"\"}", false)]
    [InlineData("{\"status\":\"success\",\"user\":\"a@b.c\",\"kid\":\"17\",\"ekey\":\"" + Key + "\"}", true)]
    public void A_personal_key_is_installed_only_when_both_halves_come(string reply, bool installed)
    {
        Http.Handler = _ => Task.FromResult(ScriptedHttpTransport.Ok(Crypto.Pack(reply)));
        Load();
        _auth.StartAuthorizationWithToken();
        H.Run(0.5f);
        Assert.Equal(installed, Crypto.HasPersonal);
        Assert.Equal(installed ? "17" : "", Crypto.Kid);
    }

    /// <summary>
    /// A constant, because attribute arguments have to be known at compile time and the case above
    /// joins it into its JSON.
    /// </summary>
    private const string Key = "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff";
}
