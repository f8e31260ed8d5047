using Tivoka.Engine;
using Tivoka.Game.Account;
using Tivoka.Game.Scene.Art;

namespace Tivoka.Game.Scene;

/// <summary>The invitation: the player's promo code, big, with copy and share.</summary>
public sealed record InviteScreen(GameObject Panel, ShareCode ShareCode, Button Copy, Button Share, Button Close)
{
    public static InviteScreen Create(Transform main, Authorization authorization)
    {
        var page = UiKit.Page(main, "Invite");
        var close = UiKit.Header(page, "Пригласить друга");

        var gift = UiKit.Picture(page, "Gift", AccountArt.Gift, Color.White, keepAspect: true);
        gift.RaycastTarget = false;
        UiKit.AtTop(gift, 210, 340, 340);
        var about = UiKit.FittedLabel(page, "About",
            "Отправьте другу свой промо-код. Друг введёт его в профиле и получит бонусные клики.", UiKit.BodySize, 32, UiKit.Ink);
        UiKit.AtTop(about, 590, UiKit.ContentWidth - 40, 170);

        var card = UiKit.Card(page, "CodeCard", 800, 320);
        var edge = UiKit.Rounded(card, "Glow", 44, UiKit.Gold.WithAlpha(0.55f), outline: 3);
        edge.RaycastTarget = false;
        edge.RectTransform.Stretch();
        UiKit.AtTop(UiKit.Label(page, "CodeCaption", "Ваш промо-код", UiKit.CaptionSize, UiKit.Muted, FontStyles.Bold), 840, UiKit.InnerWidth, 50);
        var code = UiKit.FittedLabel(page, "Code", "—", 110, 48, UiKit.Gold, FontStyles.Bold);
        code.CharacterSpacing = 6;
        UiKit.AtTop(code, 905, UiKit.InnerWidth, 170);

        var copy = UiKit.SecondaryButton(page, "Copy", "Скопировать");
        UiKit.AtTop(copy, 1190, UiKit.ContentWidth, UiKit.ButtonHeight);
        var share = UiKit.PrimaryButton(page, "Share", "Поделиться");
        UiKit.AtTop(share, 1370, UiKit.ContentWidth, UiKit.ButtonHeight);

        var panel = page.GameObject;
        var shareCode = panel.AddComponent<ShareCode>();
        var label = panel.AddComponent<PromoCodeLabel>();
        label.shareCode = shareCode;
        label.label = code;
        copy.OnClick.AddListener(shareCode.CopyToClipboard);
        share.OnClick.AddListener(shareCode.Share);
        close.OnClick.AddListener(() => panel.SetActive(false));

        authorization.inviteScreen = panel;
        authorization.shareCode = shareCode;
        panel.SetActive(false);
        return new InviteScreen(panel, shareCode, copy, share, close);
    }
}
