/*
 * Drives the password reset, password change and promo code forms against a scripted reply and
 * checks which text the player reads, and on which surface, when the request is refused or gets no
 * answer. A test sets the reply first, then calls Load, which builds the error panel, the error
 * text and the full-screen message along with the form. It then fills the inputs, starts the
 * request and runs the host for half a second so that the reply is handled. The reply and the
 * stage objects are fields shared between the helpers and the test bodies, so nothing may read the
 * panels before Load has run.
 */
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Engine.Testing;
using Tivoka.Game.Account;
using Tivoka.Game.Net;

namespace Tivoka.Game.Tests.Account;

/// <summary>Refusals and failures of the account forms as the player reads them, against a scripted service.</summary>
public sealed class AccountRefusalTests : GameHostFixture
{
    /// <summary>
    /// The handler reads this field anew for every request, so a test can change the answer after
    /// the constructor has installed the handler.
    /// </summary>
    private HttpReply _reply = ScriptedHttpTransport.Ok("");
    private ChangeImageOnFullScreen _panel = null!;
    private GameObject _errorPanel = null!;
    private Text _errorText = null!;

    public AccountRefusalTests()
    {
        ApiBase.Site = "https://game.test";
        Http.Handler = _ => Task.FromResult(_reply);
        PrefKeys.EnsureProtected();
        PlayerPrefs.SetString(PrefKeys.AuthToken, "token-1");
    }

    /// <summary>
    /// The JSON is packed the way the service packs its replies; the forms unpack the body before
    /// they look at the status.
    /// </summary>
    private void Answer(string json) => _reply = ScriptedHttpTransport.Ok(Crypto.Pack(json));

    /// <summary>
    /// The wiring callback runs inside the load, straight after AddComponent and before the first
    /// step, so the form has its references by its first frame. The stage is built before the
    /// callback, which may therefore use the panel fields.
    /// </summary>
    private T Load<T>(Action<T> wire) where T : Behaviour, new()
    {
        T form = null!;
        H.Load(() =>
        {
            (_errorPanel, _errorText, _panel) = FormStage.Build();
            form = new GameObject("Form").AddComponent<T>();
            wire(form);
        });
        H.Step();
        return form;
    }

    /// <summary>
    /// The two cases cover a message that is absent and one that is only spaces; both must end in
    /// the form's own fixed text. They also differ in wiring: the first has the full-screen
    /// message, the second has to make do with the error panel.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"error\"}", true)]
    [InlineData("{\"status\":\"error\",\"message\":\"  \"}", false)]
    public void A_reset_refused_without_a_reason_still_says_it_failed(string json, bool onPanel)
    {
        Answer(json);
        var reset = Load<PasswordReset>(r =>
        {
            r.loginInputField = Ui.Create<InputField>("Email", null);
            r.errorPanel = _errorPanel;
            r.errorText = _errorText;
            if (onPanel) r.changeImageOnFullScreen = _panel;
        });
        reset.loginInputField!.Text = "pw@example.com";
        reset.ResetPassword();
        H.Run(0.5f);

        var shown = onPanel ? _panel.messageText!.Value : _errorText.Value;
        Assert.Equal(PasswordReset.RefusedWithoutReason, shown);
        Assert.Equal(onPanel, _panel.IsShowing);
        // The two surfaces exclude each other, so the player doesn't get the same refusal twice.
        Assert.Equal(!onPanel, _errorPanel.ActiveSelf);
    }

    [Fact]
    public void A_password_change_refused_without_a_reason_says_it_failed_and_keeps_the_stored_password()
    {
        Answer("{\"status\":\"error\",\"message\":\"\"}");
        PlayerPrefs.SetString(PrefKeys.Password, "old-pass-1");
        var change = Load<ChangePassword>(c =>
        {
            c.passwordInputField1 = Ui.Create<InputField>("Current", null);
            c.passwordInputField2 = Ui.Create<InputField>("New", null);
            c.passwordInputField3 = Ui.Create<InputField>("Repeat", null);
            // Both surfaces are wired here, yet the refusal is expected on the error panel, unlike
            // the reset, which prefers the full-screen message when it has one.
            c.errorPanel = _errorPanel;
            c.errorText = _errorText;
            c.changeImageOnFullScreen = _panel;
        });
        change.passwordInputField1!.Text = "old-pass-1";
        change.passwordInputField2!.Text = change.passwordInputField3!.Text = "new-pass-2";
        change.StartChangePassword();
        H.Run(0.5f);

        Assert.True(_errorPanel.ActiveSelf);
        Assert.Equal(ChangePassword.RefusedWithoutReason, _errorText.Value);
        // The new password may replace the stored one only after the service accepts it; otherwise
        // the next automatic login would send a password the account doesn't have.
        Assert.Equal("old-pass-1", PlayerInfo.Password);
    }

    [Theory]
    [InlineData("{\"status\":\"error\",\"message\":\"Промокод уже активирован\"}", "Промокод уже активирован")]
    [InlineData("{\"status\":\"error\"}", ActivationReferallCode.NotAccepted)]
    [InlineData(null, "Не удалось подключиться к серверу")] // no answer at all
    public void A_promo_code_that_is_not_redeemed_shows_the_warning_and_the_reason_not_the_gift(string? json, string shown)
    {
        // A null case means that the exchange itself fails, so there is no body to pack and the
        // text has to come from the connection error.
        if (json is null) _reply = ScriptedHttpTransport.ConnectionFailed();
        else Answer(json);
        var promo = Load<ActivationReferallCode>(a =>
        {
            a.codeInputField = Ui.Create<InputField>("Code", null);
            a.messageText = _panel.messageText;
            a.changeImageOnFullScreen = _panel;
        });
        // The stage gives the message only its text, so the picture and its sprites are added
        // here, before the activation makes the panel choose a sprite by its case number.
        _panel.image = Ui.Create<Image>("Picture", _panel.Transform);
        _panel.sprite = Tivoka.Game.Scene.Art.AccountArt.MessageCases();
        promo.codeInputField!.Text = "ABC123";
        promo.StartActivation();
        H.Run(0.5f);

        Assert.True(_panel.IsShowing);
        Assert.Equal(ChangeImageOnFullScreen.RefusedCase, _panel.caseInt);
        Assert.Equal(shown, _panel.messageText!.Value);
        // The sprite at index 2 is the one a refusal must not show; the next check then pins the
        // exact sprite that belongs to the refused case.
        Assert.NotSame(_panel.sprite[2], _panel.image.Sprite);
        Assert.Same(_panel.sprite[ChangeImageOnFullScreen.RefusedCase], _panel.image.Sprite);
    }
}
