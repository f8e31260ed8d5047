/*
 * Builds the profile page and hands its parts to the code that fills them. Create lays out a hero
 * card, a stats card and the account buttons, with StatRow and Divider making the stats lines. The
 * texts hold starting values; Authorization receives the page, the photo and the text objects
 * through its fields. Close, invite and exit are wired here, while the edit and promo-code buttons
 * are returned in the record for the caller to wire.
 */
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

        var column = UiKit.Column(page, "Content", 210);
        var hero = UiKit.ColumnCard(column, "Hero", new RectOffset(50, 50, 40, 30));
        // Lets the 270-wide photo keep its size instead of being widened to the card by the
        // column.
        hero.GameObject.GetComponent<VerticalLayoutGroup>()!.ChildForceExpandWidth = false;
        var photo = UiKit.Sized(UiKit.Avatar(hero, "Photo", 270, UiKit.CardFill, authorization.defaultSprite ?? AccountArt.DefaultAvatar), 270, 270);
        UiKit.Gap(hero, 25);
        var nick = UiKit.Flow(UiKit.Line(hero, "NickName", "Игрок", 72, 40, UiKit.Ink, FontStyles.Bold));
        var login = UiKit.Flow(UiKit.Line(hero, "Login", "Email: ", 40, 28, UiKit.Muted));
        // Freed from the card's column so that Place can pin the pencil to the top right corner;
        // as a column item it would take a line below the login.
        var edit = UiKit.Free(UiKit.IconButton(hero, "Edit", MenuArt.Pencil));
        UiKit.Rect(edit).Place(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(120, 120));

        UiKit.Gap(column, 50);
        var stats = UiKit.ColumnCard(column, "Stats", new RectOffset(50, 50, 20, 20));
        var online = StatRow(stats, "Online", UiKit.Gold, "Ваш онлайн: меньше часа");
        Divider(stats);
        var friends = StatRow(stats, "Friends", UiKit.Success, "Приглашено друзей: 0");
        Divider(stats);
        var code = StatRow(stats, "Code", UiKit.Accent, "Ваш промо-код: ");

        UiKit.Gap(column, 50);
        var invite = UiKit.Sized(UiKit.PrimaryButton(column, "Invite", "Пригласить друга"), UiKit.ButtonHeight);
        UiKit.Gap(column, 30);
        var promo = UiKit.Sized(UiKit.SecondaryButton(column, "EnterPromoCode", "Ввести промо-код друга"), UiKit.ButtonHeight);
        UiKit.Gap(column, 40);
        var exit = UiKit.Sized(UiKit.LinkButton(column, "Exit", "Выйти из аккаунта", UiKit.Danger), 130);

        var panel = page.GameObject;
        close.OnClick.AddListener(() => panel.SetActive(false));
        invite.OnClick.AddListener(authorization.OpenInviteScreen);
        // Leaves the account first and shows the sign-in screen second, the same order as the exit
        // row in MenuWindow.
        exit.OnClick.AddListener(() =>
        {
            exitAccount.Exit();
            authorization.ShowAuthScreen();
        });

        // These fields are the link between the page and Authorization: a text left out here would
        // keep its starting value as far as Authorization is concerned.
        authorization.profileScreen = panel;
        authorization.profileImage1 = photo;
        authorization.nickName1 = nick;
        authorization.login1 = login;
        // Despite its name, countClicks takes the online-time row, not a number of clicks.
        authorization.countClicks = online;
        authorization.countFriends = friends;
        authorization.referralCode = code;
        panel.SetActive(false);
        return new ProfileScreen(panel, nick, photo, edit, invite, promo, exit, close);
    }

    /// <summary>One line of the stats card: a coloured marker and the text the profile reply fills.</summary>
    private static Text StatRow(RectTransform card, string name, Color marker, string value)
    {
        // The row is 110 high and lays out its two children by hand: a marker 28 wide at the left
        // edge and a text starting at 60, which leaves 32 between them.
        var row = UiKit.Sized(Ui.Create(name + "Row", card).RectTransform!, 110);
        var dot = UiKit.Picture(row, name + "Marker", ShapeSprites.Circle(28), marker);
        dot.RaycastTarget = false;
        dot.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(28, 28));
        var text = UiKit.Line(row, name, value, UiKit.BodySize, 28, UiKit.Ink, alignment: TextAlignmentOptions.Left);
        text.RectTransform.Stretch(60, 0, 0, 0);
        return text;
    }

    private static void Divider(RectTransform card)
    {
        var line = UiKit.Sized(UiKit.Rounded(card, "Divider", 1, UiKit.CardLine), 2);
        line.RaycastTarget = false;
    }
}
