using System.Collections;
using System.Text.Json;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Game.Net;

namespace Tivoka.Game.Account;

/// <summary>
/// Accounts: creates an account from an e-mail and a password. When the service refuses, it checks
/// whether the e-mail belongs to an account that only waits for its confirmation.
/// </summary>
public sealed class Registration : Behaviour
{
    /// <summary>The service's shortest password; a shorter one is refused here, before anything is sent.</summary>
    public const int MinPasswordLength = 8;
    public const string PasswordTooShort = "Пароль должен быть не короче 8 символов";
    /// <summary>The rule as the password field's hint, seen before anything is typed.</summary>
    public const string PasswordRule = "Не короче 8 символов";

    public InputField? loginInputField;
    public InputField? passwordInputField1;
    public InputField? passwordInputField2;
    public GameObject? errorPanel;
    public Text? errorText;
    public GameObject? profileScreen;
    public ChangeImageOnFullScreen? changeImageOnFullScreen;

    private bool _sending;

    /// <summary>A registration is under way.</summary>
    public bool Sending => _sending;

    public void StartRegistration()
    {
        if (_sending) return;
        var email = loginInputField?.Text ?? "";
        var password = passwordInputField1?.Text ?? "";
        if (email.Length == 0 || password.Length == 0)
        {
            ShowError("Не все поля заполнены");
            return;
        }
        if (PasswordProblem(password) is { } problem)
        {
            ShowError(problem);
            return;
        }
        if (password != (passwordInputField2?.Text ?? ""))
        {
            ShowError("Пароли не совпадают");
            return;
        }
        errorPanel?.SetActive(false);
        StartCoroutine(Register(email, password));
    }

    private IEnumerator Register(string email, string password)
    {
        _sending = true;
        var json = JsonSerializer.Serialize(new LoginData(email, password, PlatformServices.Current.Device.UniqueId));
        var call = new ApiCall<RegisterReply>("register", ApiBody.Wrapped(Crypto.Pack(json)), RetryPolicy.Once, ApiLogLines.Registration);
        yield return call.Send();
        if (call.Outcome == ApiOutcome.TransportFailure)
        {
            ShowError("Ошибка соединения");
        }
        else if (call.Reply is { } reply)
        {
            if (reply.IsError)
            {
                yield return ActivationProbe(email, password, reply.message ?? "");
            }
            else if (!string.IsNullOrEmpty(reply.authToken))
            {
                changeImageOnFullScreen?.ChangeImage(0);
                changeImageOnFullScreen?.Show();
                errorPanel?.SetActive(false);
                PlayerInfo.Login = email;
                PlayerInfo.Password = password;
                PlayerInfo.AuthToken = reply.authToken;
                // Until the e-mail is confirmed, the next start begins from a clean form.
                PlayerPrefs.SetInt(PrefKeys.RegEmailPending, 1);
                PlayerPrefs.Save();
            }
        }
        _sending = false;
    }

    /// <summary>The service's wording for a password it would refuse, or null for one it takes.</summary>
    public static string? PasswordProblem(string password) => password.Length < MinPasswordLength ? PasswordTooShort : null;

    /// <summary>A refused e-mail may be this player's own unconfirmed account: then the activation panel opens.</summary>
    private IEnumerator ActivationProbe(string email, string password, string fallback)
    {
        var json = JsonSerializer.Serialize(new LoginData(email, password, ""));
        var call = new ApiCall<ApiReply>("auth", ApiBody.Wrapped(Crypto.Pack(json)), RetryPolicy.Short10,
            ApiLogLines.ActivationProbe);
        yield return call.Send();
        if (call.Outcome == ApiOutcome.Error && call.Reply!.CodeText == "201")
        {
            Debug.Log("Registration: почта занята НЕ активированным аккаунтом — показываем экран активации");
            PlayerInfo.Login = email;
            PlayerInfo.Password = password;
            PlayerPrefs.SetInt(PrefKeys.RegEmailPending, 1);
            PlayerPrefs.Save();
            errorPanel?.SetActive(false);
            if (changeImageOnFullScreen is not null) changeImageOnFullScreen.ShowActivationPending(call.Reply.message);
            else ShowError(ChangeImageOnFullScreen.ActivationText(call.Reply.message));
            yield break;
        }
        ShowError(fallback);
    }

    private void ShowError(string message)
    {
        if (errorText is not null) errorText.Value = message;
        errorPanel?.SetActive(true);
    }

    private sealed record LoginData(string login, string password, string uid_device);

    private sealed class RegisterReply : ApiReply
    {
        public string? activationCode { get; set; }
        public string? authToken { get; set; }
    }
}
