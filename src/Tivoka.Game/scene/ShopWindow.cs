using System.Globalization;
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Clicker;
using Tivoka.Game.Kit;
using Tivoka.Game.Scene.Art;
using Tivoka.Game.Shell;
using Tivoka.Game.Shop;
using Tivoka.Protocol;

namespace Tivoka.Game.Scene;

/// <summary>What the shop window is made of, for the code that wires or checks it.</summary>
public sealed record ShopParts(
    RectTransform Window,
    RectTransform RouletteEntry,
    RectTransform Viewport,
    RectTransform Buttons,
    BuyBooster Buy,
    BuyAutoclicker Autoclicker,
    BuyBlockAd BlockAd,
    ShopAutoFit AutoFit,
    IReadOnlyList<Button> BoosterButtons);

/// <summary>
/// The "Boosts" window of the bottom menu, the shop: a slot for the roulette's entry on top, then the
/// scrolling "ShopViewport" whose container "Buttons" holds the cards. The cards the window is built
/// with are one per booster (its multiplier, how long it runs, its price in clicks), the auto-clicker
/// and the ad reduction; once the service's list arrives, "~ShopBoard" puts its own cards in their place.
/// </summary>
public static class ShopWindow
{
    public const string RouletteEntryName = "RouletteEntry";
    public const float RouletteEntryHeight = 230;
    private const float BodyTop = 200;
    private const float EntryGap = 30;
    /// <summary>Canvas units from the window's sides to the cards' outer edges (540 − 260 − 468 / 2), for what lines up with them.</summary>
    public const float CardMargin = 46;

    /// <summary>The prices in clicks of the designed booster cards, by booster number, as the service's list sells them.</summary>
    public static readonly int[] DesignedPrices = [1_000, 5_000, 30_000, 25_000, 0];

    // The designed cards: two columns as the board's, in shorter rows, under the container's top.
    public const float TileW = 468, TileH = 250, TilePitch = 280, TileTop = 20;
    /// <summary>The designed grid's height: four rows of tiles and the room above and under them.</summary>
    public const float GridHeight = TileTop + 3 * TilePitch + TileH + 40;
    /// <summary>Canvas units from the canvas top to the container's top: the title band, the roulette slot and the gap.</summary>
    public const float ContainerTopFromTop = BodyTop + RouletteEntryHeight + EntryGap;

    private static readonly Vector2 TopCentre = new(0.5f, 1);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color AutoclickerColor = Color.Html("#2A5DB0");
    private static readonly Color BlockAdColor = Color.Html("#D0603C");

    public static ShopParts Create(Transform main, GameObject root, PlayerClicker? clicker, PlayerBoosters? boosters)
    {
        var window = UiKit.Window(main, "Boosts", "Бустеры");
        var body = Ui.Create("Body", window).RectTransform!;
        body.Stretch(0, UiKit.MenuBarHeight + 20, 0, BodyTop);
        UiKit.Stack(body, default, expandWidth: true);

        // Kept empty here: the roulette puts its entry in it.
        var entry = UiKit.Sized(Ui.Create(RouletteEntryName, body).RectTransform!, RouletteEntryHeight);
        UiKit.Gap(body, EntryGap);

        var viewport = Ui.Create(ShopBoard.ViewportName, body).AddComponent<RectMask2D>().GameObject.RectTransform!;
        viewport.GameObject.AddComponent<Image>().Color = Color.Clear;
        var element = viewport.GameObject.AddComponent<LayoutElement>();
        element.FlexibleHeight = 1;
        element.FlexibleWidth = 1;
        var buttons = Ui.Create(ShopBoard.ContainerName, viewport).RectTransform!;
        buttons.AnchorMin = new Vector2(0, 1);
        buttons.AnchorMax = new Vector2(1, 1);
        buttons.Pivot = TopCentre;
        buttons.SizeDelta = new Vector2(0, GridHeight);
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = buttons;
        scroll.Horizontal = false;
        scroll.ScrollSensitivity = 60;

        // On the root, which never hides: a purchase out when the player leaves the shop still lands.
        var buy = root.AddComponent<BuyBooster>();
        buy.playerClicker = clicker;
        buy.prices = [.. DesignedPrices];
        buy.rewardBoosterIndex = BoosterCatalogue.RewardedAd;

        var tiles = new List<RectTransform>();
        var boosterButtons = new List<Button>();
        for (var i = 0; i < BoosterCatalogue.All.Count; i++)
        {
            var (multiply, hours, minutes) = BoosterCatalogue.All[i];
            var reward = i == BoosterCatalogue.RewardedAd;
            var colour = Color.Html(BoosterPanel.Colours[i].Bottom);
            var price = reward ? "Смотреть" : Num.S(DesignedPrices[i]);
            var tile = Tile(buttons, "Booster" + i, tiles.Count, colour, reward ? "x" + multiply + " за рекламу" : "Бустер x" + multiply,
                "на " + Duration(hours, minutes), price, coin: !reward);
            GlyphText(tile.Card, "x" + multiply.ToString(CultureInfo.InvariantCulture));
            var index = i;
            tile.Button.OnClick.AddListener(() => buy.OnClickBuy(index));
            boosters?.shopBoostsImages.Add(ActiveFrame(tile.Card));
            BusyMark(buy, BuyBooster.DesignedItem(i), tile, price);
            tiles.Add(tile.Card);
            boosterButtons.Add(tile.Button);
        }

        var auto = Tile(buttons, "Autoclicker", tiles.Count, AutoclickerColor, "Автокликер", "навсегда, на сайте", "Купить", coin: false);
        GlyphImage(auto.Card, WarUi.Cursor(), 130, 0);
        var buyAuto = auto.Card.GameObject.AddComponent<BuyAutoclicker>();
        buyAuto.button = auto.Button;
        buyAuto.playerClicker = clicker;
        buyAuto.ownedText = OwnedMark(auto.Card, AutoclickerColor);
        auto.Button.OnClick.AddListener(buyAuto.Buy);
        tiles.Add(auto.Card);

        var noAds = Tile(buttons, "BlockAd", tiles.Count, BlockAdColor, "Меньше рекламы", "оплата на сайте", "Купить", coin: false);
        GlyphImage(noAds.Card, WarUi.Arrow(), 120, 180);
        var buyNoAds = noAds.Card.GameObject.AddComponent<BuyBlockAd>();
        buyNoAds.button = noAds.Button;
        buyNoAds.text = OwnedMark(noAds.Card, BlockAdColor);
        noAds.Button.OnClick.AddListener(buyNoAds.Buy);
        tiles.Add(noAds.Card);

        var fit = window.GameObject.AddComponent<ShopAutoFit>();
        fit.gridItems.AddRange(tiles);
        // The grid's items are placed from the container's top; the title band, the roulette's slot
        // and the menu bar take the rest of the canvas's height.
        fit.gridTopFromTop = 0;
        fit.designContentBottomFromTop = GridHeight;
        fit.navHeightFromBottom = UiKit.MenuBarHeight;
        fit.bottomMargin = 20 + ContainerTopFromTop;
        fit.Capture();

        return new ShopParts(window, entry, viewport, buttons, buy, buyAuto, buyNoAds, fit, boosterButtons);
    }

    /// <summary>"1 час", "3 часа", "12 часов", "30 минут": how long a booster runs.</summary>
    public static string Duration(int hours, int minutes)
    {
        if (hours > 0 && minutes == 0) return hours.ToString(CultureInfo.InvariantCulture) + " " + Plural(hours, "час", "часа", "часов");
        var total = hours * 60 + minutes;
        return total.ToString(CultureInfo.InvariantCulture) + " " + Plural(total, "минуту", "минуты", "минут");
    }

    private static string Plural(int n, string one, string few, string many)
    {
        var tens = n % 100;
        if (tens is >= 11 and <= 14) return many;
        return (n % 10) switch { 1 => one, >= 2 and <= 4 => few, _ => many };
    }

    private sealed record TileParts(RectTransform Card, Button Button, Text Price);

    /// <summary>
    /// One designed card: a rounded tile in its own colour (which no theme changes), its glyph on the
    /// left, the title and the line under it on the right, and the white price plate in the corner.
    /// </summary>
    private static TileParts Tile(RectTransform grid, string name, int index, Color colour, string title, string line, string price, bool coin)
    {
        var card = Ui.Create<Image>(name, grid);
        card.Sprite = WarUi.Round();
        card.Type = ImageType.Sliced;
        card.Color = colour;
        var rect = card.RectTransform;
        rect.AnchorMin = rect.AnchorMax = TopCentre;
        rect.Pivot = Centre;
        rect.SizeDelta = new Vector2(TileW, TileH);
        rect.AnchoredPosition = new Vector2(index % 2 == 1 ? ShopBoard.ColRight : ShopBoard.ColLeft, -TileTop - TilePitch * (index / 2) - TileH / 2);
        var shine = Ui.Create<Image>("Shine", rect);
        shine.Sprite = WarUi.Round();
        shine.Type = ImageType.Sliced;
        shine.Color = Color.White.WithAlpha(0.10f);
        shine.RaycastTarget = false;
        shine.RectTransform.Stretch(8, TileH / 2, 8, 8);

        var heading = Text(rect, "Title", title, 40, 26, Color.White, FontStyles.Bold, TextAlignmentOptions.Left);
        heading.RectTransform.Stretch(176, TileH - 104, 20, 24);
        var under = Text(rect, "Line", line, 32, 22, Color.White.WithAlpha(0.85f), FontStyles.Normal, TextAlignmentOptions.Left);
        under.RectTransform.Stretch(176, TileH - 150, 20, 104);

        var plate = Ui.Create<Image>("price", rect);
        plate.Sprite = WarUi.Round();
        plate.Type = ImageType.Sliced;
        plate.Color = Color.White;
        plate.RaycastTarget = false;
        plate.RectTransform.Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(TileW - 196, 76));
        var label = Text(plate.RectTransform, "text", price, 42, 24, colour, FontStyles.Bold, TextAlignmentOptions.Center);
        label.RectTransform.Stretch(coin ? 70 : 16, 0, 16, 0);
        if (coin)
        {
            var icon = UiKit.Picture(plate.RectTransform, "Coin", RobuxCoin.Sprite, Color.White, keepAspect: true);
            icon.RaycastTarget = false;
            icon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(56, 56));
        }

        var button = card.GameObject.AddComponent<Button>();
        button.TargetGraphic = card;
        return new TileParts(rect, button, label);
    }

    private static Text Text(RectTransform parent, string name, string value, float max, float min, Color color, FontStyles style, TextAlignmentOptions alignment)
    {
        var text = Ui.Create<Text>(name, parent);
        text.Font = WarUi.SceneFont();
        text.Value = value;
        text.EnableAutoSizing = true;
        text.FontSize = max;
        text.FontSizeMax = max;
        text.FontSizeMin = min;
        text.Color = color;
        text.FontStyle = style;
        text.Alignment = alignment;
        text.EnableWordWrapping = false;
        text.OverflowMode = TextOverflowModes.Ellipsis;
        text.RaycastTarget = false;
        return text;
    }

    private static void GlyphText(RectTransform card, string value)
    {
        var glyph = Text(card, "glyph", value, 96, 60, Color.White, FontStyles.Bold, TextAlignmentOptions.Center);
        glyph.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(150, 150));
        glyph.UnderlayEnabled = true;
        glyph.UnderlayColor = WarUi.EmbossShadow.WithAlpha(0.35f);
        glyph.UnderlayOffsetY = -0.4f;
        glyph.UnderlaySoftness = 0.3f;
    }

    private static void GlyphImage(RectTransform card, Sprite sprite, float size, float turn)
    {
        var glyph = Ui.Create<Image>("glyph", card);
        glyph.Sprite = sprite;
        glyph.Color = Color.White;
        glyph.RaycastTarget = false;
        glyph.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(20 + size / 2 + (150 - size) / 2, 0), new Vector2(size, size));
        // Turned about its own centre.
        glyph.RectTransform.Pivot = Centre;
        if (turn != 0) glyph.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180f);
    }

    /// <summary>
    /// The card's rim, which the booster list paints gold while the booster is on; its second child,
    /// the "Активен" mark over the price plate, shows with it.
    /// </summary>
    private static Image ActiveFrame(RectTransform card)
    {
        var frame = Ui.Create<Image>("Active", card);
        frame.Sprite = WarUi.RoundOutline();
        frame.Type = ImageType.Sliced;
        frame.Color = Color.White;
        frame.RaycastTarget = false;
        frame.RectTransform.Stretch();
        Ui.Create("Rim", frame.RectTransform);
        var mark = Ui.Create<Image>("ActiveMark", frame.RectTransform);
        mark.Sprite = WarUi.Round();
        mark.Type = ImageType.Sliced;
        // The card's own gold, which no theme changes: the mark lies on the booster's colour.
        mark.Color = Color.Html("#FFC93C");
        mark.RaycastTarget = false;
        mark.RectTransform.Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(TileW - 196, 76));
        Text(mark.RectTransform, "text", "Активен", 40, 24, Color.Html("#3A2A00"), FontStyles.Bold, TextAlignmentOptions.Center).RectTransform.Stretch(12, 0, 12, 0);
        mark.GameObject.SetActive(false);
        return frame;
    }

    /// <summary>The "Куплено" plate over the price, shown while the item is owned.</summary>
    private static GameObject OwnedMark(RectTransform card, Color colour)
    {
        var mark = Ui.Create<Image>("Owned", card);
        mark.Sprite = WarUi.Round();
        mark.Type = ImageType.Sliced;
        mark.Color = Color.Html("#DDF5E6");
        mark.RaycastTarget = false;
        mark.RectTransform.Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(TileW - 196, 76));
        Text(mark.RectTransform, "text", ShopBoard.Owned, 40, 24, Color.Html("#1F7A45"), FontStyles.Bold, TextAlignmentOptions.Center).RectTransform.Stretch(12, 0, 12, 0);
        mark.GameObject.SetActive(false);
        return mark.GameObject;
    }

    /// <summary>While the card's purchase is out, its plate says so and the card takes no taps.</summary>
    private static void BusyMark(BuyBooster buy, string item, TileParts tile, string price)
    {
        buy.BusyChanged += (buying, busy) =>
        {
            if (buying != item || tile.Card.IsDestroyed) return;
            tile.Price.Value = busy ? ShopBoard.Busy : price;
            tile.Button.Interactable = !busy;
        };
    }
}
