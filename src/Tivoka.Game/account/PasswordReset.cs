/*
 * Sends the typed address to the service as a packed form and shows the outcome on screen.
 * ResetPassword checks the field and starts Send as a coroutine, which waits for the call and then
 * ends in one of three ways: no reply, a refusal or success. An empty field or a missing reply
 * goes to the error panel, while a refusal prefers the full-screen notice when one is set.
 */
using System.Collections;
using System.Text.Json;
using Tivoka.Engine;
using Tivoka.Game.Net;

namespace Tivoka.Game.Account;

/// <summary>Accounts: asks the service to mail a password-reset link to an address.</summary>
public sealed class PasswordReset : Behaviour
{
    private static readonly ApiLogLines Lines = ApiLogLines.PasswordReset("Ошибка отправки запроса на сброс пароля: ");
    /// <summary>A refusal that comes without words of its own.</summary>
    public const string RefusedWithoutReason = "Не удалось отправить письмо для сброса пароля — попробуйте ещё раз";

    public InputField? loginInputField;
    public GameObject? errorPanel;
    /// <summary>The error panel's own text; found in the panel when not set.</summary>
    public Text? errorText;
    public ChangeImageOnFullScreen? changeImageOnFullScreen;

    public void ResetPassword()
    {
        var email = loginInputField?.Text ?? "";
        if (email.Length == 0)
        {
            ShowError("Заполните поле");
            return;
        }
        errorPanel?.SetActive(false);
        StartCoroutine(Send(email));
    }

    private IEnumerator Send(string email)
    {
        var packed = Crypto.Pack(JsonSerializer.Serialize(new ResetData(email)));
        var call = new ApiCall<ApiReply>("password_reset_email", ApiBody.PackedForm(packed), RetryPolicy.Once, Lines);
        yield return call.Send();
        // Without a reply there is no refusal to read, so this test has to come before IsError.
        if (call.Reply is not { } reply)
        {
            ShowError("Ошибка");
            yield break;
        }
        if (reply.IsError)
        {
            var message = string.IsNullOrWhiteSpace(reply.message) ? RefusedWithoutReason : reply.message;
            if (changeImageOnFullScreen is not null)
            {
                errorPanel?.SetActive(false);
                changeImageOnFullScreen.ShowNotice(message);
            }
            else ShowError(message);
            yield break;
        }
        changeImageOnFullScreen?.ChangeImage(4);
        changeImageOnFullScreen?.Show();
        errorPanel?.SetActive(false);
    }

    private void ShowError(string message)
    {
        // Inactive children are searched too, since the panel may still be hidden here: its text
        // is filled before it is shown.
        var label = errorText ?? errorPanel?.GetComponentInChildren<Text>(includeInactive: true);
        if (label is not null) label.Value = message;
        errorPanel?.SetActive(true);
    }

    /// <summary>
    /// The property name becomes the JSON key, so renaming it changes the request.
    /// </summary>
    private sealed record ResetData(string email);
}
