using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Scene.Art;

namespace Tivoka.Game.Scene;

/// <summary>
/// The windows of the bottom menu whose content the shop and the exchange fill: each opens with a
/// card that says what the window is for, over the empty container the content goes into.
/// </summary>
public static class InfoWindows
{
    private const float CardTop = 200;
    private const float CardHeight = 620;
    private const float ContentTop = CardTop + CardHeight + 40;

    public static RectTransform Boosts(Transform main)
    {
        var window = UiKit.Window(main, "Boosts", "Бустеры");
        var card = AboutCard(window, "Как работают бустеры",
            "Бустеры умножают клики каждого нажатия, пока действуют, а несколько бустеров складываются. Покупайте их здесь — за клики или за просмотр рекламы.");
        Art(card, "Booster", EntryArt.Booster, Vector2.Zero, 280);
        Content(window, "ShopList");
        return window;
    }

    public static RectTransform Exchange(Transform main)
    {
        var window = UiKit.Window(main, "Exchange", "Обмен");
        var card = AboutCard(window, "Клики в Robux",
            "Обменивайте накопленные клики на Robux. Заявка уходит на сервер, а перевод завершается на его веб-странице.");
        Art(card, "Clicks", EntryArt.Clicks, new Vector2(-250, 0), 230);
        Art(card, "Arrow", EntryArt.Arrow, Vector2.Zero, 150);
        Art(card, "Coin", RobuxCoin.Sprite, new Vector2(250, 0), 210);
        Content(window, "ExchangeArea");
        return window;
    }

    /// <summary>The explaining card: a picture band on top (returned, for the picture), the heading and the text.</summary>
    private static RectTransform AboutCard(RectTransform window, string heading, string text)
    {
        var card = UiKit.Card(window, "About", CardTop, CardHeight);
        var band = Ui.Create("Picture", card).RectTransform!;
        UiKit.AtTop(band, 30, UiKit.InnerWidth, 290);
        UiKit.AtTop(UiKit.Label(card, "Heading", heading, 54, UiKit.Gold, FontStyles.Bold), 340, UiKit.InnerWidth, 70);
        var body = UiKit.FittedLabel(card, "Text", text, 42, 30, UiKit.Ink);
        body.LineSpacing = 6;
        UiKit.AtTop(body, 420, UiKit.InnerWidth, 170);
        return band;
    }

    private static void Art(RectTransform band, string name, Sprite sprite, Vector2 position, float size)
    {
        var image = UiKit.Picture(band, name, sprite, Color.White, keepAspect: true);
        image.RaycastTarget = false;
        image.RectTransform.Place(new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
    }

    /// <summary>The window's content container, from under the card down to the menu bar.</summary>
    private static void Content(RectTransform window, string name)
    {
        var area = Ui.Create(name, window).RectTransform!;
        area.Stretch(80, UiKit.MenuBarHeight + 20, 80, ContentTop);
    }
}
