/*
 * Drives the account forms as a player would, filling fields and starting an action, then running
 * frames until the service on loopback has answered. Load builds a fresh stage with one form, and
 * the tests check the error text, the case shown by the full-screen panel, the stored preferences
 * and the requests counted by Transport. Other acts as a second device with its own HTTP client,
 * so accounts it prepares never show up in those counts.
 */
using Tivoka.Engine;
using Tivoka.Game.Account;
using Tivoka.Game.Net;

namespace Tivoka.Game.Tests.Account;

/// <summary>Registration, the promo code, the password reset and change against the real service.</summary>
public sealed class AccountFormsTests : ServiceHostFixture
{
    /// <summary>
    /// These four are filled by Load and replaced on each call, so a test must load a form before
    /// reading them.
    /// </summary>
    private Authorization _auth = null!;
    private ChangeImageOnFullScreen _panel = null!;
    private GameObject _errorPanel = null!;
    private Text _errorText = null!;

    private static InputField Field(string name) => Ui.Create<InputField>(name, null);

    /// <summary>
    /// The wire callback runs last inside the scene build, after the panel, the error text and the
    /// authorization object exist, so callers' lambdas can read those fields and get the new
    /// objects. One frame then runs before the form is handed back.
    /// </summary>
    private T Load<T>(Action<T> wire) where T : Behaviour, new()
    {
        T form = null!;
        H.Load(() =>
        {
            (_errorPanel, _errorText, _panel) = FormStage.Build();
            _auth = new GameObject("Authorization").AddComponent<Authorization>();
            _auth.login1 = Ui.Create<Text>("login1", null);
            _auth.changeImageOnFullScreen = _panel;
            _panel.authorization = _auth;
            form = new GameObject("Form").AddComponent<T>();
            wire(form);
        });
        H.Step();
        return form;
    }

    [Fact]
    public void A_new_account_waits_for_its_email_and_registering_it_again_sends_new_letters_until_the_probe_finds_it_unconfirmed()
    {
        var reg = Load<Registration>(r =>
        {
            r.loginInputField = Field("Email");
            r.passwordInputField1 = Field("Password");
            r.passwordInputField2 = Field("Repeat");
            r.errorPanel = _errorPanel;
            r.errorText = _errorText;
            r.changeImageOnFullScreen = _panel;
        });

        // Refusals before anything is sent.
        reg.loginInputField!.Text = "";
        reg.passwordInputField1!.Text = "pass-word-1";
        reg.StartRegistration();
        Assert.Equal("Не все поля заполнены", _errorText.Value);
        reg.loginInputField.Text = "new@example.com";
        reg.passwordInputField2!.Text = "other";
        reg.StartRegistration();
        Assert.Equal("Пароли не совпадают", _errorText.Value);
        Assert.Equal(0, Transport.Count("register"));

        reg.passwordInputField2.Text = "pass-word-1";
        reg.StartRegistration();
        // Called before any frame runs, while the first registration is still under way; the count
        // of 1 below shows that it sent nothing.
        reg.StartRegistration(); // one registration at a time
        RunUntilQuiet();
        Assert.Equal(1, Transport.Count("register"));
        Assert.True(_panel.IsShowing);
        Assert.Equal(0, _panel.caseInt);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.RegEmailPending, 0));
        // A token is stored although the e-mail still awaits confirmation.
        Assert.NotEqual("", PlayerPrefs.GetString(PrefKeys.AuthToken, ""));

        // The same pending e-mail again gets a new letter, up to the service's limit of letters per address.
        _panel.Hide();
        // Clears the stored token and the pending flag, so the next attempt starts without what
        // the first registration saved.
        PlayerPrefs.DeleteAll();
        reg.StartRegistration();
        RunUntilQuiet();
        Assert.Equal(2, Transport.Count("register"));
        Assert.Equal(0, _panel.caseInt);
        // A resend that is accepted needs no probe; an auth request is expected only after a
        // refusal.
        Assert.Equal(0, Transport.Count("auth"));
        // Two more attempts bring the total to four: the first registration, the resend above and
        // these. One auth request for all four means a single attempt ended in the probe.
        for (var again = 0; again < 2; again++)
        {
            _panel.Hide();
            reg.StartRegistration();
            RunUntilQuiet();
        }

        // Past the limit the service refuses it, and the probe finds the unconfirmed account.
        Assert.Equal(4, Transport.Count("register"));
        Assert.Equal(1, Transport.Count("auth"));
        Assert.Equal(ChangeImageOnFullScreen.ActivationPendingCase, _panel.caseInt);
        Assert.True(_panel.IsShowing);
        Assert.Contains("СПАМ", _panel.messageText!.Value, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("new@example.com", PlayerPrefs.GetString(PrefKeys.Login, ""));
        Assert.False(Crypto.HasPersonal); // the probe logs nobody in
    }

    [Fact]
    public async Task A_friends_promo_code_is_answered_on_the_full_screen_message()
    {
        await Other.RegisterConfirmedAsync("friend@example.com", "friend-pass");
        var friend = await Other.LoginAsync("friend@example.com", "friend-pass");
        await Other.RegisterConfirmedAsync("me@example.com", "my-pass-1");
        var me = await Other.LoginAsync("me@example.com", "my-pass-1");
        // Only the second account becomes the game's session, and it is adopted before the form
        // loads. The friend stays on the other device, whose code is entered and whose profile is
        // read back.
        RawServiceClient.Adopt(me);

        var promo = Load<ActivationReferallCode>(a =>
        {
            a.codeInputField = Field("Code");
            a.messageText = _panel.messageText;
            a.changeImageOnFullScreen = _panel;
        });
        promo.codeInputField!.Text = (string)friend["referral_code"]!;
        promo.StartActivation();
        RunUntilQuiet();

        Assert.True(_panel.IsShowing);
        Assert.Equal(2, _panel.caseInt);
        Assert.NotEqual("", _panel.messageText!.Value);
        // The friend's profile is fetched again by token because the copy from the login predates
        // the activation. The count arrives as a string, hence the comparison with "1".
        var after = await Other.PostAsync("auth", new System.Text.Json.Nodes.JsonObject { ["token"] = (string)friend["token"]! });
        Assert.Equal("1", (string)after["friends"]!);

        // A refused code shows the warning with the service's reason, never the gift.
        _panel.Hide();
        promo.codeInputField.Text = "NO-SUCH-CODE";
        promo.StartActivation();
        RunUntilQuiet();
        Assert.True(_panel.IsShowing);
        Assert.Equal(ChangeImageOnFullScreen.RefusedCase, _panel.caseInt);
        Assert.NotEqual("", _panel.messageText.Value);
    }

    [Fact]
    public async Task A_reset_mail_goes_out_for_a_known_address_and_a_changed_password_logs_in_again()
    {
        await Other.RegisterConfirmedAsync("pw@example.com", "old-pass-1");
        var reset = Load<PasswordReset>(r =>
        {
            r.loginInputField = Field("Email");
            r.errorPanel = _errorPanel;
            r.changeImageOnFullScreen = _panel;
        });
        // The field is still empty here, so the form must answer at once with its warning; no
        // frames are run before the check.
        reset.ResetPassword();
        Assert.Equal("Заполните поле", _errorText.Value);
        reset.loginInputField!.Text = "pw@example.com";
        reset.ResetPassword();
        RunUntilQuiet();
        Assert.Equal(4, _panel.caseInt);
        Assert.True(_panel.IsShowing);
        Assert.True(LetterArrives("pw@example.com"));

        // This login throws if no token comes back, so it also proves that asking for a reset mail
        // leaves the old password valid.
        var session = await Other.LoginAsync("pw@example.com", "old-pass-1");
        RawServiceClient.Adopt(session);
        // This load replaces the panel and the error text, so the assertions about the reset form
        // have to come before it.
        var change = Load<ChangePassword>(c =>
        {
            c.passwordInputField1 = Field("Current");
            c.passwordInputField2 = Field("New");
            c.passwordInputField3 = Field("Repeat");
            c.errorPanel = _errorPanel;
            c.errorText = _errorText;
            c.changeImageOnFullScreen = _panel;
        });
        _auth.changePassword = change;
        // The label carries a prefix, while the login request checked at the end must hold the
        // bare address.
        _auth.login1!.Value = "Email: pw@example.com";
        change.passwordInputField1!.Text = "old-pass-1";
        change.passwordInputField2!.Text = "new-pass-2";
        // Differs from the new password on purpose, to reach the mismatch warning before the valid
        // attempt.
        change.passwordInputField3!.Text = "new-pass-3";
        change.StartChangePassword();
        Assert.Equal("Пароли не совпадают", _errorText.Value);
        change.passwordInputField3.Text = "new-pass-2";
        change.StartChangePassword();
        RunUntilQuiet();
        Assert.Equal(3, _panel.caseInt);

        // Confirming the success message is what sends the login with the new password.
        _panel.Action();
        RunUntilQuiet();
        // Index 0 is the first auth request the game itself sent in this test, since the fixture
        // resets the counts for each test and the logins made through Other bypass this transport.
        var login = System.Text.Json.Nodes.JsonNode.Parse(Transport.All("auth")[0])!;
        Assert.Equal(("pw@example.com", "new-pass-2"), ((string)login["login"]!, (string)login["password"]!));
        Assert.Equal("Email: pw@example.com", _auth.login1.Value);
        Assert.False(_panel.IsShowing);
    }
}
