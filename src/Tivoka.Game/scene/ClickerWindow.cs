using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Account;
using Tivoka.Game.Scene.Art;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Scene;

/// <summary>The home page under every other screen: the player's chip and balance on top, the balance big in the middle.</summary>
public sealed record HomeScreen(GameObject Panel, Button Profile, Button OpenProfile, Button Invite)
{
    private const float BarHeight = 190;

    public static HomeScreen Create(Transform main, Authorization authorization, UIManager ui)
    {
        var page = UiKit.Page(main, "Home");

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
        UiKit.Card(page, "BalanceCard", 270, 820);
        var glow = UiKit.Picture(page, "CoinGlow", KitArt.Glow, UiKit.Gold.WithAlpha(0.35f));
        glow.RaycastTarget = false;
        UiKit.AtTop(glow, 250, 560, 560);
        var coin = UiKit.Picture(page, "Coin", RobuxCoin.Sprite, Color.White, keepAspect: true);
        coin.RaycastTarget = false;
        UiKit.AtTop(coin, 360, 340, 340);
        UiKit.AtTop(UiKit.Label(page, "Caption", "Ваш баланс", 46, UiKit.Muted, FontStyles.Bold), 750, UiKit.InnerWidth, 60);
        var count = UiKit.FittedLabel(page, "Count", "0", 150, 60, UiKit.Gold, FontStyles.Bold);
        count.UnderlayEnabled = true;
        count.UnderlayColor = new Color(0, 0, 0, 0.45f);
        count.UnderlayOffsetY = -0.35f;
        count.UnderlaySoftness = 0.4f;
        UiKit.AtTop(count, 820, UiKit.InnerWidth, 180);
        UiKit.AtTop(UiKit.FittedLabel(page, "Note", "Баланс хранится на сервере и сохраняется в вашем аккаунте", 36, 26, UiKit.Muted),
            985, UiKit.InnerWidth, 90);

        var openProfile = UiKit.PrimaryButton(page, "OpenProfile", "Мой профиль");
        UiKit.AtTop(openProfile, 1160, UiKit.ContentWidth, UiKit.ButtonHeight);
        var invite = UiKit.SecondaryButton(page, "Invite", "Пригласить друга");
        UiKit.AtTop(invite, 1340, UiKit.ContentWidth, UiKit.ButtonHeight);

        profile.OnClick.AddListener(authorization.OpenScreen);
        openProfile.OnClick.AddListener(authorization.OpenScreen);
        invite.OnClick.AddListener(authorization.OpenInviteScreen);
        ui.clickCountTexts.Add(pillCount);
        ui.clickCountTexts.Add(count);
        authorization.nickName2 = nick;
        authorization.login2 = login;
        authorization.profileImage2 = avatar;
        return new HomeScreen(page.GameObject, profile, openProfile, invite);
    }
}
