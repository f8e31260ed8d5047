using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Scene.Art;

namespace Tivoka.Game.Scene;

/// <summary>
/// The windows of the bottom menu whose content the shop fills: each opens with a
/// card that says what the window is for, over the empty container the content goes into.
/// </summary>
public static class InfoWindows
{
    private const float BodyTop = 200;

    public static RectTransform Boosts(Transform main)
    {
        var window = UiKit.Window(main, "Boosts", "Бустеры");
        var body = Body(window);
        // The roulette's banner goes here (see RouletteScreens.Entry).
        UiKit.Sized(Ui.Create("RouletteEntry", body).RectTransform!, RouletteScreens.EntryHeight);
        UiKit.Gap(body, 30);
        var card = AboutCard(body, "Как работают бустеры",
            "Бустеры умножают клики каждого нажатия, пока действуют, а несколько бустеров складываются. Покупайте их здесь — за клики или за просмотр рекламы.");
        Art(card, "Booster", EntryArt.Booster, Vector2.Zero, 280);
        Content(body, "ShopList");
        return window;
    }

    /// <summary>What the window holds under its title, down to the menu bar: the card, then the content under it.</summary>
    private static RectTransform Body(RectTransform window)
    {
        var body = Ui.Create("Body", window).RectTransform!;
        body.Stretch(80, UiKit.MenuBarHeight + 20, 80, BodyTop);
        UiKit.Stack(body, default, expandWidth: true);
        return body;
    }

    /// <summary>The explaining card: a picture band on top (returned, for the picture), the heading and the text, as high as they are.</summary>
    private static RectTransform AboutCard(RectTransform body, string heading, string text)
    {
        var card = UiKit.ColumnCard(body, "About", new RectOffset(50, 50, 30, 40));
        var band = UiKit.Sized(Ui.Create("Picture", card).RectTransform!, 290);
        UiKit.Gap(card, 20);
        UiKit.Line(card, "Heading", heading, 54, 36, UiKit.Gold, FontStyles.Bold);
        UiKit.Gap(card, 10);
        UiKit.Paragraph(card, "Text", text, 42, UiKit.Ink, lineSpacing: 6);
        return band;
    }

    private static void Art(RectTransform band, string name, Sprite sprite, Vector2 position, float size)
    {
        var image = UiKit.Picture(band, name, sprite, Color.White, keepAspect: true);
        image.RaycastTarget = false;
        image.RectTransform.Place(new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
    }

    /// <summary>The window's content container: the rest of the body, from under the card down to the menu bar.</summary>
    private static void Content(RectTransform body, string name)
    {
        UiKit.Gap(body, 40);
        var area = Ui.Create(name, body).AddComponent<LayoutElement>();
        area.FlexibleHeight = 1;
    }
}
