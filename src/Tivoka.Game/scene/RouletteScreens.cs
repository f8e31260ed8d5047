/*
 * Builds the roulette's page, its outcome panels and the shop's banner. Create lays out the page,
 * has Wheel make the sectors and Outcome the three panels, then gives all of these to a
 * RouletteSpin component, which runs the spin. The arrays from Wheel are indexed by sector, and
 * OnSector turns such an index into a position. When RouletteSpin raises Applied, PlaceLabels
 * moves the labels to suit the crosses showing. Entry builds the banner separately, and its
 * EntryPrice follows RouletteSpin's price while enabled.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Fit;
using Tivoka.Game.Scene.Art;
using Tivoka.Game.Shop;

namespace Tivoka.Game.Scene;

/// <summary>What the roulette is made of, for the code that wires or checks it.</summary>
public sealed record RouletteParts(
    GameObject Panel,
    RouletteSpin Spin,
    RectTransform Wheel,
    Button Start,
    Button Back,
    Text Cost,
    Text Balance,
    GameObject Win,
    GameObject Lose,
    GameObject NoClicks,
    Text WinMessage,
    GameObject ErrorNote,
    Text ErrorText);

/// <summary>
/// The roulette under "Main": the full-screen wheel page "Roulette" (back, title, the wheel between
/// the title and the price, the start button) over everything of the main screen, and its three
/// outcome panels "RouletteWin", "RouletteLose" and "RouletteNoClicks", each closed back to the
/// wheel. The shop opens it through <see cref="Entry"/>.
/// </summary>
public static class RouletteScreens
{
    /// <summary>
    /// The wheel's width and height in layout units. OnSector scales its fractions by this value,
    /// so changing it moves the sector contents too, but not their sizes, which are fixed numbers
    /// in Wheel.
    /// </summary>
    public const float WheelSize = 940;
    /// <summary>
    /// Shared by InfoWindows.Boosts, which sizes the banner's slot with it, and by Entry, which
    /// falls back to it when a slot has no height.
    /// </summary>
    public const float EntryHeight = 240;
    /// <summary>
    /// Fractions of the wheel's width measured from its centre, so 0.5 would be the edge. With a
    /// width of 940, a label alone sits about 287 out; with a cross, the cross sits about 334 out
    /// and the label moves in to about 207.
    /// </summary>
    private const float LabelRadius = 0.305f, ArrowRadius = 0.3f, CrossRadius = 0.355f, CrossLabelRadius = 0.22f;

    /// <summary>The wheel as designed, until the service sends its own.</summary>
    public static readonly RouletteSpin.PrizeItem[] DesignedLayout =
    [
        Prize("nothing", "Пусто"), Prize("clicks", "300 кликов"), Prize("x3", "Бустер x3 на 3 часа"),
        Prize("clicks", "1000 кликов"), Prize("lessads", "Меньше рекламы на сутки"), Prize("nothing", "Пусто"),
        Prize("x4", "Бустер x4 на 24 часа"), Prize("clicks", "3000 кликов"), Prize("x5", "Бустер x5 на 12 часов"),
        Prize("autoclicker", "Автокликер на 1 час"),
    ];

    /// <summary>
    /// Sets only the code and the label; the item's other members keep their defaults.
    /// </summary>
    private static RouletteSpin.PrizeItem Prize(string code, string label) => new() { code = code, label = label };

    /// <param name="back">The screen the back button returns to (the shop).</param>
    public static RouletteParts Create(Transform main, GameObject? back)
    {
        // No title is passed, because the page builds its own heading and subtitle further down.
        var page = UiKit.Window(main, "Roulette", null);
        var panel = page.GameObject;

        // Back: the icon and its word, both direct children, which the wider tap area covers.
        var backButton = UiKit.IconButton(page, "BackButton", KitArt.Back);
        UiKit.Rect(backButton).Place(new Vector2(0, 1), new Vector2(36, -50), new Vector2(120, 120));
        var backLabel = UiKit.Line(page, "BackLabel", "Назад", UiKit.BodySize, 30, UiKit.Ink, FontStyles.Bold, TextAlignmentOptions.Left);
        backLabel.RectTransform.Place(new Vector2(0, 1), new Vector2(172, -50), new Vector2(220, 120));
        // The same component serves both directions: here it is given the shop to open and this
        // page to close, and in Entry the reverse. The shop may be null.
        var nav = backButton.GameObject.AddComponent<RouletteNav>();
        nav.Configure(back, panel);

        // The balance, top right.
        var pill = UiKit.Rounded(page, "Balance", 48, UiKit.NightDeep);
        pill.RaycastTarget = false;
        pill.RectTransform.Place(new Vector2(1, 1), new Vector2(-36, -62), new Vector2(360, 96));
        var pillEdge = UiKit.Rounded(pill.RectTransform, "Edge", 48, UiKit.Gold.WithAlpha(0.4f), outline: 2);
        pillEdge.RaycastTarget = false;
        pillEdge.RectTransform.Stretch();
        var coin = UiKit.Picture(pill.RectTransform, "Coin", RobuxCoin.Sprite, Color.White, keepAspect: true);
        coin.RaycastTarget = false;
        coin.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(74, 74));
        // Shows the click count as it is at build time. The text is returned as
        // RouletteParts.Balance, through which later values can be written.
        var balance = UiKit.Line(pill.RectTransform, "Count", Tivoka.Game.Shell.Num.S(Tivoka.Game.Net.PlayerInfo.ClickCount), 46, 22, UiKit.Gold, FontStyles.Bold, TextAlignmentOptions.Right);
        balance.RectTransform.Stretch(96, 0, 28, 0);

        // The title: the name and what it is for.
        var title = Ui.Create("Title", page).RectTransform!;
        UiKit.AtTop(title, 196, UiKit.ContentWidth, 170);
        UiKit.Title(title, "Heading", "Рулетка", 80, UiKit.Ink).RectTransform.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(UiKit.ContentWidth, 110));
        UiKit.Line(title, "Sub", "Крутите колесо — выигрывайте клики и бустеры", 38, 26, UiKit.Muted)
            .RectTransform.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(UiKit.ContentWidth, 56));

        // The price and the start, at the bottom.
        var start = UiKit.PrimaryButton(page, "StartButton", "Крутить");
        UiKit.Rect(start).Place(new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(760, 160));
        // The two casts below rely on the link button's target graphic being its text and would
        // throw on another kind. Size and maximum are set together so that fitting cannot grow the
        // text past 34.
        var fair = UiKit.LinkButton(page, "FairLink", "Честная игра: как проверить прокрутку", UiKit.Muted);
        ((Text)fair.TargetGraphic!).FontSize = 34;
        ((Text)fair.TargetGraphic!).FontSizeMax = 34;
        UiKit.Rect(fair).Place(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(UiKit.ContentWidth, 80));
        // Starts with the price known now; the text goes to RouletteSpin as costText.
        var cost = UiKit.Line(page, "CostText", RouletteSpin.CostLine(RouletteSpin.Price), 42, 28, UiKit.Gold, FontStyles.Bold);
        cost.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 280), new Vector2(UiKit.ContentWidth, 64));

        // Every out value here goes on to RouletteSpin.Configure, and the labels and icons also to
        // PlaceLabels, so the arrays must keep their sector order.
        var wheel = Wheel(page, out var labels, out var icons, out var arrows, out var marker);

        // Why a spin gave no result, over the price; a tap puts it away.
        var note = UiKit.ErrorBanner(page, "Note", 0, withDetails: false);
        UiKit.Rect(note.Panel.GetComponent<Image>()!).Place(new Vector2(0.5f, 0), new Vector2(0, 270), new Vector2(UiKit.ContentWidth, 150));

        // The outcome panels are children of main, not of the page, so hiding the page does not
        // hide an open panel. The win text starts as the bare prefix, and its text object goes to
        // RouletteSpin.
        var win = Outcome(main, "RouletteWin", AccountArt.Gift, "Поздравляем!", RouletteSpin.WinPrefix, "Забрать", out var winText);
        winText.FontStyle = FontStyles.Bold;
        winText.FontSize = 50;
        var lose = Outcome(main, "RouletteLose", RouletteArt.Cross, "Не повезло",
            "В этот раз ничего не выпало. Попробуйте ещё раз — удача любит настойчивых!", "Понятно", out _);
        // Unlike the losing panel, this one hands its text on, since the sentence contains the
        // price and RouletteSpin gets it as noClicksMessage.
        var noClicks = Outcome(main, "RouletteNoClicks", RobuxCoin.Sprite, "Не хватает кликов",
            RouletteSpin.NoClicksLine(RouletteSpin.Price), "Понятно", out var noClicksText);

        var spin = panel.AddComponent<RouletteSpin>();
        spin.Configure(start, marker, win, lose, noClicks, winText, labels, icons, arrows, null, RouletteArt.Cross);
        spin.boosterArrow = ClickerArt.BoosterIcon("#FFD54A", "#F08A00");
        spin.clicksArrow = RouletteArt.ClicksArrow;
        spin.prizeArrow = RouletteArt.PrizeArrow;
        spin.costText = cost;
        spin.noClicksMessage = noClicksText;
        spin.errorNote = note.Panel;
        spin.errorText = note.Text;
        spin.leaveButtons = [backButton];
        spin.fairLink = fair;
        // Subscribed before the first ApplyLayout, so that if this call raises Applied, the labels
        // are already placed for the designed layout. The handler reuses the same arrays for later
        // layouts.
        spin.Applied += () => PlaceLabels(labels, icons);
        spin.ApplyLayout(DesignedLayout);

        // Hidden only after the parts are connected and the first layout applied.
        panel.SetActive(false);
        return new RouletteParts(panel, spin, wheel, start, backButton, cost, balance, win, lose, noClicks, winText, note.Panel, note.Text);
    }

    /// <summary>The wheel: its face, the highlight, and each sector's label, cross and arrow placed upright on the sector's middle.</summary>
    private static RectTransform Wheel(RectTransform page, out Text[] labels, out Image?[] icons, out Image?[] arrows, out RectTransform marker)
    {
        // Children are added from back to front: the face, the highlight, then the sectors, so
        // captions and arrows stay above the highlight.
        var wheel = Ui.Create("Wheel", page).RectTransform!;
        wheel.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(WheelSize, WheelSize));
        var face = UiKit.Picture(wheel, "Face", RouletteArt.Wheel, Color.White, keepAspect: true);
        face.RaycastTarget = false;
        face.RectTransform.Stretch();
        var glow = UiKit.Picture(wheel, "Highlight", RouletteArt.Highlight, Color.White);
        glow.RaycastTarget = false;
        glow.RectTransform.Stretch();
        // The marker is the transform of the highlight picture, which spans the whole wheel and is
        // not tied to one sector.
        marker = glow.RectTransform;

        // One entry per sector in each array, all filled by the loop; the icon and arrow types
        // allow null, and PlaceLabels checks for it.
        labels = new Text[RouletteSpin.N];
        icons = new Image?[RouletteSpin.N];
        arrows = new Image?[RouletteSpin.N];
        for (var i = 0; i < RouletteSpin.N; i++)
        {
            var sector = Ui.Create("Sector" + i, wheel).RectTransform!;
            // Each sector object covers the whole wheel and is not rotated. Its children can
            // therefore use OnSector's offsets from the wheel's centre directly, and their texts
            // stay upright.
            sector.Stretch();
            var icon = UiKit.Picture(sector, "Icon", RouletteArt.Cross, Color.White, keepAspect: true);
            icon.RaycastTarget = false;
            icon.RectTransform.Place(new Vector2(0.5f, 0.5f), OnSector(i, CrossRadius), new Vector2(92, 92));
            icons[i] = icon;

            var arrow = UiKit.Picture(sector, "Arrow", RouletteArt.PrizeArrow, Color.White, keepAspect: true);
            arrow.RaycastTarget = false;
            // Raised by 22 from the sector's point to make room for the caption, which hangs below
            // the arrow. The caption is the arrow's child, so it moves and hides with it.
            arrow.RectTransform.Place(new Vector2(0.5f, 0.5f), OnSector(i, ArrowRadius) + new Vector2(0, 22), new Vector2(104, 104));
            var caption = UiKit.Line(arrow.RectTransform, "Caption", "", 40, 24, Color.White, FontStyles.Bold);
            caption.UnderlayEnabled = true;
            caption.UnderlayColor = new Color(0, 0, 0, 0.6f);
            caption.UnderlaySoftness = 0.3f;
            caption.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, -54), new Vector2(170, 56));
            arrows[i] = arrow;

            var label = UiKit.FittedLabel(sector, "Label", "", 33, 20, Color.White, FontStyles.Bold);
            label.UnderlayEnabled = true;
            label.UnderlayColor = new Color(0, 0, 0, 0.55f);
            label.UnderlaySoftness = 0.3f;
            label.LineSpacing = -4;
            // A starting place for a sector without a cross; PlaceLabels moves the label when a
            // layout is applied.
            label.RectTransform.Place(new Vector2(0.5f, 0.5f), OnSector(i, LabelRadius), new Vector2(168, 132));
            labels[i] = label;
        }
        wheel.GameObject.AddComponent<WheelAspectFitter>();
        return wheel;
    }

    /// <summary>The middle of sector <paramref name="i"/> at <paramref name="radius"/> of the wheel's width from its centre (y up).</summary>
    public static Vector2 OnSector(int i, float radius)
    {
        // Sector 0 is at the top and the angle grows clockwise, which is why sine gives x and
        // cosine gives y. At 0 degrees and radius 0.3 the result is (0, 282); at 90 degrees it is
        // (282, 0), to the right of the centre.
        var a = i * RouletteSpin.Step * MathF.PI / 180;
        return new Vector2(MathF.Sin(a), MathF.Cos(a)) * (radius * WheelSize);
    }

    /// <summary>An outcome panel under "Main": a dim cover and a card with a picture, a heading, a text and the button back to the wheel.</summary>
    private static GameObject Outcome(Transform main, string name, Sprite picture, string heading, string text, string button, out Text words)
    {
        // The cover stretches over all of main, and the whole panel is shown or hidden through its
        // object.
        var cover = UiKit.Rounded(main, name, 1, UiKit.NightDeep.WithAlpha(0.82f));
        cover.RectTransform.Stretch();
        var go = cover.GameObject;
        var holder = Ui.Create("Holder", cover.RectTransform).RectTransform!;
        // The height of 0 is replaced by the ContentSizeFitter below, so the card grows with its
        // text, including one written later through words.
        holder.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(UiKit.ContentWidth - 40, 0));
        UiKit.Stack(holder, default, expandWidth: true);
        holder.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var card = UiKit.ColumnCard(holder, "Card", new RectOffset(56, 56, 40, 50));
        // The band reserves 250 in the card. The glow is 360 across and spills over it, which
        // costs no height because the band's children are placed by hand.
        var band = UiKit.Sized(Ui.Create("Picture", card).RectTransform!, 250);
        var glow = UiKit.Picture(band, "Glow", KitArt.Glow, UiKit.Gold.WithAlpha(0.35f));
        glow.RaycastTarget = false;
        glow.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 360));
        var image = UiKit.Picture(band, "Image", picture, Color.White, keepAspect: true);
        image.RaycastTarget = false;
        image.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 220));
        UiKit.Gap(card, 20);
        UiKit.Sized(UiKit.Line(card, "Heading", heading, 62, 40, UiKit.Gold, FontStyles.Bold), 80);
        UiKit.Gap(card, 16);
        words = UiKit.Flow(UiKit.Paragraph(card, "Text", text, 44, UiKit.Ink, lineSpacing: 6));
        UiKit.Gap(card, 40);
        var ok = UiKit.Sized(UiKit.PrimaryButton(card, "Close", button), 150);
        // Hides only this panel; the wheel page behind it is left as it was.
        ok.OnClick.AddListener(() => go.SetActive(false));
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The shop's way in: a full-width orange banner in <paramref name="slot"/> with a small wheel,
    /// "Рулетка" and the spin's price, <paramref name="sideMargin"/> in from the slot's sides, which opens <paramref name="roulette"/> and closes <paramref name="shop"/>.
    /// </summary>
    public static Button Entry(RectTransform slot, GameObject? roulette, GameObject? shop, float sideMargin = 0)
    {
        // Reuses the slot's LayoutElement if it has one, so a height the caller chose is
        // respected. A preferred height of 0 or less counts as unset and becomes 240, as does the
        // minimum.
        var size = slot.GameObject.GetComponent<LayoutElement>() ?? slot.GameObject.AddComponent<LayoutElement>();
        if (size.PreferredHeight <= 0) size.MinHeight = size.PreferredHeight = EntryHeight;
        // A LayoutElement has effect only under a layout group. When neither the slot nor its
        // parent has one, the height is written to the slot directly and its width is kept.
        if (slot.GameObject.GetComponent<LayoutGroup>() is null && slot.Transform.Parent?.GameObject.GetComponent<LayoutGroup>() is null)
            slot.SizeDelta = new Vector2(slot.SizeDelta.X, EntryHeight);

        // The darker root shows as a strip 10 high below the face, which is inset at the bottom
        // only. In a slot 240 high the face is 230 high.
        var root = UiKit.Rounded(slot, "RouletteBanner", 44, UiKit.AccentDeep);
        root.RectTransform.Stretch(sideMargin, 0, sideMargin, 0);
        var face = UiKit.Rounded(root.RectTransform, "Face", 44, UiKit.Accent);
        face.RaycastTarget = false;
        face.RectTransform.Stretch(0, 10, 0, 0);
        var shine = UiKit.Rounded(face.RectTransform, "Shine", 40, Color.White.WithAlpha(0.12f));
        shine.RaycastTarget = false;
        shine.RectTransform.Stretch(8, 110, 8, 8);
        var wheel = UiKit.Picture(face.RectTransform, "Wheel", RouletteArt.Wheel, Color.White, keepAspect: true);
        wheel.RaycastTarget = false;
        wheel.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(190, 190));
        var name = UiKit.Line(face.RectTransform, "Title", "Рулетка", 64, 40, Color.White, FontStyles.Bold, TextAlignmentOptions.Left);
        name.UnderlayEnabled = true;
        name.UnderlayColor = new Color(0, 0, 0, 0.3f);
        name.UnderlayOffsetY = -0.3f;
        // Insets run left, bottom, right, top. On a face 230 high the title spans 110 to 208 from
        // the bottom and the price below it 30 to 110, so they meet without overlapping; the 240
        // on the left clears the wheel.
        name.RectTransform.Stretch(240, 110, 110, 22);
        var price = UiKit.Line(face.RectTransform, "Price", PriceLine(RouletteSpin.Price), 38, 26, Color.White, FontStyles.Bold, TextAlignmentOptions.Left);
        price.RectTransform.Stretch(240, 30, 110, 120);
        var chevron = UiKit.Picture(face.RectTransform, "Chevron", MenuArt.Chevron, Color.White, keepAspect: true);
        chevron.RaycastTarget = false;
        chevron.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(70, 70));
        // The label is assigned after the component is added. If OnEnable has already run by then,
        // Show found no label and did nothing, which loses nothing, as the text was built from the
        // same price above.
        root.GameObject.AddComponent<EntryPrice>().label = price;
        var button = root.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        // Given the roulette to open and the shop to close; either may be null.
        root.GameObject.AddComponent<RouletteNav>().Configure(roulette, shop);
        return button;
    }

    /// <summary>
    /// Used for the banner's first text and for its updates, so both have the same wording.
    /// </summary>
    public static string PriceLine(int price) => "Прокрутка — " + Tivoka.Game.Shell.Num.S(price) + " кликов";

    /// <summary>Keeps the banner's price to the service's.</summary>
    public sealed class EntryPrice : Behaviour
    {
        /// <summary>
        /// Set by Entry; while it is null, Show does nothing.
        /// </summary>
        public Text? label;

        protected override void OnEnable()
        {
            // Subscribes, then shows the current price at once, because a change made while the
            // banner was disabled did not reach it.
            RouletteSpin.PriceChanged += Show;
            Show();
        }

        /// <summary>
        /// PriceChanged belongs to the RouletteSpin type, not to one wheel, so a handler left on it
        /// would keep a closed banner referenced. Each OnEnable must be matched by this removal, or
        /// Show would run twice per change.
        /// </summary>
        protected override void OnDisable() => RouletteSpin.PriceChanged -= Show;

        private void Show()
        {
            if (label is not null) label.Value = PriceLine(RouletteSpin.Price);
        }
    }

    /// <summary>A sector's label sits under its cross while the cross shows, else on the sector's middle.</summary>
    private static void PlaceLabels(Text[] labels, Image?[] icons)
    {
        for (var i = 0; i < labels.Length; i++)
        {
            // A missing or null icon counts as no cross. ActiveSelf looks at the icon's own
            // switch, so the answer is right even while the roulette page is hidden.
            var cross = i < icons.Length && icons[i] is { } icon && icon.GameObject.ActiveSelf;
            // Sets the position outright rather than shifting it, so repeated layouts do not add
            // up: sector 0's label goes to about 207 above the centre with a cross and returns to
            // about 287 without one.
            labels[i].RectTransform.AnchoredPosition = OnSector(i, cross ? CrossLabelRadius : LabelRadius);
        }
    }
}
