using Tivoka.Engine;
using Tivoka.Game.Account;
using Tivoka.Game.Scene.Art;

namespace Tivoka.Game.Scene;

/// <summary>The full-screen message of the account steps: a picture per case, the text and one button for the follow-up.</summary>
public static class MessagePanel
{
    public static ChangeImageOnFullScreen Create(Transform main, Authorization authorization)
    {
        var veil = Ui.Create<Image>("FullScreenMessage", main);
        veil.Color = UiKit.NightDeep.WithAlpha(0.94f);
        veil.RectTransform.Stretch();

        var card = UiKit.Rounded(veil.RectTransform, "Card", 56, UiKit.CardFill);
        card.RectTransform.Place(new(0.5f, 0.5f), new(0, 0), new(UiKit.ContentWidth, 1040));
        var edge = UiKit.Rounded(card.RectTransform, "Edge", 56, UiKit.CardLine, outline: 2);
        edge.RaycastTarget = false;
        edge.RectTransform.Stretch();
        var picture = UiKit.Picture(card.RectTransform, "Picture", AccountArt.Envelope, Color.White, keepAspect: true);
        picture.RaycastTarget = false;
        UiKit.AtTop(picture, 70, 340, 340);
        var text = UiKit.FittedLabel(card.RectTransform, "Message", "", 52, 30, UiKit.Ink, FontStyles.Bold);
        text.LineSpacing = 8;
        UiKit.AtTop(text, 450, UiKit.InnerWidth, 340);
        var button = UiKit.PrimaryButton(card.RectTransform, "Action", "Продолжить");
        UiKit.AtTop(button, 830, UiKit.InnerWidth, UiKit.ButtonHeight);

        var panel = veil.GameObject.AddComponent<ChangeImageOnFullScreen>();
        panel.image = picture;
        panel.sprite = AccountArt.MessageCases();
        panel.messageText = text;
        panel.authorization = authorization;
        button.OnClick.AddListener(panel.Action);
        authorization.changeImageOnFullScreen = panel;
        veil.GameObject.SetActive(false);
        return panel;
    }
}
