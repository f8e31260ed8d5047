using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Account;
using Tivoka.Game.Scene.Art;

namespace Tivoka.Game.Scene;

/// <summary>The profile: photo, nickname and e-mail, the online time and the promo code, and the account's actions.</summary>
public sealed record ProfileScreen(GameObject Panel, Text NickName, Image Photo, Button Edit, Button Invite, Button PromoCode, Button Exit, Button Close)
{
    public static ProfileScreen Create(Transform main, Authorization authorization, ExitAccount exitAccount)
    {
        var page = UiKit.Page(main, "Profile");
        var close = UiKit.Header(page, "Профиль");

        UiKit.Card(page, "Hero", 210, 520);
        var photo = UiKit.Avatar(page, "Photo", 270, UiKit.CardFill, authorization.defaultSprite ?? AccountArt.DefaultAvatar);
        UiKit.AtTop(photo, 250, 270, 270);
        var nick = UiKit.FittedLabel(page, "NickName", "Игрок", 72, 40, UiKit.Ink, FontStyles.Bold);
        UiKit.AtTop(nick, 545, UiKit.InnerWidth, 100);
        var login = UiKit.FittedLabel(page, "Login", "Email: ", 40, 28, UiKit.Muted);
        UiKit.AtTop(login, 645, UiKit.InnerWidth, 60);
        var edit = UiKit.IconButton(page, "Edit", MenuArt.Pencil);
        UiKit.Rect(edit).Place(new Vector2(0.5f, 1), new Vector2(UiKit.ContentWidth / 2 - 100, -250), new Vector2(120, 120));

        UiKit.Card(page, "Stats", 770, 380);
        var online = StatRow(page, "Online", 800, UiKit.Gold, "Ваш онлайн: меньше часа");
        var friends = StatRow(page, "Friends", 910, UiKit.Success, "Приглашено друзей: 0");
        var code = StatRow(page, "Code", 1020, UiKit.Accent, "Ваш промо-код: ");
        foreach (var y in new[] { 909f, 1019f })
        {
            var line = UiKit.Rounded(page, "Divider", 1, UiKit.CardLine);
            line.RaycastTarget = false;
            UiKit.AtTop(line, y, UiKit.InnerWidth, 2);
        }

        var invite = UiKit.PrimaryButton(page, "Invite", "Пригласить друга");
        UiKit.AtTop(invite, 1200, UiKit.ContentWidth, UiKit.ButtonHeight);
        var promo = UiKit.SecondaryButton(page, "EnterPromoCode", "Ввести промо-код друга");
        UiKit.AtTop(promo, 1380, UiKit.ContentWidth, UiKit.ButtonHeight);
        var exit = UiKit.LinkButton(page, "Exit", "Выйти из аккаунта", UiKit.Danger);
        UiKit.AtTop(exit, 1580, UiKit.ContentWidth, 130);

        var panel = page.GameObject;
        close.OnClick.AddListener(() => panel.SetActive(false));
        invite.OnClick.AddListener(authorization.OpenInviteScreen);
        exit.OnClick.AddListener(() =>
        {
            exitAccount.Exit();
            authorization.ShowAuthScreen();
        });

        authorization.profileScreen = panel;
        authorization.profileImage1 = photo;
        authorization.nickName1 = nick;
        authorization.login1 = login;
        authorization.countClicks = online;
        authorization.countFriends = friends;
        authorization.referralCode = code;
        panel.SetActive(false);
        return new ProfileScreen(panel, nick, photo, edit, invite, promo, exit, close);
    }

    /// <summary>One line of the stats card: a coloured marker and the text the profile reply fills.</summary>
    private static Text StatRow(RectTransform page, string name, float top, Color marker, string value)
    {
        var dot = UiKit.Picture(page, name + "Marker", ShapeSprites.Circle(28), marker);
        dot.RaycastTarget = false;
        dot.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(-UiKit.InnerWidth / 2 + 14, -top - 41), new Vector2(28, 28));
        var text = UiKit.FittedLabel(page, name, value, UiKit.BodySize, 28, UiKit.Ink, alignment: TextAlignmentOptions.Left);
        text.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(30, -top), new Vector2(UiKit.InnerWidth - 60, 110));
        return text;
    }
}
