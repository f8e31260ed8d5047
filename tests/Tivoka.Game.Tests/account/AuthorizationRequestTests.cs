using Tivoka.Engine;
using Tivoka.Engine.Testing;
using Tivoka.Game.Account;
using Tivoka.Game.Net;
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
            _auth.loginInputField = Ui.Create<InputField>("Login", null);
            _auth.passwordInputField = Ui.Create<InputField>("Password", null);
        });
        H.Step();
        _auth.loginInputField!.Text = "a@b.c";
        _auth.passwordInputField!.Text = "secret";
    }

    [Fact]
    public void A_hung_exchange_is_aborted_after_12_s_three_times_then_reported_as_slow()
    {
        Http.Handler = _ => new TaskCompletionSource<Tivoka.Engine.Platform.HttpReply>().Task;
        Load();
        H.FrameSeconds = 0.1f;
        _auth.StartAuthorization();
        H.Run(35f);
        Assert.Equal(3, Http.Requests.Count(r => r.Url.EndsWith("?a=auth", StringComparison.Ordinal)));
        Assert.False(_errorPanel.ActiveSelf); // the third attempt is still waiting for its 12 s
        H.Run(2.5f);

        Assert.Equal("Ошибка соединения", _auth.errorText!.Value);
        Assert.True(_errorPanel.ActiveSelf);
        Assert.Equal(1, RemoteLogger.Instance!.EventCount);
    }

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

    private const string Key = "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff";
}
