/*
 * Builds the invite page and wires it in one pass. Create lays out the gift, the text, the code
 * card and two buttons, then adds ShareCode and PromoCodeLabel to the page's own object and links
 * them. ShareCode supplies the code and handles both buttons, while PromoCodeLabel copies the code
 * into the card when the page is enabled. Authorization is given the page and the ShareCode, and
 * the page is left hidden.
 */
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

        var column = UiKit.Column(page, "Content", 210);
        var gift = UiKit.Sized(UiKit.Picture(column, "Gift", AccountArt.Gift, Color.White, keepAspect: true), 340, 340);
        gift.RaycastTarget = false;
        UiKit.Gap(column, 40);
        UiKit.Flow(UiKit.Paragraph(column, "About",
            "Отправьте другу свой промо-код. Друг введёт его в профиле и получит бонусные клики.", UiKit.BodySize, UiKit.Ink, lineSpacing: 4),
            UiKit.ContentWidth - 40);

        UiKit.Gap(column, 40);
        var card = UiKit.ColumnCard(column, "CodeCard", new RectOffset(50, 50, 40, 40));
        // The frame has to cover the card rather than take a slot in its column, hence Free before
        // Stretch.
        var edge = UiKit.Free(UiKit.Rounded(card, "Glow", 44, UiKit.Gold.WithAlpha(0.55f), outline: 3));
        edge.RaycastTarget = false;
        edge.RectTransform.Stretch();
        UiKit.Line(card, "CodeCaption", "Ваш промо-код", UiKit.CaptionSize, 28, UiKit.Muted, FontStyles.Bold);
        UiKit.Gap(card, 15);
        // The dash is also what PromoCodeLabel writes while the code is empty, so the card looks
        // the same before and after that check.
        var code = UiKit.Line(card, "Code", "—", 110, 48, UiKit.Gold, FontStyles.Bold);
        code.CharacterSpacing = 6;

        UiKit.Gap(column, 70);
        var copy = UiKit.Sized(UiKit.SecondaryButton(column, "Copy", "Скопировать"), UiKit.ButtonHeight);
        UiKit.Gap(column, 30);
        var share = UiKit.Sized(UiKit.PrimaryButton(column, "Share", "Поделиться"), UiKit.ButtonHeight);

        var panel = page.GameObject;
        var shareCode = panel.AddComponent<ShareCode>();
        // PromoCodeLabel skips its update while its label is null, so it can be added before the
        // two fields below are set.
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
