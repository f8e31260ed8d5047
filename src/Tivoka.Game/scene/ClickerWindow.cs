using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Account;
using Tivoka.Game.Scene.Art;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Scene;

/// <summary>
/// The clicker's window, first of the bottom menu: the player's chip and balance on top, the balance
/// big, the click area with the coin in the middle, and the profile and the invitation under it.
/// </summary>
public sealed record ClickerWindow(GameObject Panel, RectTransform ClickArea, Button Profile, Button OpenProfile, Button Invite)
{
    private const float BarHeight = 190;

    public static ClickerWindow Create(Transform main, Authorization authorization, UIManager ui)
    {
        var page = UiKit.Window(main, "Clicker", null);

        var bar = Ui.Create<Image>("TopBar", page);
        bar.Color = UiKit.Bar;
        bar.RaycastTarget = false;
        bar.RectTransform.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, BarHeight));
        bar.RectTransform.AnchorMin = new Vector2(0, 1);
        bar.RectTransform.AnchorMax = new Vector2(1, 1);
        var rule = UiKit.Picture(bar.RectTransform, "Rule", ShapeSprites.VerticalGradient(UiKit.CardLine, UiKit.Bar.WithAlpha(0)), Color.White);
        rule.RaycastTarget = false;
        rule.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, -12), new Vector2(0, 12));
        rule.RectTransform.AnchorMin = Vector2.Zero;
        rule.RectTransform.AnchorMax = new Vector2(1, 0);

        // The player's chip: a tap opens the profile.
        var chip = Ui.Create<Image>("ProfileButton", bar.RectTransform);
        chip.Color = Color.Clear;
        chip.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(620, 150));
        var profile = chip.GameObject.AddComponent<Button>();
        var avatar = UiKit.Avatar(chip.RectTransform, "Avatar", 124, UiKit.Bar, authorization.defaultSprite ?? AccountArt.DefaultAvatar);
        avatar.RaycastTarget = false;
        avatar.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(124, 124));
        profile.TargetGraphic = avatar;
        var nick = UiKit.FittedLabel(chip.RectTransform, "NickName", "Ник: ", UiKit.BodySize, 30, UiKit.Ink, FontStyles.Bold, TextAlignmentOptions.Left);
        nick.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(156, 26), new Vector2(460, 60));
        var login = UiKit.FittedLabel(chip.RectTransform, "Login", "Email: ", 32, 22, UiKit.Muted, alignment: TextAlignmentOptions.Left);
        login.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(156, -32), new Vector2(460, 46));

        var pill = UiKit.Rounded(bar.RectTransform, "Balance", 50, UiKit.NightDeep);
        pill.RaycastTarget = false;
        pill.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(330, 104));
        var pillEdge = UiKit.Rounded(pill.RectTransform, "Edge", 50, UiKit.Gold.WithAlpha(0.4f), outline: 2);
        pillEdge.RaycastTarget = false;
        pillEdge.RectTransform.Stretch();
        var pillCoin = UiKit.Picture(pill.RectTransform, "Coin", RobuxCoin.Sprite, Color.White, keepAspect: true);
        pillCoin.RaycastTarget = false;
        pillCoin.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(80, 80));
        var pillCount = UiKit.FittedLabel(pill.RectTransform, "Count", "0", 50, 28, UiKit.Gold, FontStyles.Bold, TextAlignmentOptions.Right);
        pillCount.RectTransform.Stretch(104, 0, 30, 0);

        // The balance, big.
        UiKit.AtTop(UiKit.Label(page, "Caption", "Ваш баланс", 44, UiKit.Muted, FontStyles.Bold), 236, UiKit.InnerWidth, 56);
        var count = UiKit.FittedLabel(page, "Count", "0", 130, 60, UiKit.Gold, FontStyles.Bold);
        count.UnderlayEnabled = true;
        count.UnderlayColor = new Color(0, 0, 0, 0.45f);
        count.UnderlayOffsetY = -0.35f;
        count.UnderlaySoftness = 0.4f;
        UiKit.AtTop(count, 292, UiKit.InnerWidth, 150);

        // The stage of the click button: the coin under its ripples, on a card of its own.
        var area = UiKit.Card(page, "ClickArea", 480, 900);
        var glow = UiKit.Picture(area, "CoinGlow", KitArt.Glow, UiKit.Gold.WithAlpha(0.38f));
        glow.RaycastTarget = false;
        glow.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 820));
        var ripples = UiKit.Picture(area, "Ripples", EntryArt.Ripples, UiKit.Gold.WithAlpha(0.45f), keepAspect: true);
        ripples.RaycastTarget = false;
        ripples.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 760));
        var coin = UiKit.Picture(area, "BigCoin", RobuxCoin.Sprite, Color.White, keepAspect: true);
        coin.RaycastTarget = false;
        coin.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 500));

        var openProfile = UiKit.PrimaryButton(page, "OpenProfile", "Мой профиль");
        UiKit.Rect(openProfile).Place(new Vector2(0.5f, 1), new Vector2(-235, -1430), new Vector2(450, UiKit.ButtonHeight));
        var invite = UiKit.SecondaryButton(page, "Invite", "Пригласить друга");
        UiKit.Rect(invite).Place(new Vector2(0.5f, 1), new Vector2(235, -1430), new Vector2(450, UiKit.ButtonHeight));

        profile.OnClick.AddListener(authorization.OpenScreen);
        openProfile.OnClick.AddListener(authorization.OpenScreen);
        invite.OnClick.AddListener(authorization.OpenInviteScreen);
        ui.clickCountTexts.Add(pillCount);
        ui.clickCountTexts.Add(count);
        authorization.nickName2 = nick;
        authorization.login2 = login;
        authorization.profileImage2 = avatar;
        return new ClickerWindow(page.GameObject, area, profile, openProfile, invite);
    }
}
