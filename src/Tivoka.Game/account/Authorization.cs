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

    private bool _reloginInFlight;
    private float _lastReloginTime = Never;
    private bool _credsRejected;
    private bool _autoLoginActive;
    private float _lastForcedRefresh = Never;
    private bool _authInFlight;
    private float _authStartedAt = Never;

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

    /// <summary>Connection watch: once a heartbeat says the network is up, the connection error goes.</summary>
    protected override void Update()
    {
        if (!GameManager.HeartbeatRan || !GameManager.NetworkOk) return;
        if (imageBlue is not null && imageBlue.ActiveSelf) imageBlue.SetActive(false);
        HideConnectionError();
    }

    private IEnumerator AutoLogin()
    {
        _autoLoginActive = true;
        LoadingOverlay.Show();
        whiteImage?.SetActive(false);
        while (_autoLoginActive)
        {
            var token = PlayerInfo.AuthToken;
            yield return Request(token.Length > 0 ? TokenJson(token) : LoginJson(PlayerInfo.Login, PlayerInfo.Password));
            // Any reply that is ours ends the loop; failures and foreign replies try again.
            if (!_autoLoginActive) break;
            yield return new WaitForSeconds(AutoLoginInterval);
        }
        LoadingOverlay.Hide();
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
        StartCoroutine(ButtonLogin(LoginJson(login, password)));
    }

    private IEnumerator ButtonLogin(string json)
    {
        _authInFlight = true;
        _authStartedAt = Time.TimeSinceStart;
        LoadingOverlay.Show();
        yield return Request(json);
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
        StartCoroutine(Request(LoginJson(PlayerInfo.Login, PlayerInfo.Password)));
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
        StartCoroutine(Request(LoginJson(login, password)));
    }

    /// <summary>After a password change: the e-mail shown on the profile with the new password.</summary>
    public void StartAuthorizationWithNewPassword()
    {
        var shown = login1?.Value ?? "";
        var login = shown.Length > 7 ? shown[7..] : "";
        StartCoroutine(Request(LoginJson(login, changePassword?.passwordInputField3?.Text ?? "")));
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

    /// <summary>Back to the login form with the stored credentials gone; the personal envelope key stays.</summary>
    public void KickToLogin(string reason)
    {
        PlayerInfo.ForgetCredentials();
        PlayerPrefs.Save();
        whiteImage?.SetActive(false);
        CloseOtherScreen();
        profileScreen?.SetActive(false);
        inviteScreen?.SetActive(false);
        loginScreen?.SetActive(true);
        if (reason.Length > 0) ShowAndroidToastMessage(reason);
        Debug.Log("KickToLogin: " + reason);
    }

    public void ShowAuthScreen()
    {
        whiteImage?.SetActive(false);
        CloseOtherScreen();
        profileScreen?.SetActive(false);
        inviteScreen?.SetActive(false);
        loginScreen?.SetActive(true);
    }

    public void CloseOtherScreen()
    {
        foreach (var screen in otherScreens)
            if (screen is not null) screen.SetActive(false);
    }

    /// <summary>A short message over the game, like a phone's toast.</summary>
    public static void ShowAndroidToastMessage(string message) => PlatformServices.Current.Toasts.Show(message);

    /// <summary>One "auth" exchange: three attempts with a watchdog, then the reply's effects.</summary>
    private IEnumerator Request(string json)
    {
        var start = Time.RealtimeSinceStartupAsDouble;
        var body = ApiBody.Wrapped(Crypto.Pack(json));
        var call = new ApiCall<ResponseData>("auth", body, RetryPolicy.Auth, ApiLogLines.Authorization);
        var sent = Time.RealtimeSinceStartupAsDouble;
        var sentFrame = Time.FrameCount;
        yield return call.Send();

        ReportTiming(call, start, sent, sentFrame);
        var wasRelogin = _reloginInFlight;
        _reloginInFlight = false;

        if (call.Outcome == ApiOutcome.TransportFailure)
        {
            if (!_autoLoginActive)
            {
                whiteImage?.SetActive(false);
                imageBlue?.SetActive(true);
                if (errorDetails is not null) errorDetails.Value = call.Error ?? "";
                ShowError(ConnectionError);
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
            OnRefused(reply, wasRelogin);
            yield break;
        }
        if (reply.token is not null)
        {
            errorPanel?.SetActive(false);
            _credsRejected = false;
            StoreTypedCredentials();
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

    private void OnRefused(ResponseData reply, bool wasRelogin)
    {
        switch (reply.CodeText)
        {
            case "201":
                whiteImage?.SetActive(false);
                StoreTypedCredentials();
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

    private void ShowError(string message)
    {
        if (errorText is not null) errorText.Value = message;
        errorPanel?.SetActive(true);
    }

    private void HideConnectionError()
    {
        if (errorPanel is not null && errorPanel.ActiveSelf && errorText?.Value == ConnectionError) errorPanel.SetActive(false);
    }

    /// <summary>The form's pair becomes the stored one only when both fields are filled.</summary>
    private void StoreTypedCredentials()
    {
        var login = loginInputField?.Text ?? "";
        var password = passwordInputField?.Text ?? "";
        if (login.Length == 0 || password.Length == 0) return;
        PlayerInfo.Login = login;
        PlayerInfo.Password = password;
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
}
