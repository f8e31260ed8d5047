/*
 * Builds four pieces of status interface in code, each as a tree of objects under the parent it is
 * given, and hands the root back to the caller. No state is kept between calls, so calling a
 * method twice builds a second copy. The start-up cover is returned as built, while the other
 * three are switched off as their last step and stay unseen until the caller activates the
 * returned object. Deciding when to show or hide a screen is left to the caller, as is the click
 * handler of the update panel's button.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Scene.Art;
using Tivoka.Game.Theme;

namespace Tivoka.Game.Scene;

/// <summary>The screens that tell the player how the game stands: the start-up cover, no connection to the service, no network.</summary>
public static class StatusScreens
{
    /// <summary>The white cover over everything while the game decides what to show first.</summary>
    public static GameObject WhiteCover(Transform canvas)
    {
        var cover = Ui.Create<Image>("WhiteImage", canvas);
        cover.Sprite = ShapeSprites.VerticalGradient(Color.White, Color.Html("#EEF1F8"));
        cover.RectTransform.Stretch();
        var glow = UiKit.Picture(cover.RectTransform, "Glow", KitArt.Glow, UiKit.Gold.WithAlpha(0.45f));
        glow.RaycastTarget = false;
        glow.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 160), new Vector2(720, 720));
        // Created after the glow so that it draws over it. Both are centred 160 above the middle,
        // so the 720 glow reaches 180 past the 360 coin on each side.
        var coin = UiKit.Picture(cover.RectTransform, "Coin", RobuxCoin.Sprite, Color.White, keepAspect: true);
        coin.RaycastTarget = false;
        coin.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 160), new Vector2(360, 360));
        var title = UiKit.Label(cover.RectTransform, "Title", "Тивока", 110, UiKit.Night, FontStyles.Bold);
        // The title spans -190 to -50 around the middle; the coin's box ends at 160 - 180 = -20,
        // which leaves a gap of 30.
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(900, 140));
        return cover.GameObject;
    }

    /// <summary>The picture shown when the service cannot be reached.</summary>
    public static GameObject NoConnection(Transform main)
    {
        var page = UiKit.Page(main, "NoConnection");
        var column = UiKit.Column(page, "Content", 360);
        var picture = UiKit.Sized(UiKit.Picture(column, "Picture", AccountArt.NoConnection, Color.White, keepAspect: true), 480, 640);
        picture.RaycastTarget = false;
        UiKit.Gap(column, 50);
        UiKit.Flow(UiKit.Title(column, "Title", "Нет связи с сервером", 68, UiKit.Ink));
        UiKit.Gap(column, 10);
        UiKit.Flow(UiKit.Paragraph(column, "Caption", "Проверьте интернет — игра подключится сама, как только связь появится",
            UiKit.BodySize, UiKit.Muted), UiKit.ContentWidth - 40);
        // Hidden only once the whole column is built; the caller turns the page on when the
        // connection is lost.
        page.GameObject.SetActive(false);
        return page.GameObject;
    }

    /// <summary>The banner the heartbeat shows while the network is down; it lets touches through.</summary>
    public static GameObject NetworkBanner(Transform canvas)
    {
        var banner = UiKit.Rounded(canvas, "NetworkPanel", 36, Color.Html("#C8374A"));
        banner.RaycastTarget = false;
        UiKit.AtTop(banner, 24, 980, 120);
        var mark = UiKit.Picture(banner.RectTransform, "Mark", AccountArt.Warning, Color.White, keepAspect: true);
        mark.RaycastTarget = false;
        mark.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(90, 90));
        var text = UiKit.Line(banner.RectTransform, "Text", "Нет подключения к интернету", UiKit.BodySize, 30, Color.White, FontStyles.Bold);
        // The mark covers 20 to 110 from the left edge, so an inset of 120 keeps the text 10 clear
        // of it.
        text.RectTransform.Stretch(120, 0, 40, 0);
        banner.GameObject.SetActive(false);
        return banner.GameObject;
    }

    /// <summary>The update panel the version check opens: the new version's news and its download button. Starts hidden.</summary>
    public static (GameObject Panel, Button Download) UpdatePanel(Transform canvas)
    {
        var veil = Ui.Create<Image>("UpdatePanel", canvas);
        veil.Color = UiKit.NightDeep.WithAlpha(0.94f);
        UiKit.Themed(veil, ThemeRole.Background);
        veil.RectTransform.Stretch();
        var card = UiKit.Rounded(veil.RectTransform, "Card", 56, UiKit.CardFill);
        // The height of 0 is only a start: the fitter below takes it from the stacked children and
        // their padding, so the card grows with its text.
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(UiKit.ContentWidth, 0));
        UiKit.Stack(card.RectTransform, new RectOffset(50, 50, 70, 60), expandWidth: false);
        card.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // Taken out of the card's stack, so that it can stretch over the whole card as a rim
        // instead of taking a row of its own.
        var edge = UiKit.Free(UiKit.Rounded(card.RectTransform, "Edge", 56, UiKit.Success.WithAlpha(0.6f), outline: 3));
        edge.RaycastTarget = false;
        edge.RectTransform.Stretch();
        var picture = UiKit.Sized(UiKit.Picture(card.RectTransform, "Picture", AccountArt.Update, Color.White, keepAspect: true), 320, 320);
        picture.RaycastTarget = false;
        UiKit.Gap(card.RectTransform, 30);
        UiKit.Flow(UiKit.Title(card.RectTransform, "UpdateTitle", "Доступна новая версия", 64, UiKit.Ink));
        UiKit.Gap(card.RectTransform, 10);
        UiKit.Flow(UiKit.Paragraph(card.RectTransform, "Text", "Скачайте обновление, чтобы продолжить игру", UiKit.BodySize, UiKit.Muted));
        UiKit.Gap(card.RectTransform, 50);
        var download = UiKit.Sized(UiKit.PrimaryButton(card.RectTransform, "Download", "Скачать"), UiKit.ButtonHeight);
        veil.GameObject.SetActive(false);
        // The button comes back beside the panel so that the caller can attach the download action
        // without searching the tree.
        return (veil.GameObject, download);
    }
}
