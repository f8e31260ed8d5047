using System.Collections;
using System.Text.Json;
using Tivoka.Engine;
using Tivoka.Game.Net;

namespace Tivoka.Game.Account;

/// <summary>Accounts: changes the logged-in account's password; the login that follows uses the new one.</summary>
public sealed class ChangePassword : Behaviour
{
    /// <summary>A refusal that comes without words of its own.</summary>
    public const string RefusedWithoutReason = "Не удалось изменить пароль — попробуйте ещё раз";

    public InputField? passwordInputField1;
    public InputField? passwordInputField2;
    /// <summary>The new password repeated; the login after the change reads it.</summary>
    public InputField? passwordInputField3;
    public GameObject? errorPanel;
    public Text? errorText;
    public ChangeImageOnFullScreen? changeImageOnFullScreen;

    public void StartChangePassword()
    {
        var current = passwordInputField1?.Text ?? "";
        var fresh = passwordInputField2?.Text ?? "";
        if (fresh.Length == 0 || current.Length == 0)
        {
            ShowError("Не все поля заполнены");
            return;
        }
        if ((passwordInputField3?.Text ?? "") != fresh)
        {
            ShowError("Пароли не совпадают");
            return;
        }
        errorPanel?.SetActive(false);
        StartCoroutine(Send(current, fresh));
    }

    private IEnumerator Send(string current, string fresh)
    {
        var json = JsonSerializer.Serialize(new LoginData(PlayerInfo.AuthToken, current, fresh));
        var call = new ApiCall<ApiReply>("password_reset_m", ApiBody.Wrapped(Crypto.Pack(json)), RetryPolicy.Once, ApiLogLines.ChangePassword);
        yield return call.Send();
        if (call.Reply is not { } reply)
        {
            ShowError("Ошибка соединения");
            yield break;
        }
        if (reply.IsError)
        {
            ShowError(string.IsNullOrWhiteSpace(reply.message) ? RefusedWithoutReason : reply.message);
            yield break;
        }
        // The service now knows only the new password: the automatic re-login must send it.
        PlayerInfo.Password = fresh;
        PlayerPrefs.Save();
        changeImageOnFullScreen?.ChangeImage(3);
        changeImageOnFullScreen?.Show();
        errorPanel?.SetActive(false);
    }

    private void ShowError(string message)
    {
        if (errorText is not null) errorText.Value = message;
        errorPanel?.SetActive(true);
    }

    private sealed record LoginData(string token, string currentPassword, string newPassword);
}
