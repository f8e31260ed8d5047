using Tivoka.Engine;

namespace Tivoka.Game.Account;

/// <summary>
/// Accounts: the full-screen message panel that tells the player how an account step ended, with
/// one picture, one text and one follow-up action per case. The component sits on the panel itself.
/// </summary>
public sealed class ChangeImageOnFullScreen : Behaviour
{
    public const int ActivationPendingCase = 5;
    public const int NoticeCase = 6;
    /// <summary>A refused request: the warning picture, never the picture of the success it did not bring.</summary>
    public const int RefusedCase = 7;
    public const string SpamHint = "(Проверьте раздел СПАМ)";

    /// <summary>The texts of the cases when the scene sets none.</summary>
    public static readonly string[] DefaultMessages =
    [
        "ДЛЯ АКТИВАЦИИ АККАУНТА ПЕРЕЙДИТЕ В ПОЧТУ\n" + SpamHint,
        "Вы успешно зарегистрированы!",
        "",
        "Пароль успешно обновлен!",
        "ПЕРЕЙДИТЕ В ПОЧТУ ДЛЯ СБРОСА ПАРОЛЯ\n" + SpamHint,
        "Аккаунт не активирован. Пожалуйста, активируйте аккаунт.\n" + SpamHint,
        "",
        "",
    ];

    public Image? image;
    /// <summary>One picture per case, indexed by case; a missing one leaves the picture as it is.</summary>
    public Sprite?[] sprite = [];
    public Authorization? authorization;
    public Text? messageText;
    /// <summary>Per-case texts set in the scene; an empty one falls back to <see cref="DefaultMessages"/>.</summary>
    public string[] messages = [];

    public int caseInt { get; private set; }

    public bool IsShowing => GameObject.ActiveSelf;

    /// <summary>The activation-pending text: the server's message, or the default, with the spam hint unless it mentions spam.</summary>
    public static string ActivationText(string? serverMessage)
    {
        var text = serverMessage?.Trim() ?? "";
        if (text.Length == 0) text = "Аккаунт не активирован. Пожалуйста, активируйте аккаунт.";
        return text.Contains("СПАМ", StringComparison.OrdinalIgnoreCase) ? text : text + "\n" + SpamHint;
    }

    /// <summary>Sets the case, its text and picture; the panel stays as it is.</summary>
    public void ChangeImage(int value)
    {
        caseInt = value;
        var custom = value >= 0 && value < messages.Length ? messages[value] : null;
        var fallback = value >= 0 && value < DefaultMessages.Length ? DefaultMessages[value] : "";
        ShowMessage(string.IsNullOrEmpty(custom) ? fallback : custom);
        if (image is not null && value >= 0 && value < sprite.Length && sprite[value] is { } picture) image.Sprite = picture;
    }

    public void ShowMessage(string text)
    {
        if (messageText is not null) messageText.Value = text;
    }

    public void ShowActivationPending(string? serverMessage)
    {
        ChangeImage(ActivationPendingCase);
        ShowMessage(ActivationText(serverMessage));
        Show();
    }

    public void ShowNotice(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        ChangeImage(NoticeCase);
        ShowMessage(text);
        Show();
    }

    /// <summary>Says that a request was refused, with its reason.</summary>
    public void ShowRefusal(string text)
    {
        ChangeImage(RefusedCase);
        ShowMessage(text);
        Show();
    }

    public void Show() => GameObject.SetActive(true);

    public void Hide() => GameObject.SetActive(false);

    /// <summary>The panel's button: the follow-up of the current case.</summary>
    public void Action()
    {
        switch (caseInt)
        {
            case 0:
                authorization?.CloseOtherScreen();
                authorization?.StartAuthorizationWithToken();
                Hide();
                break;
            case 2:
                authorization?.StartAuthorizationWithToken();
                ShowMessage("");
                Hide();
                break;
            case 3:
                authorization?.CloseOtherScreen();
                authorization?.StartAuthorizationWithNewPassword();
                Hide();
                break;
            case 4:
                Hide();
                authorization?.ShowAuthScreen();
                break;
            case ActivationPendingCase:
                // The panel stays until the reply of the retried login decides.
                authorization?.RetryActivationCheck();
                break;
            default:
                Hide();
                break;
        }
    }
}
