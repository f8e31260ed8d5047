/*
 * Builds the full-screen message that account steps share, and hides it. Create makes a veil over
 * the whole of main with a card whose height follows its content, then puts
 * ChangeImageOnFullScreen on the veil and gives it the picture, the case sprites, the text and the
 * Authorization. The button's tap goes to that component's Action, and Authorization keeps a
 * reference to the component.
 */
using Tivoka.Engine;
using Tivoka.Game.Account;
using Tivoka.Game.Scene.Art;
using Tivoka.Game.Theme;

namespace Tivoka.Game.Scene;

/// <summary>The full-screen message of the account steps: a picture per case, the text and one button for the follow-up.</summary>
public static class MessagePanel
{
    public static ChangeImageOnFullScreen Create(Transform main, Authorization authorization)
    {
        var veil = Ui.Create<Image>("FullScreenMessage", main);
        veil.Color = UiKit.NightDeep.WithAlpha(0.94f);
        UiKit.Themed(veil, ThemeRole.Background);
        veil.RectTransform.Stretch();

        // Centred, and as high as its message makes it.
        var card = UiKit.Rounded(veil.RectTransform, "Card", 56, UiKit.CardFill);
        // The height of 0 is only a start: the ContentSizeFitter below replaces it with the
        // stack's preferred height.
        card.RectTransform.Place(new(0.5f, 0.5f), new(0, 0), new(UiKit.ContentWidth, 0));
        UiKit.Stack(card.RectTransform, new RectOffset(50, 50, 70, 60), expandWidth: false);
        card.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // Freed from the stack, so the outline can stretch over the card without adding to the
        // height the fitter measures.
        var edge = UiKit.Free(UiKit.Rounded(card.RectTransform, "Edge", 56, UiKit.CardLine, outline: 2));
        edge.RaycastTarget = false;
        edge.RectTransform.Stretch();
        var picture = UiKit.Sized(UiKit.Picture(card.RectTransform, "Picture", AccountArt.Envelope, Color.White, keepAspect: true), 340, 340);
        picture.RaycastTarget = false;
        UiKit.Gap(card.RectTransform, 40);
        // Empty here; the component gets this text as messageText.
        var text = UiKit.Flow(UiKit.Paragraph(card.RectTransform, "Message", "", 52, UiKit.Ink, FontStyles.Bold, lineSpacing: 8));
        UiKit.Gap(card.RectTransform, 50);
        var button = UiKit.Sized(UiKit.PrimaryButton(card.RectTransform, "Action", "Продолжить"), UiKit.ButtonHeight);

        var panel = veil.GameObject.AddComponent<ChangeImageOnFullScreen>();
        panel.image = picture;
        panel.sprite = AccountArt.MessageCases();
        panel.messageText = text;
        panel.authorization = authorization;
        button.OnClick.AddListener(panel.Action);
        authorization.changeImageOnFullScreen = panel;
        // Hides the veil, and with it the card and the component's object.
        veil.GameObject.SetActive(false);
        return panel;
    }
}
