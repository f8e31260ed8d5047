/*
 * Runs the login component against a real service on loopback and follows the stored credentials,
 * the token and the number of auth requests through start, restart, kick, password change and
 * outage. The setup registers one confirmed account; LoadScene then builds the screens and wires
 * them into a new Authorization, Type fills the form, and RunUntilQuiet lets the exchanges finish
 * before anything is checked. A successful password login costs two auth requests, itself and the
 * token login that fills the profile, and the expected counts rest on that. Restart clears the
 * static state but keeps the stores, so whatever a second run knows must have come from them.
 */
using Tivoka.Engine;
using Tivoka.Game.Account;
using Tivoka.Game.Net;
using Tivoka.Server;

namespace Tivoka.Game.Tests.Account;

/// <summary>The login component against the real service on loopback: first start, restart, kicks and the re-login guard.</summary>
public sealed class AuthorizationFlowTests : ServiceHostFixture
{
    private const string Email = "player@example.com";
    private const string Password = "correct-horse-7";

    /// <summary>
    /// LoadScene assigns these fields anew, so a reference copied before Restart would still point
    /// into the previous run's scene.
    /// </summary>
    private Authorization _auth = null!;
    private GameObject _loginScreen = null!;
    private GameObject _profileScreen = null!;
    private GameObject _errorPanel = null!;
    private Text _errorText = null!;

    public override async Task InitializeAsync()
    {
        // The base setup has to finish first, because the registration below is sent to the
        // service it prepares.
        await base.InitializeAsync();
        await Other.RegisterConfirmedAsync(Email, Password);
    }

    [Fact]
    public void First_start_shows_the_form_and_a_login_fills_the_profile_from_the_second_reply()
    {
        LoadScene();
        Assert.True(_loginScreen.ActiveSelf);
        // With nothing stored there is nothing to log in with, so the start must not send a
        // request by itself.
        Assert.Equal(0, Transport.AuthCount);

        Type(Email, "wrong-password");
        _auth.StartAuthorization();
        RunUntilQuiet();
        Assert.True(_errorPanel.ActiveSelf);
        Assert.False(string.IsNullOrEmpty(_errorText.Value));
        // A refused login must leave no token behind, or the next start would try to log in with
        // it.
        Assert.Equal("", PlayerPrefs.GetString(PrefKeys.AuthToken, ""));

        Type(Email, Password);
        _auth.StartAuthorization();
        _auth.StartAuthorization(); // a second tap while the first is out sends nothing
        RunUntilQuiet();
        Assert.Equal(3, Transport.AuthCount); // the refused try, the login, the token login that follows it
        Assert.False(_loginScreen.ActiveSelf);
        Assert.False(_errorPanel.ActiveSelf);
        Assert.Equal("Email: " + Email, _auth.login1!.Value);
        // The account was registered moments ago, so its time online falls under the first hour,
        // which OnlineText words without a number.
        Assert.Equal("Ваш онлайн: меньше часа", _auth.countClicks!.Value);
        Assert.StartsWith("Ваш промо-код: ", _auth.referralCode!.Value);
        Assert.True(Crypto.HasPersonal);

        // The secrets are in the protected store only, and no log line shows the token.
        var token = PlayerPrefs.GetString(PrefKeys.AuthToken, "");
        Assert.NotEqual("", token);
        // PlayerPrefs has just returned the token, while the host's plain preferences don't know
        // the key. The same key read both ways shows that the secret didn't leak into the plain
        // store.
        Assert.False(H.Preferences.HasKey(PrefKeys.AuthToken));
        Assert.False(H.Preferences.HasKey(PrefKeys.Password));
        Assert.DoesNotContain(Logs, l => l.Message.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void A_restart_logs_in_with_the_stored_token_without_the_form()
    {
        LoadScene();
        Type(Email, Password);
        _auth.StartAuthorization();
        RunUntilQuiet();
        Assert.NotEqual("", _auth.login1!.Value);

        Restart();
        // This has to be checked before the host runs on: RunUntilQuiet lets the automatic login
        // finish, and that clears the flag.
        Assert.True(_auth.AutoLoginActive);
        RunUntilQuiet();
        Assert.False(_auth.AutoLoginActive);
        Assert.False(_loginScreen.ActiveSelf);
        Assert.Equal("Email: " + Email, _auth.login1!.Value);
        // The token field in the last request shows that the stored token was used and not merely
        // that some login succeeded.
        Assert.Contains("\"token\"", Transport.LastAuthPlain);
    }

    [Fact]
    public void A_restart_while_the_email_waits_for_confirmation_wipes_the_credentials_before_sending()
    {
        // The stores are filled before the scene loads, since the start-up login reads them as
        // soon as the component runs. All three credentials are present, so the pending flag is
        // the one thing that can hold the login back.
        PrefKeys.EnsureProtected();
        PlayerPrefs.SetString(PrefKeys.Login, Email);
        PlayerPrefs.SetString(PrefKeys.Password, Password);
        PlayerPrefs.SetString(PrefKeys.AuthToken, "stale");
        PlayerPrefs.SetInt(PrefKeys.RegEmailPending, 1);

        LoadScene();
        // Three seconds give a start-up login time to go out, so a count of zero means it was
        // suppressed and not just late.
        H.Run(3f);
        Assert.Equal(0, Transport.AuthCount);
        Assert.True(_loginScreen.ActiveSelf);
        foreach (var key in new[] { PrefKeys.Login, PrefKeys.Password, PrefKeys.AuthToken })
            Assert.False(PlayerPrefs.HasKey(key), key);
        // The default passed here is 1, so reading 0 proves that the flag was written back as 0; a
        // deleted key would read as 1 and fail.
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.RegEmailPending, 1));
    }

    [Fact]
    public async Task A_login_on_another_device_sends_this_one_back_to_the_form()
    {
        LoadScene();
        Type(Email, Password);
        _auth.StartAuthorization();
        RunUntilQuiet();
        Assert.False(_loginScreen.ActiveSelf);

        // The login from the other client takes the session over. This device learns of it only
        // when it next uses its own token, which the following call makes it do.
        await Other.LoginAsync(Email, Password);
        _auth.StartAuthorizationWithToken();
        RunUntilQuiet();

        // The form itself says why, and keeps saying it; no toast flashes over its links.
        Assert.True(_loginScreen.ActiveSelf);
        Assert.True(_errorPanel.ActiveSelf);
        Assert.Equal("Выполнен вход с другого устройства", _errorText.Value);
        Assert.Empty(H.Toasts.Shown);
        // Ten more seconds show that the message isn't on a timer and that no retry replaces it.
        H.Run(10f);
        Assert.True(_errorPanel.ActiveSelf);
        Assert.Equal("", _auth.passwordInputField!.Text);
        foreach (var key in new[] { PrefKeys.Login, PrefKeys.Password, PrefKeys.AuthToken })
            Assert.False(PlayerPrefs.HasKey(key), key);
    }

    [Fact]
    public void After_a_password_change_the_automatic_relogin_sends_the_new_password()
    {
        LoadScene();
        Type(Email, Password); // the form keeps the old password after this login
        _auth.StartAuthorization();
        RunUntilQuiet();

        // The message and the login hold references to each other: the login opens the message,
        // and the message's button starts a login. Both directions must be set before the change
        // is started.
        var message = Ui.Create("FullScreen", null).AddComponent<ChangeImageOnFullScreen>();
        message.authorization = _auth;
        _auth.changeImageOnFullScreen = message;
        var change = new GameObject("ChangePassword").AddComponent<ChangePassword>();
        change.passwordInputField1 = Ui.Create<InputField>("Current", null);
        change.passwordInputField2 = Ui.Create<InputField>("New", null);
        change.passwordInputField3 = Ui.Create<InputField>("Repeat", null);
        change.changeImageOnFullScreen = message;
        _auth.changePassword = change;
        change.passwordInputField1.Text = Password;
        change.passwordInputField2.Text = change.passwordInputField3.Text = "fresh-pass-9";
        change.StartChangePassword();
        RunUntilQuiet();
        // Case 3 is the one expected after an accepted change. The stored password must already be
        // the new one here, before the button is pressed.
        Assert.Equal(3, message.caseInt);
        Assert.Equal("fresh-pass-9", PlayerInfo.Password);

        // The panel's button logs in with the new password; the one left in the form must not come back.
        message.Action();
        RunUntilQuiet();
        Assert.Equal("fresh-pass-9", PlayerInfo.Password);

        // A lost session (203/205) brings the automatic re-login, which the service must accept.
        H.Run(Authorization.ReloginCooldown);
        // The cooldown has just passed, so the spacing guard can't swallow this call and the test
        // really sees a request go out.
        _auth.StartAuthorizationWithLogin();
        RunUntilQuiet();
        // The re-login sends two requests, first the stored pair and then the token, so the
        // password is in the last but one.
        Assert.Contains("\"password\":\"fresh-pass-9\"", Transport.All("auth")[^2]);
        Assert.False(_loginScreen.ActiveSelf);
        Assert.False(_errorPanel.ActiveSelf);
    }

    [Fact]
    public void Automatic_relogins_are_spaced_and_stop_after_the_service_refuses_the_stored_pair()
    {
        LoadScene();
        Type(Email, Password);
        _auth.StartAuthorization();
        RunUntilQuiet();
        // The later counts are relative to this one, so the requests of the first login don't
        // matter to them.
        var sent = Transport.AuthCount;

        H.Run(Authorization.ReloginCooldown);
        // Two calls in a row must result in one login: the second comes while the first is still
        // out.
        _auth.StartAuthorizationWithLogin();
        _auth.StartAuthorizationWithLogin();
        RunUntilQuiet();
        _auth.StartAuthorizationWithLogin(); // within 6 s of the previous one
        RunUntilQuiet();
        Assert.Equal(sent + 2, Transport.AuthCount); // one re-login and the token login after it

        // The stored password no longer matches the account, so the next re-login is refused. A
        // refusal has no token login after it, which is why the total grows by one, from sent + 2
        // to sent + 3.
        PlayerPrefs.SetString(PrefKeys.Password, "changed-elsewhere");
        H.Run(Authorization.ReloginCooldown);
        _auth.StartAuthorizationWithLogin();
        RunUntilQuiet();
        Assert.Equal(sent + 3, Transport.AuthCount);

        // The wait is longer than the cooldown, so spacing can't explain the unchanged count; what
        // holds the login back is the earlier refusal.
        H.Run(Authorization.ReloginCooldown + 1);
        _auth.StartAuthorizationWithLogin();
        RunUntilQuiet();
        Assert.Equal(sent + 3, Transport.AuthCount);

        // A successful login from the form lifts the block.
        Type(Email, Password);
        _auth.StartAuthorization();
        RunUntilQuiet();
        H.Run(Authorization.ReloginCooldown);
        // Counted after the form's login and the cooldown, so any increase can come only from the
        // automatic re-login.
        var before = Transport.AuthCount;
        _auth.StartAuthorizationWithLogin();
        RunUntilQuiet();
        Assert.True(Transport.AuthCount > before);
    }

    [Fact]
    public async Task While_the_service_is_away_only_the_form_says_so_and_the_start_up_login_waits_for_it()
    {
        LoadScene();
        Type(Email, Password);
        _auth.StartAuthorization();
        RunUntilQuiet();
        // Read before the service stops: the second one must listen on the same port, since the
        // client goes on calling the old address.
        var port = Server!.BaseUrl.Port;
        await Server.StopAsync();
        Server = null;

        // The form's login reports the lost connection.
        Type(Email, Password);
        _auth.StartAuthorization();
        RunUntilQuiet();
        Assert.True(_errorPanel.ActiveSelf);
        Assert.Equal("Ошибка соединения", _errorText.Value);
        Assert.True(_auth.imageBlue!.ActiveSelf);

        // The start-up login keeps trying without a word, and gets in once the service is back.
        Restart();
        // The service stays away for these five seconds. The automatic login must still be active
        // afterwards, and silent: the error panel belongs to logins the player starts.
        H.Run(5f);
        RunUntilQuiet();
        Assert.True(_auth.AutoLoginActive);
        Assert.False(_errorPanel.ActiveSelf);
        // The same data directory brings the account and its token back, so the waiting login can
        // succeed without the form.
        Server = await TivokaServer.StartAsync(DataDir, new Dictionary<string, string?> { ["urls"] = "http://127.0.0.1:" + port });
        H.Run(2.5f);
        RunUntilQuiet();
        Assert.False(_auth.AutoLoginActive);
        Assert.Equal("Email: " + Email, _auth.login1!.Value);
    }

    /// <summary>
    /// A month counts as 30 days. 31 * 86400 + 5 * 3600 seconds are 31 days and 5 hours, which
    /// gives 1 month, 1 day and 5 hours. Exactly 30 days leave no days or hours, and those parts
    /// are dropped, so the text ends in the space after the month. 3599 and 3600 stand on both
    /// sides of the first full hour.
    /// </summary>
    [Theory]
    [InlineData(0, "меньше часа")]
    [InlineData(3599, "меньше часа")]
    [InlineData(3600, "1 час.")]
    [InlineData(31 * 86400 + 5 * 3600, "1 мес. 1 дн. 5 час.")]
    [InlineData(30 * 86400, "1 мес. ")]
    public void Online_time_reads_as_months_days_and_hours(int seconds, string expected) =>
        Assert.Equal(expected, Authorization.OnlineText(seconds));

    private void LoadScene()
    {
        H.Load(() =>
        {
            var canvas = new GameObject("Canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            GameObject Screen(string name)
            {
                var go = Ui.Create(name, canvas.Transform);
                // Screens start hidden, so a screen found active later was opened by the login and
                // not by this setup.
                go.SetActive(false);
                return go;
            }
            Text Label(string name) => Ui.Create<Text>(name, canvas.Transform);

            _loginScreen = Screen("Enter0");
            _profileScreen = Screen("Profile");
            _errorPanel = Screen("ErrorPanel");
            _errorText = Label("errorText");
            _auth = new GameObject("Authorization").AddComponent<Authorization>();
            _auth.loginScreen = _loginScreen;
            _auth.profileScreen = _profileScreen;
            _auth.errorPanel = _errorPanel;
            _auth.errorText = _errorText;
            _auth.errorDetails = Label("errorDetails");
            _auth.whiteImage = Screen("White");
            _auth.whiteImage.SetActive(true);
            _auth.imageBlue = Screen("NoConnection");
            _auth.loginInputField = Ui.Create<InputField>("Login", _loginScreen.Transform);
            _auth.passwordInputField = Ui.Create<InputField>("Password", _loginScreen.Transform);
            foreach (var name in new[] { "nickName1", "nickName2", "login1", "login2", "countClicks", "referralCode", "countFriends" })
            {
                var label = Label(name);
                // The labels are set by field name, so the names in the list must match public
                // fields of Authorization exactly. After a rename GetField returns null, and the
                // test fails here at run time, not when it is compiled.
                typeof(Authorization).GetField(name)!.SetValue(_auth, label);
            }
            _auth.otherScreens.Add(_loginScreen);
        });
        H.Step();
    }

    /// <summary>A new run of the game: the stores stay, the process-wide state starts afresh.</summary>
    private void Restart()
    {
        // The statics are cleared before the new scene loads; otherwise the new component would
        // start with state left by the old run, and the test would not show what the stores alone
        // can restore.
        ResetStatics();
        LoadScene();
    }

    private void Type(string login, string password)
    {
        _auth.loginInputField!.Text = login;
        _auth.passwordInputField!.Text = password;
    }

}
