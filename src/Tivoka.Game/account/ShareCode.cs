using Tivoka.Engine.Platform;

namespace Tivoka.Game.Account;

/// <summary>Accounts: the player's promo code, copied or shared as an invitation.</summary>
public sealed class ShareCode : Tivoka.Engine.Behaviour
{
    public string text1 = "Играй в Тивоку со мной! Мой промо-код:";
    public string text2 = "Введи его в профиле и получи бонус клики.";
    /// <summary>Unset, it names the game's site as it is when the invitation is made.</summary>
    public string? text3;
    /// <summary>The promo code, set by the profile reply.</summary>
    public string code = "";

    public string InvitationText => text1 + " " + code + "\n\n" + text2 + "\n\n" + (text3 ?? "Скачать игру: " + Net.ApiBase.Page("/"));

    public void CopyToClipboard()
    {
        PlatformServices.Current.Clipboard.SetText(code);
        PlatformServices.Current.Toasts.Show("Скопировано в буфер обмена");
    }

    /// <summary>A desktop has no share sheet: the invitation goes to the clipboard, ready to paste anywhere.</summary>
    public void Share()
    {
        PlatformServices.Current.Clipboard.SetText(InvitationText);
        PlatformServices.Current.Toasts.Show("Приглашение скопировано — вставьте его в сообщение другу");
    }
}
