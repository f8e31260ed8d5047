using System.Collections;
using System.Globalization;
using System.Text.Json;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Game.Clicker;
using Tivoka.Game.Net;
using Tivoka.Game.Notify;
using Tivoka.Game.Shell;
using Tivoka.Game.Shop;

namespace Tivoka.Game.Account;

/// <summary>
/// Accounts: the player's login state. Logs in by itself at start with the stored token or e-mail
/// and password, from the login form, and again when the click sync reports a lost session; fills
/// the profile from the reply and installs the personal envelope key the reply carries.
/// </summary>
public sealed class Authorization : Behaviour
{
    public const float ReloginCooldown = 6.0f;
    public const float ForcedRefreshCooldown = 2.0f;
    public const float AuthFlightTimeout = 20.0f;
    public const float AutoLoginInterval = 2.0f;
    public const string ConnectionError = "Ошибка соединения";
    public const string KickedElsewhere = "Выполнен вход с другого устройства";
    /// <summary>How long the start-up login may fail before the loading screen says why it waits.</summary>
    public const float UnreachableNoticeAfter = 5.0f;
    public const string Unreachable = "Нет связи с сервером";
    public const string KeepTrying = "Игра продолжает попытки подключиться…";
    private const float ProfileFollowUpDelay = 0.25f;
    private const int SlowMs = 3000;
    private const float Never = -999f;

    // Scene references; any may be missing, and a missing one is skipped.
    public Text? text;
    public InputField? loginInputField;
    public InputField? passwordInputField;
    public Text? nickName1;
    public Text? nickName2;
    public Text? login1;
    public Text? login2;
    public Text? countClicks;
    public Text? referralCode;
    public Text? countFriends;
    public GameObject? errorPanel;
    public Text? errorText;
    public Text? errorDetails;
    public Image? profileImage1;
    public Image? profileImage2;
    public Sprite? defaultSprite;
    public GameObject? profileScreen;
    public GameObject? loginScreen;
    public GameObject? inviteScreen;
    public GameObject? whiteImage;
    public GameObject? imageBlue;
    /// <summary>The account screens closed after a login.</summary>
    public List<GameObject> otherScreens = new();
    public ChangeImageOnFullScreen? changeImageOnFullScreen;
    public ShareCode? shareCode;
    public BuyBlockAd? buyBlockAd;
    public BuyAutoclicker? buyAutoclicker;
    public ChangePassword? changePassword;
    /// <summary>The bottom menu; a logout turns it back to the clicker, where the next login lands.</summary>
    public MenuPanel? menuPanel;

    private bool _reloginInFlight;
    private float _lastReloginTime = Never;
    private bool _credsRejected;
    private bool _autoLoginActive;
    private float _lastForcedRefresh = Never;
    private bool _authInFlight;
    private float _authStartedAt = Never;
    private float _autoLoginStartedAt = Never;
    // The start-up login's exchange under way, and the player's words for its last failure.
    private ApiCall<ResponseData>? _autoCall;
    private string? _autoFailure;
    // The reason the loading screen shows now, so an unchanged one is not built again.
    private string? _shownReason;

    /// <summary>The start-up login loop is still trying.</summary>
    public bool AutoLoginActive => _autoLoginActive;

    protected override void Start()
    {
        if (PlayerPrefs.GetInt(PrefKeys.RegEmailPending, 0) == 1)
        {
            // The app was left while the e-mail waited for confirmation: start clean from the form.
            PlayerInfo.ForgetCredentials();
            PlayerPrefs.SetInt(PrefKeys.RegEmailPending, 0);
            PlayerPrefs.Save();
            whiteImage?.SetActive(false);
            loginScreen?.SetActive(true);
        }
        else if (PlayerInfo.Login.Length > 0 && PlayerInfo.Password.Length > 0)
        {
            StartCoroutine(AutoLogin());
        }
        else
        {
            whiteImage?.SetActive(false);
            loginScreen?.SetActive(true);
        }
    }

    /// <summary>
    /// Connection watch: once a heartbeat says the network is up, the connection error goes. While
    /// the start-up login keeps failing, the loading screen says so.
    /// </summary>
    protected override void Update()
    {
        if (_autoLoginActive) ShowAutoLoginTrouble();
        if (!GameManager.HeartbeatRan || !GameManager.NetworkOk) return;
        if (imageBlue is not null && imageBlue.ActiveSelf) imageBlue.SetActive(false);
        HideConnectionError();
    }

    private IEnumerator AutoLogin()
    {
        _autoLoginActive = true;
        _autoLoginStartedAt = Time.TimeSinceStart;
        _autoFailure = null;
        _shownReason = null;
        LoadingOverlay.Show();
        whiteImage?.SetActive(false);
        while (_autoLoginActive)
        {
            var token = PlayerInfo.AuthToken;
            yield return token.Length > 0 ? Request(TokenJson(token), autoLogin: true) : LoginRequest(PlayerInfo.Login, PlayerInfo.Password, autoLogin: true);
            // Any reply that is ours ends the loop; failures and foreign replies try again.
            if (!_autoLoginActive) break;
            yield return new WaitForSeconds(AutoLoginInterval);
        }
        _autoCall = null;
        LoadingOverlay.SetNotice(null);
        LoadingOverlay.Hide();
    }

    /// <summary>
    /// Once the start-up login has tried for a while and an attempt failed, the loading screen says
    /// that the service is out of reach and that the game keeps trying; a slow start alone says nothing.
    /// </summary>
    private void ShowAutoLoginTrouble()
    {
        if (Time.TimeSinceStart - _autoLoginStartedAt < UnreachableNoticeAfter) return;
        var reason = _autoCall is { LastResult: not (WebRequestResult.InProgress or WebRequestResult.Success) } call ? call.ErrorText : _autoFailure;
        // Asked every frame while the login waits: the notice is built only when its reason changes.
        if (reason is null || reason == _shownReason) return;
        _shownReason = reason;
        LoadingOverlay.SetNotice(Unreachable, reason.Length > 0 ? KeepTrying + "\n" + reason : KeepTrying);
    }

    /// <summary>The login button.</summary>
    public void StartAuthorization()
    {
        if (_authInFlight && Time.TimeSinceStart - _authStartedAt < AuthFlightTimeout) return;
        var login = loginInputField?.Text ?? "";
        var password = passwordInputField?.Text ?? "";
        if (login.Length == 0 || password.Length == 0)
        {
            ShowError("Не все поля заполнены");
            return;
        }
        errorPanel?.SetActive(false);
        StartCoroutine(ButtonLogin(login, password));
    }

    private IEnumerator ButtonLogin(string login, string password)
    {
        _authInFlight = true;
        _authStartedAt = Time.TimeSinceStart;
        LoadingOverlay.Show();
        yield return LoginRequest(login, password);
        LoadingOverlay.Hide();
        _authInFlight = false;
    }

    public void StartAuthorizationWithToken() => StartCoroutine(Request(TokenJson(PlayerInfo.AuthToken)));

    /// <summary>A fresh profile from the service, at most once in <see cref="ForcedRefreshCooldown"/>.</summary>
    public void RefreshFromServer()
    {
        if (PlayerInfo.AuthToken.Length == 0) return;
        if (Time.TimeSinceStart - _lastForcedRefresh < ForcedRefreshCooldown) return;
        _lastForcedRefresh = Time.TimeSinceStart;
        StartAuthorizationWithToken();
    }

    /// <summary>The automatic re-login after a lost session, spaced and stopped once the service refused the stored pair.</summary>
    public void StartAuthorizationWithLogin()
    {
        if (_credsRejected || _reloginInFlight) return;
        if (Time.TimeSinceStart - _lastReloginTime < ReloginCooldown) return;
        _reloginInFlight = true;
        _lastReloginTime = Time.TimeSinceStart;
        StartCoroutine(LoginRequest(PlayerInfo.Login, PlayerInfo.Password));
    }

    public void RetryActivationCheck()
    {
        var login = PlayerInfo.Login;
        var password = PlayerInfo.Password;
        if (login.Length == 0 || password.Length == 0)
        {
            changeImageOnFullScreen?.Hide();
            ShowAuthScreen();
            return;
        }
        _credsRejected = false;
        StartCoroutine(LoginRequest(login, password));
    }

    /// <summary>After a password change: the e-mail shown on the profile with the new password.</summary>
    public void StartAuthorizationWithNewPassword()
    {
        var shown = login1?.Value ?? "";
        var login = shown.Length > 7 ? shown[7..] : "";
        StartCoroutine(LoginRequest(login, changePassword?.passwordInputField3?.Text ?? ""));
    }

    /// <summary>The profile button.</summary>
    public void OpenScreen()
    {
        StartAuthorizationWithToken();
        profileScreen?.SetActive(true);
    }

    public void OpenInviteScreen()
    {
        if (PlayerInfo.AuthToken.Length > 0) inviteScreen?.SetActive(true);
        else ShowAndroidToastMessage("Необходимо авторизоваться в приложении");
    }

    /// <summary>
    /// Back to the login form with the stored credentials gone; the personal envelope key stays. The
    /// form's own note says why, where the player looks next, and stays until the player moves on.
    /// </summary>
    public void KickToLogin(string reason)
    {
        PlayerInfo.ForgetCredentials();
        PlayerPrefs.Save();
        ShowAuthScreen();
        if (reason.Length > 0)
        {
            if (errorText is not null) ShowError(reason);
            else ShowAndroidToastMessage(reason);
        }
        Debug.Log("KickToLogin: " + reason);
    }

    /// <summary>The login form over everything, empty of the last password, with the clicker behind it for the next login.</summary>
    public void ShowAuthScreen()
    {
        whiteImage?.SetActive(false);
        CloseOtherScreen();
        profileScreen?.SetActive(false);
        inviteScreen?.SetActive(false);
        loginScreen?.SetActive(true);
        if (passwordInputField is not null) passwordInputField.Text = "";
        menuPanel?.OnClickButton(0);
    }

    public void CloseOtherScreen()
    {
        foreach (var screen in otherScreens)
            if (screen is not null) screen.SetActive(false);
    }

    /// <summary>A short message over the game, like a phone's toast.</summary>
    public static void ShowAndroidToastMessage(string message) => PlatformServices.Current.Toasts.Show(message);

    private IEnumerator LoginRequest(string login, string password, bool autoLogin = false) =>
        Request(LoginJson(login, password), autoLogin, new Credentials(login, password));

    /// <summary>
    /// One "auth" exchange: three attempts with a watchdog, then the reply's effects. A login with
    /// e-mail and password carries the pair it sent, which becomes the stored one once accepted.
    /// </summary>
    private IEnumerator Request(string json, bool autoLogin = false, Credentials? sentPair = null)
    {
        var start = Time.RealtimeSinceStartupAsDouble;
        var body = ApiBody.Wrapped(Crypto.Pack(json));
        var call = new ApiCall<ResponseData>("auth", body, RetryPolicy.Auth, ApiLogLines.Authorization);
        if (autoLogin) _autoCall = call;
        var sent = Time.RealtimeSinceStartupAsDouble;
        var sentFrame = Time.FrameCount;
        yield return call.Send();
        if (autoLogin)
        {
            _autoCall = null;
            _autoFailure = call.Outcome == ApiOutcome.TransportFailure ? call.ErrorText
                : call.Outcome == ApiOutcome.NotOurs ? "" : null;
        }

        ReportTiming(call, start, sent, sentFrame);
        var wasRelogin = _reloginInFlight;
        _reloginInFlight = false;

        if (call.Outcome == ApiOutcome.TransportFailure)
        {
            if (!_autoLoginActive)
            {
                whiteImage?.SetActive(false);
                imageBlue?.SetActive(true);
                ShowError(ConnectionError, call.ErrorText);
            }
            yield break;
        }

        imageBlue?.SetActive(false);
        HideConnectionError();
        if (text is not null) text.Value = Net.Net.Mask(call.Json);
        if (call.Reply is not { } reply) yield break;

        if (!string.IsNullOrEmpty(reply.kid) && !string.IsNullOrEmpty(reply.ekey)) Crypto.SetPersonal(reply.kid, reply.ekey);
        _autoLoginActive = false;

        if (reply.IsError)
        {
            OnRefused(reply, wasRelogin, sentPair);
            yield break;
        }
        if (reply.token is not null)
        {
            errorPanel?.SetActive(false);
            _credsRejected = false;
            Store(sentPair);
            PlayerInfo.AuthToken = reply.token;
            PlayerPrefs.Save();
            PushRegistrar.OnLoggedIn();
            CloseOtherScreen();
            // The profile comes with the token login that follows.
            yield return new WaitForSeconds(ProfileFollowUpDelay);
            StartAuthorizationWithToken();
            yield break;
        }
        ShowProfile(reply);
    }

    private void OnRefused(ResponseData reply, bool wasRelogin, Credentials? sentPair)
    {
        switch (reply.CodeText)
        {
            case "201":
                whiteImage?.SetActive(false);
                Store(sentPair);
                PlayerPrefs.SetInt(PrefKeys.RegEmailPending, 1);
                PlayerPrefs.Save();
                if (changeImageOnFullScreen is not null)
                {
                    changeImageOnFullScreen.ShowActivationPending(reply.message);
                }
                else
                {
                    ShowError(ChangeImageOnFullScreen.ActivationText(reply.message));
                    loginScreen?.SetActive(true);
                }
                break;
            case "208":
                KickToLogin(KickedElsewhere);
                break;
            default:
                whiteImage?.SetActive(false);
                loginScreen?.SetActive(true);
                if (wasRelogin && reply.CodeText == "202") _credsRejected = true;
                if (changeImageOnFullScreen is not null && changeImageOnFullScreen.IsShowing) changeImageOnFullScreen.Hide();
                if (!string.IsNullOrEmpty(reply.message)) ShowError(reply.message);
                break;
        }
    }

    private void ShowProfile(ResponseData reply)
    {
        whiteImage?.SetActive(false);
        PlayerPrefs.SetInt(PrefKeys.RegEmailPending, 0);
        PlayerPrefs.Save();

        var nickname = reply.nickname ?? "";
        Set(nickName1, nickname);
        Set(nickName2, "Ник: " + nickname);
        Set(login1, "Email: " + reply.user);
        Set(login2, login1?.Value ?? "Email: " + reply.user);
        Set(countClicks, "Ваш онлайн: " + OnlineText(reply.inGame));
        Set(referralCode, "Ваш промо-код: " + reply.referral_code);
        Set(countFriends, "Приглашено друзей: " + reply.friends);

        GameManager.PlayerInGame = reply.inGame;
        UIManager.UpdateClickCountTexts(reply.clicks);
        if (shareCode is not null) shareCode.code = reply.referral_code ?? "";
        buyBlockAd?.DisableButton(reply.donat);
        if (buyAutoclicker is not null) buyAutoclicker.AuthOwned = reply.donate2 == 1;

        if (!string.IsNullOrEmpty(reply.url_photo)) StartCoroutine(LoadPhoto(reply.url_photo));
        else ShowPhoto(defaultSprite);

        changeImageOnFullScreen?.ChangeImage(1);
        PushRegistrar.OnLoggedIn();
        UpdateClicks.auth = false;
    }

    /// <summary>"Ваш онлайн: " follows with months, days and hours that are not zero, or "меньше часа".</summary>
    public static string OnlineText(int seconds)
    {
        var days = seconds / 86400;
        var hours = seconds % 86400 / 3600;
        var text = (days >= 30 ? string.Format(CultureInfo.InvariantCulture, "{0} мес. ", days / 30) : "")
            + (days % 30 > 0 ? string.Format(CultureInfo.InvariantCulture, "{0} дн. ", days % 30) : "")
            + (hours > 0 ? string.Format(CultureInfo.InvariantCulture, "{0} час.", hours) : "");
        return text.Length == 0 ? "меньше часа" : text;
    }

    private IEnumerator LoadPhoto(string url)
    {
        using var request = WebRequest.GetTexture(url);
        yield return request.SendWebRequest();
        if (request.Result != WebRequestResult.Success || request.DownloadedTexture is not { } texture)
        {
            Debug.Log("Error loading image: " + request.Error);
            yield break;
        }
        ShowPhoto(Sprite.Create(PhotoCrop.CenteredSquare(texture)));
    }

    private void ShowPhoto(Sprite? sprite)
    {
        if (profileImage1 is not null) profileImage1.Sprite = sprite;
        if (profileImage2 is not null) profileImage2.Sprite = sprite;
    }

    private void ReportTiming(ApiCall<ResponseData> call, double start, double sent, int sentFrame)
    {
        var now = Time.RealtimeSinceStartupAsDouble;
        var total = Ms(now - start);
        if (total <= SlowMs && call.LastResult == WebRequestResult.Success) return;
        RemoteLogger.Event("auth_slow", total,
            "prep=" + Ms(sent - start) + ";net=" + Ms(now - sent) + ";кадров=" + (Time.FrameCount - sentFrame)
            + ";попыток=" + call.Attempts + ";start=" + Ms(start) + ";res=" + call.LastResult);
    }

    private static int Ms(double seconds) => (int)Math.Round(seconds * 1000, MidpointRounding.ToEven);

    /// <summary>The form's note; the details line belongs to this message only, so an earlier cause never stays under a new one.</summary>
    private void ShowError(string message, string details = "")
    {
        if (errorText is not null) errorText.Value = message;
        if (errorDetails is not null) errorDetails.Value = details;
        errorPanel?.SetActive(true);
    }

    private void HideConnectionError()
    {
        if (errorPanel is not null && errorPanel.ActiveSelf && errorText?.Value == ConnectionError) errorPanel.SetActive(false);
    }

    /// <summary>
    /// The pair a login sent becomes the stored one, so the automatic re-login later sends what the
    /// service accepted, also after a password change; a token login stores none.
    /// </summary>
    private static void Store(Credentials? pair)
    {
        if (pair is not { } p || p.Login.Length == 0 || p.Password.Length == 0) return;
        PlayerInfo.Login = p.Login;
        PlayerInfo.Password = p.Password;
    }

    private static void Set(Text? label, string value)
    {
        if (label is not null) label.Value = value;
    }

    private static string LoginJson(string login, string password) =>
        JsonSerializer.Serialize(new LoginData(login, password));

    private static string TokenJson(string token) => JsonSerializer.Serialize(new TokenData(token));

    private sealed record LoginData(string login, string password);

    private sealed record TokenData(string token);

    private readonly record struct Credentials(string Login, string Password);
}
