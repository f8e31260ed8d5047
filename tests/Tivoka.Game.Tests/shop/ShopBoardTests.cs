/*
 * Checks the shop's board, which replaces the designed cards with the ones the service lists. The
 * constructor scripts the service, builds the shop and starts the board; the board waits before it
 * asks, so LoadList can still fill _items and then run until the cards stand. Tests then read the
 * cards' state, feed in ownership and booster reports, or click a card and see which page the
 * browser was given. Failed and empty lists must leave the designed cards in place, and prices,
 * colours and payment addresses are also checked by direct calls.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Engine.Testing;
using Tivoka.Game.Net;
using Tivoka.Game.Scene;
using Tivoka.Game.Shell;
using Tivoka.Game.Shop;
using Tivoka.Game.Theme;

namespace Tivoka.Game.Tests.Shop;

/// <summary>The shop's board of the service's cards against a scripted "shop_list": geometry, marks, prices and payment pages.</summary>
public sealed class ShopBoardTests : GameHostFixture
{
    private const string Site = "https://game.test";
    private JsonArray _items = new();
    /// <summary>
    /// When set, its reply is sent in place of the list built from _items.
    /// </summary>
    private Func<HttpReply>? _list;
    private readonly List<string> _listBodies = new();
    private ShopScene _scene = null!;

    public ShopBoardTests()
    {
        ApiBase.Site = Site;
        PrefKeys.EnsureProtected();
        // The login holds a plus and an at sign, so that the payment pages show whether it was
        // escaped.
        PlayerPrefs.SetString(PrefKeys.Login, "a+b@x.ru");
        Http.Handler = request =>
        {
            if (!request.Url.Contains("?a=shop_list", StringComparison.Ordinal)) return Task.FromResult(ScriptedHttpTransport.ConnectionFailed());
            // Recorded before the reply is chosen, so attempts that fail are counted as well.
            _listBodies.Add(Encoding.ASCII.GetString(request.Body ?? []));
            var body = Crypto.Pack(new JsonObject { ["status"] = "success", ["message"] = "", ["items"] = _items.DeepClone() }.ToJsonString());
            return Task.FromResult(_list?.Invoke() ?? ScriptedHttpTransport.Ok(body));
        };
        H.Load(() =>
        {
            _scene = ShopScene.Build();
            // A background the designer left in the container stays behind the service's cards.
            Ui.Create<Image>("Image", _scene.Shop.Buttons);
            ShopBoard.Bootstrap();
        });
    }

    private static JsonObject Item(string code, string kind = "booster", int price = 100, int mult = 0, string icon = "", string url = "",
        string priceText = "", string color = "") => new()
    {
        ["code"] = code, ["title"] = "Товар " + code, ["price"] = price, ["kind"] = kind, ["mult"] = mult, ["minutes"] = 0,
        ["icon"] = icon, ["image"] = "", ["url"] = url, ["price_text"] = priceText, ["color"] = color,
    };

    private ShopBoard Board => ShopBoard.Instance!;

    /// <summary>
    /// Runs until there is a card for each item and no request is out. With no items the count
    /// would match before the list was ever asked for, so the empty list's test runs for a fixed
    /// time instead.
    /// </summary>
    private void LoadList(params JsonObject[] items)
    {
        _items = new JsonArray(items.Select(i => (JsonNode)i).ToArray());
        H.RunUntil(() => Board.Cards.Count == items.Length && !H.RequestsOut, maxSeconds: 30);
    }

    /// <summary>
    /// Throws when the code is missing or stands on two cards.
    /// </summary>
    private ShopBoard.CardState Card(string code) => Board.Cards.Single(c => c.code == code);

    [Fact]
    public void Five_items_make_three_rows_in_place_of_the_designed_cards()
    {
        LoadList(Item("c0", mult: 2), Item("c1", mult: 3), Item("c2", icon: "cursor"), Item("c3", icon: "ad"), Item("c4", icon: "★"));

        // One request, sent after the board's pause, with the packed "{}" and no token.
        Assert.Equal("{}", Crypto.Unpack(Assert.Single(_listBodies)));
        var row = _scene.Shop.Buttons;
        Assert.Same(row, Board.Container);
        // Five items in two columns need three rows. The rows lie 575 apart, so the fifth card,
        // first in the third row, is at −250 − 2 × 575 = −1400.
        Assert.Equal(1810, row.Rect.Height, 0.01f);
        Assert.Equal(ShopBoard.ContainerHeight(5), row.Rect.Height, 0.01f);
        var card4 = row.Find("shop_c4")!.GameObject.RectTransform!;
        Assert.Equal(new Vector2(-260, -1400), card4.AnchoredPosition);
        Assert.Equal(new Vector2(264, -250), row.Find("shop_c1")!.GameObject.RectTransform!.AnchoredPosition);
        Assert.Equal(new Vector2(468, 420), card4.SizeDelta);
        // Every designed card is hidden; the background and the board's own cards show.
        Assert.Equal(["Image", "shop_c0", "shop_c1", "shop_c2", "shop_c3", "shop_c4"],
            row.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name).ToArray());
        // A booster without an icon shows its multiplier. "cursor" and "ad" choose drawn sprites,
        // and another icon text is shown as it is.
        Assert.Equal("x2", row.Find("shop_c0/glyph/text")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal("★", row.Find("shop_c4/glyph/text")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Same(Tivoka.Game.Kit.WarUi.Cursor(), row.Find("shop_c2/glyph")!.GameObject.GetComponent<Image>()!.Sprite);
        Assert.Same(Tivoka.Game.Kit.WarUi.Arrow(), row.Find("shop_c3/glyph")!.GameObject.GetComponent<Image>()!.Sprite);
        Assert.True(Logged("[Shop] витрина из базы: товаров 5, рядов 3;"));
        Assert.True(Logged("[Shop] покупка подключена"));
        Assert.Equal(5, ShopBoard.Items.Count);

        // The titles lie on the page and take its ink in either mode; the cards keep their colours.
        var title = Board.Cards[0].title!;
        var art = Board.Cards[0].art!.Color;
        // Light comes twice, so that the way back from dark is checked too.
        foreach (var mode in new[] { ThemeMode.Light, ThemeMode.Dark, ThemeMode.Light })
        {
            ThemeManager.Set(mode);
            Assert.Equal(ThemePalette.Ink.In(mode), title.Color);
            Assert.Equal(art, Board.Cards[0].art!.Color);
        }
    }

    [Fact]
    public void No_list_after_three_attempts_or_an_empty_one_leaves_the_designed_cards()
    {
        _list = () => ScriptedHttpTransport.ConnectionFailed();
        // Twelve seconds leave room for the three attempts with their pauses, and for a fourth if
        // the board wrongly went on.
        H.Run(12);
        Assert.Equal(3, _listBodies.Count);
        Assert.True(Logged("[Shop] список не пришёл (попытка 3): "));
        Assert.Empty(Board.Cards);
        Assert.True(_scene.Shop.Buttons.Find("Booster0")!.GameObject.ActiveSelf);
        Assert.Equal(ShopWindow.GridHeight, _scene.Shop.Buttons.Rect.Height, 0.01f);
    }

    [Fact]
    public void An_empty_list_keeps_the_shop_as_it_was()
    {
        H.Run(4);
        // An empty list is a valid answer, so it is not asked for again as a failed one is.
        Assert.Single(_listBodies);
        Assert.True(Logged("[Shop] сервер не дал товаров — витрину оставляю прежней"));
        Assert.Empty(Board.Cards);
        Assert.True(_scene.Shop.Buttons.Find("Autoclicker")!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The service's own text comes first, then "Бесплатно" for zero or less, then the number. A
    /// null expectation means the price as Num.S writes it, which keeps the digit separator out of
    /// the data.
    /// </summary>
    [Theory]
    [InlineData(0, "", "Бесплатно")]
    [InlineData(-5, "", "Бесплатно")]
    [InlineData(0, "Смотреть", "Смотреть")]
    [InlineData(25_000, "199 ₽", "199 ₽")]
    [InlineData(25_000, "", null)]
    public void Price_lines(int price, string priceText, string? expected)
    {
        var item = new ShopBoard.Item { price = price, price_text = priceText };
        Assert.Equal(expected ?? Num.S(price), ShopBoard.PriceText(item));
    }

    /// <summary>
    /// Time left is rounded up: 90000 seconds are just over one day and show as 2, 1812 seconds are
    /// 30.2 minutes and show as 31, and 10 seconds show as 1. A donate2_left of −1 marks both the
    /// auto-clicker and the site item as bought and locks them, while a number of seconds touches
    /// only the auto-clicker, which can still be bought.
    /// </summary>
    public static TheoryData<string, string[]> Marks => new()
    {
        // Per card: auto-clicker, site item, ×4 booster, ×2 booster: "text|clickable|dimmed".
        { "{}", ["100|1|0", "99 ₽|1|0", "100|1|0", "100|1|0"] },
        { """{"donate2_left":-1}""", ["Куплено|0|1", "Куплено|0|1", "100|1|0", "100|1|0"] },
        { """{"donate2_left":90000}""", ["Ещё 2 дн.|1|1", "99 ₽|1|0", "100|1|0", "100|1|0"] },
        { """{"boosters":[{"idx":2,"multiply":4,"left":1812}]}""", ["100|1|0", "99 ₽|1|0", "Ещё 31 мин|1|1", "100|1|0"] },
        { """{"boosters":[{"idx":2,"multiply":4,"left":10}]}""", ["100|1|0", "99 ₽|1|0", "Ещё 1 мин|1|1", "100|1|0"] },
    };

    [Theory]
    [MemberData(nameof(Marks))]
    public void Cards_follow_what_the_service_reports(string reply, string[] expected)
    {
        LoadList(Item("auto", "autoclicker", color: "#2A5DB0"), Item("noads", "donate", 0, url: "/api/donate.php", priceText: "99 ₽", color: "#D0603C"),
            Item("x4", mult: 4, color: "#C8557A"), Item("x2", mult: 2, color: "#4A8FD8"));
        // Both readers get the same reply, and each takes only its own fields from it.
        ServerOwnership.Ingest(reply);
        ServerBoosters.Ingest(reply);

        var cards = new[] { "auto", "noads", "x4", "x2" }.Select(Card).ToArray();
        var seen = cards.Select(c => c.price!.Value + "|" + (c.btn!.Interactable ? 1 : 0) + "|" + (c.art!.Color != c.baseColor ? 1 : 0)).ToArray();
        Assert.Equal(expected, seen);
        // A dimmed card keeps its alpha and loses slightly less blue than red and green.
        foreach (var card in cards.Where(c => c.art!.Color != c.baseColor))
            Assert.Equal(new Color(card.baseColor.R * 0.45f, card.baseColor.G * 0.45f, card.baseColor.B * 0.5f, card.baseColor.A), card.art!.Color);
        Assert.Equal(Color.Html("#C8557A"), Card("x4").baseColor);
    }

    public static TheoryData<string, string> Pages => new()
    {
        { Site + "/api/donate.php?donate=2", Site + "/api/donate.php?donate=2&email=a%2Bb%40x.ru" },
        { "/api/donate.php", Site + "/api/donate.php?email=a%2Bb%40x.ru" },
        { Site + "/page?x=1", Site + "/page?x=1&email=a%2Bb%40x.ru" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void A_card_sold_on_the_site_opens_its_page_with_the_login(string url, string opened)
    {
        // The address is checked by itself first, so a failure shows whether the rule or the click
        // is wrong.
        Assert.Equal(opened, OwnSite.PaymentPage(url));
        LoadList(Item("site", "donate", 0, url: url));
        Card("site").btn!.OnClick.Invoke();
        Assert.Equal([opened], H.Browser.Opened);
        Assert.True(Logged("[Shop] оплата: " + opened));
    }

    /// <summary>
    /// Each address departs from the game's site in one way: the host, the scheme, the port or a
    /// user name before the host. "//evil.test" matters because it starts with a slash like a path
    /// but names another host.
    /// </summary>
    [Theory]
    [InlineData("https://evil.test/pay?x=1")]
    [InlineData("http://game.test/pay")]
    [InlineData("https://game.test:8443/pay")]
    [InlineData("https://user@game.test/pay")]
    [InlineData("//evil.test/pay")]
    [InlineData("javascript:alert(1)")]
    public void A_page_off_the_games_site_is_never_opened(string url)
    {
        LoadList(Item("site", "donate", 0, url: url));
        Card("site").btn!.OnClick.Invoke();
        Assert.Empty(H.Browser.Opened);
        Assert.True(Logged("Refused to open a page off the game's site"));
    }

    [Fact]
    public void The_designed_site_items_open_their_pages_on_the_games_site()
    {
        _scene.Shop.Autoclicker.Buy();
        _scene.Shop.BlockAd.Buy();
        // Here the login comes before donate=2, unlike a card whose address already carries that
        // query.
        Assert.Equal([Site + "/api/donate.php?email=a%2Bb%40x.ru&donate=2", Site + "/api/donate.php?email=a%2Bb%40x.ru"], H.Browser.Opened);
    }

    /// <summary>
    /// An r of −1 means that no colour is read. Short forms double each digit, so "#F008" is FF 00
    /// 00 with alpha 88, and alpha is FF when left out. Names are accepted if known, but hex digits
    /// without "#" are not.
    /// </summary>
    [Theory]
    [InlineData("#4A8FD8", 0x4A, 0x8F, 0xD8, 0xFF)]
    [InlineData("#fff", 0xFF, 0xFF, 0xFF, 0xFF)]
    [InlineData("#F008", 0xFF, 0x00, 0x00, 0x88)]
    [InlineData("#11223380", 0x11, 0x22, 0x33, 0x80)]
    [InlineData("red", 0xFF, 0x00, 0x00, 0xFF)]
    [InlineData("", -1, 0, 0, 0)]
    [InlineData("#12", -1, 0, 0, 0)]
    [InlineData("#GGGGGG", -1, 0, 0, 0)]
    [InlineData("4A8FD8", -1, 0, 0, 0)]
    [InlineData("no-such-colour", -1, 0, 0, 0)]
    public void Card_colours(string text, int r, int g, int b, int a)
    {
        var parsed = ShopBoard.ParseColor(text);
        if (r < 0) Assert.Null(parsed);
        else Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), parsed);
    }

    [Fact]
    public void An_unreadable_colour_gives_the_default_card_colour()
    {
        // "#zz" yields no colour, and the card must still be built, in the default one.
        LoadList(Item("odd", color: "#zz"));
        Assert.Equal(ShopBoard.DefaultCardColor, Card("odd").baseColor);
    }
}
