using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using Tivoka.Engine;
using Tivoka.Game.Kit;
using Tivoka.Game.Net;
using Tivoka.Game.Scene;
using Tivoka.Game.Shell;
using Tivoka.Game.Theme;
using Tivoka.Protocol;

namespace Tivoka.Game.Shop;

/// <summary>
/// Shop: the cards of the service's list ("shop_list"), fetched once a run, in place of the cards the
/// shop was designed with, two per row. Each card's price line and look follow what the player owns:
/// an active booster shows the minutes left, the auto-clicker the days left or "Куплено", and an item
/// whose purchase is out shows that it is busy. A tap buys through <see cref="BuyBooster"/>, or opens
/// the payment page of an item sold on the game's site. It lives on the never-destroyed "~ShopBoard"
/// and finds the shop's container and its <see cref="BuyBooster"/> in the loaded scene.
/// </summary>
public sealed class ShopBoard : Behaviour
{
    public const string ObjectName = "~ShopBoard";
    public const string ContainerName = "Buttons";
    public const string ViewportName = "ShopViewport";
    public const float ColLeft = -260f, ColRight = 264f, FirstY = -250f, RowPitch = 575f, CardW = 468f, CardH = 420f;
    public const float PlateW = 408f, PlateH = 92f, PlateLift = 26f, TitleW = 508f, TitleH = 74f, TitleDrop = 12f;
    public static readonly Color Dimmed = new(0.45f, 0.45f, 0.5f, 1f);
    public static readonly Color DefaultCardColor = new(0.3f, 0.32f, 0.4f, 1f);

    public const string Owned = "Куплено";
    public const string Free = "Бесплатно";
    public const string Busy = "Покупаем…";

    private static readonly ApiLogLines Lines = new(
        static (n, error, _) => "[Shop] список не пришёл (попытка " + n + "): " + error,
        "[Shop] список не разобран: ", "[Shop] список не разобран: пустой ответ") { TransportIsWarning = true };

    /// <summary>The board of the run.</summary>
    public static ShopBoard? Instance { get; private set; }
    /// <summary>The last list the service gave, in its order.</summary>
    public static IReadOnlyList<Item> Items { get; private set; } = [];

    private RectTransform? _row;
    private BuyBooster? _buy;
    private readonly List<GameObject> _mine = new();
    private readonly List<CardState> _cards = new();

    /// <summary>The card container found in the scene, once found.</summary>
    public RectTransform? Container => _row;
    /// <summary>The built cards' states, in list order.</summary>
    public IReadOnlyList<CardState> Cards => _cards;

    /// <summary>Creates the never-destroyed object with the board.</summary>
    public static void Bootstrap() => ShellObjects.Persistent<ShopBoard>(ObjectName);

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (_buy is not null) _buy.BusyChanged -= OnBusyChanged;
    }

    protected override void OnEnable()
    {
        ServerOwnership.Changed += ApplyState;
        ServerBoosters.Changed += ApplyState;
    }

    protected override void OnDisable()
    {
        ServerOwnership.Changed -= ApplyState;
        ServerBoosters.Changed -= ApplyState;
    }

    protected override void Start() => StartCoroutine(Load());

    private IEnumerator Load()
    {
        // The list is the same for every player: no token, packed once for every attempt.
        var call = new ApiCall<ListResponse>("shop_list", ApiBody.Bare(Crypto.Pack("{}")), RetryPolicy.ShopList, Lines, responsePrefix: null);
        yield return call.Send();
        if (call.Outcome == ApiOutcome.TransportFailure) yield break;
        if (call.Reply?.items is { Count: > 0 } items)
        {
            Items = items;
            Build(items);
        }
        else if (call.Reply is not null)
        {
            Debug.LogWarning("[Shop] сервер не дал товаров — витрину оставляю прежней");
        }
    }

    /// <summary>Replaces the container's cards by one per item, in order, and marks them.</summary>
    public void Build(IReadOnlyList<Item> items)
    {
        if (!FindContainer()) return;
        var row = _row!;
        var children = new List<Transform>(row.Children);
        foreach (var child in children)
        {
            if (_mine.Contains(child.GameObject)) continue;
            if (child.GameObject.Name == "Image" && child.ChildCount == 0) continue;
            child.GameObject.SetActive(false);
        }
        foreach (var go in _mine)
            if (go) Destroy(go);
        _mine.Clear();
        _cards.Clear();
        for (var i = 0; i < items.Count; i++)
            AddCard(items[i], i);
        ApplyState();

        var rows = (items.Count + 1) / 2;
        row.SetSizeWithCurrentAnchors(Axis.Vertical, ContainerHeight(items.Count));
        RelayoutColumn(row);
        var parentHeight = row.Parent is RectTransform parent ? parent.Rect.Height : 0f;
        Debug.Log(string.Format(CultureInfo.InvariantCulture,
            "[Shop] витрина из базы: товаров {0}, рядов {1}; окно {2:0}, лист {3:0}, над первой карточкой {4:0} ед.",
            items.Count, rows, parentHeight, row.Rect.Height, 40));
    }

    /// <summary>
    /// Lays out again the column the shop's viewport stands in. The screen fitting puts a panel's rows
    /// back where it first found them whenever the panel's content changes, which for rows a layout
    /// places may be before the layout ever ran; the layout then puts them right before the frame is drawn.
    /// </summary>
    private static void RelayoutColumn(RectTransform row)
    {
        for (var t = row.Parent; t is RectTransform rect; t = t.Parent)
            if (rect.GameObject.GetComponent<LayoutGroup>() is { Enabled: true })
            {
                LayoutRebuilder.MarkLayoutForRebuild(rect);
                return;
            }
    }

    /// <summary>The container's height for <paramref name="count"/> cards: the rows, the first card's room above and the last card's title below.</summary>
    public static float ContainerHeight(int count) => ((count + 1) / 2 - 1) * RowPitch + 250 + 210 + 200;

    /// <summary>Where card <paramref name="index"/> sits from the container's top centre.</summary>
    public static Vector2 CardPosition(int index) => new(index % 2 == 1 ? ColRight : ColLeft, FirstY - RowPitch * (index / 2));

    private bool FindContainer()
    {
        if (_row is null || _row.IsDestroyed)
        {
            _row = null;
            if (Engine.Scene.Active is not null)
                foreach (var rect in FindObjectsOfType<RectTransform>(includeInactive: true))
                    if (rect.GameObject.Name == ContainerName && rect.Parent?.GameObject.Name == ViewportName)
                    {
                        _row = rect;
                        break;
                    }
            if (_row is null)
            {
                Debug.LogWarning("[Shop] контейнер карточек не найден");
                return false;
            }
        }
        if (_buy is null || _buy.IsDestroyed)
        {
            _buy = FindObjectOfType<BuyBooster>(includeInactive: true);
            if (_buy is not null)
            {
                _buy.BusyChanged += OnBusyChanged;
                Debug.Log("[Shop] покупка подключена");
            }
            else Debug.LogWarning("[Shop] BuyBooster не найден — покупка не заработает");
        }
        return true;
    }

    private void AddCard(Item item, int index)
    {
        var card = Ui.Create<Image>("shop_" + item.code, _row!);
        var rect = card.RectTransform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(CardW, CardH);
        rect.AnchoredPosition = CardPosition(index);
        var color = ParseColor(item.color) ?? DefaultCardColor;
        var picture = string.IsNullOrEmpty(item.image) ? null : Resources.Load<Sprite>("Shop/" + item.image);
        if (picture is not null)
        {
            card.Sprite = picture;
            card.Type = ImageType.Simple;
            card.Color = Color.White;
        }
        else
        {
            card.Sprite = WarUi.Round();
            card.Type = ImageType.Sliced;
            card.Color = color;
            Glyph(rect, item);
        }

        var plate = Ui.Create<Image>("price", rect);
        plate.Sprite = WarUi.Round();
        plate.Type = ImageType.Sliced;
        plate.Color = Color.White;
        plate.RaycastTarget = false;
        plate.RectTransform.AnchorMin = plate.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        plate.RectTransform.Pivot = new Vector2(0.5f, 0);
        plate.RectTransform.SizeDelta = new Vector2(PlateW, PlateH);
        plate.RectTransform.AnchoredPosition = new Vector2(0, PlateLift);
        var basePrice = PriceText(item);
        var price = Label(plate.RectTransform, basePrice, 52, color, FontStyles.Bold);

        var titleBox = Ui.Create("title", rect).RectTransform!;
        titleBox.AnchorMin = titleBox.AnchorMax = new Vector2(0.5f, 0);
        titleBox.Pivot = new Vector2(0.5f, 1);
        titleBox.SizeDelta = new Vector2(TitleW, TitleH);
        titleBox.AnchoredPosition = new Vector2(0, -TitleDrop);
        // The title lies on the shop's background, so it takes the theme's ink to read in either mode.
        var title = Label(titleBox, item.title, 34, UiKit.Ink, FontStyles.Bold);
        title.EnableWordWrapping = true;
        // Added to a live object, the applier first paints by its default role: the ink goes back on
        // and is followed from there.
        UiKit.Themed(title, ThemeRole.TextPrimary);
        title.Color = UiKit.Ink;
        title.GameObject.GetComponent<ThemeApplier>()!.Apply();

        var button = card.GameObject.AddComponent<Button>();
        button.TargetGraphic = card;
        // The card shows its own dimming; the button's disabled tint would wash it out.
        button.Colors = ColorBlock.Default with { DisabledColor = Color.White };
        string code = item.code, kind = item.kind, url = item.url;
        var cost = item.price;
        button.OnClick.AddListener(() => Buy(code, cost, kind, url));

        _cards.Add(new CardState
        {
            code = item.code, kind = item.kind, mult = item.mult, price = price, title = title, btn = button, art = card,
            basePrice = basePrice, baseTitle = item.title, baseColor = card.Color,
        });
        _mine.Add(card.GameObject);
    }

    private static void Glyph(RectTransform card, Item item)
    {
        switch (item.icon)
        {
            case "cursor":
                GlyphImage(card, WarUi.Cursor(), 150, 0);
                break;
            case "ad":
                GlyphImage(card, WarUi.Arrow(), 140, 180);
                break;
            default:
                var box = Ui.Create("glyph", card).RectTransform!;
                box.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(428, 180));
                Label(box, item.mult > 0 ? "x" + item.mult.ToString(CultureInfo.InvariantCulture) : item.icon, 150, Color.White, FontStyles.Bold);
                break;
        }
    }

    private static void GlyphImage(RectTransform card, Sprite sprite, float size, float turn)
    {
        var glyph = Ui.Create<Image>("glyph", card);
        glyph.Sprite = sprite;
        glyph.Color = Color.White;
        glyph.RaycastTarget = false;
        glyph.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(size, size));
        if (turn != 0) glyph.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180f);
    }

    /// <summary>A text "text" over its parent: the scene font, shrinking to 0.45 of its size to fit, centred, on one line.</summary>
    private static Text Label(RectTransform parent, string value, float size, Color color, FontStyles style)
    {
        var text = Ui.Create<Text>("text", parent);
        text.RectTransform.Stretch();
        text.Font = WarUi.SceneFont();
        text.Value = value;
        text.FontSize = size;
        text.EnableAutoSizing = true;
        text.FontSizeMax = size;
        text.FontSizeMin = 0.45f * size;
        text.Color = color;
        text.FontStyle = style;
        text.Alignment = TextAlignmentOptions.Center;
        text.RaycastTarget = false;
        text.EnableWordWrapping = false;
        text.OverflowMode = TextOverflowModes.Overflow;
        return text;
    }

    /// <summary>The price line as built: the service's own text, else "Бесплатно" for no price, else the grouped number.</summary>
    public static string PriceText(Item item) =>
        !string.IsNullOrEmpty(item.price_text) ? item.price_text : item.price <= 0 ? Free : Num.S(item.price);

    /// <summary>A tap on a card: a purchase for clicks, or the payment page of an item sold on the site.</summary>
    public void Buy(string code, int price, string kind, string url)
    {
        if (string.IsNullOrEmpty(url))
        {
            _buy?.BuyByCode(code, price, kind);
            return;
        }
        var page = OwnSite.PaymentPage(url);
        Debug.Log("[Shop] оплата: " + page);
        OwnSite.Open(page);
    }

    private void OnBusyChanged(string buy, bool busy) => ApplyState();

    /// <summary>Marks every card after what the service reports the player owns.</summary>
    public void ApplyState()
    {
        // Cards go with the scene that holds their container.
        if (_cards.Count == 0 || _row is null || _row.IsDestroyed) return;
        var forever = ServerOwnership.HasData && ServerOwnership.AutoclickerLeft < 0;
        var left = ServerOwnership.HasData ? ServerOwnership.AutoclickerLeft : 0;
        var days = (int)Math.Ceiling(left / 86400.0);
        var now = LocalClock.Now;
        foreach (var card in _cards)
        {
            var (text, clickable, dimmed) = StateOf(card.kind, card.mult, card.basePrice, forever, left, days, now);
            if (_buy is not null && clickable && _buy.IsBusy(card.code)) (text, clickable, dimmed) = (Busy, false, true);
            Mark(card, text, clickable, dimmed);
        }
    }

    /// <summary>A card's price line, whether it takes taps and whether it is dimmed, for what the player owns.</summary>
    public static (string Text, bool Clickable, bool Dimmed) StateOf(string kind, int mult, string basePrice, bool forever, int left, int days, DateTime now)
    {
        if (kind is "autoclicker" or "donate")
        {
            if (forever) return (Owned, false, true);
            if (kind == "autoclicker" && left > 0) return ("Ещё " + days.ToString(CultureInfo.InvariantCulture) + " дн.", true, true);
            return (basePrice, true, false);
        }
        if (BoosterCatalogue.ForMultiplier(mult) is { } booster && ServerBoosters.TryGetEnd(booster, out var end))
        {
            var minutes = Math.Max(1, (int)Math.Ceiling((end - now).TotalMinutes));
            return ("Ещё " + minutes.ToString(CultureInfo.InvariantCulture) + " мин", true, true);
        }
        return (basePrice, true, false);
    }

    private static void Mark(CardState card, string text, bool clickable, bool dimmed)
    {
        if (card.price is not null && card.price.Value != text) card.price.Value = text;
        if (card.title is not null && card.title.Value != card.baseTitle) card.title.Value = card.baseTitle;
        if (card.btn is not null) card.btn.Interactable = clickable;
        if (card.art is not null)
        {
            var c = card.baseColor;
            card.art.Color = dimmed ? new Color(c.R * Dimmed.R, c.G * Dimmed.G, c.B * Dimmed.B, c.A * Dimmed.A) : c;
        }
    }

    /// <summary>
    /// An HTML colour: "#" and 3, 4, 6 or 8 hexadecimal digits, or a colour name; null when unreadable.
    /// </summary>
    public static Color? ParseColor(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var s = text.Trim();
        if (s[0] == '#')
        {
            var hex = s[1..];
            if (hex.Length == 4)
                hex = new string([hex[0], hex[0], hex[1], hex[1], hex[2], hex[2], hex[3], hex[3]]);
            if (hex.Length is 3 or 6 or 8 && hex.All(char.IsAsciiHexDigit) && Color.TryParseHtml(hex, out var c)) return c;
            return null;
        }
        return NamedColors.TryGetValue(s, out var named) ? Color.Html(named) : null;
    }

    private static readonly Dictionary<string, string> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = "#FFFFFF", ["black"] = "#000000", ["red"] = "#FF0000", ["green"] = "#008000", ["blue"] = "#0000FF",
        ["yellow"] = "#FFFF00", ["cyan"] = "#00FFFF", ["magenta"] = "#FF00FF", ["gray"] = "#808080", ["grey"] = "#808080",
        ["orange"] = "#FFA500", ["purple"] = "#800080", ["lime"] = "#00FF00", ["maroon"] = "#800000", ["navy"] = "#000080",
        ["olive"] = "#808000", ["teal"] = "#008080", ["silver"] = "#C0C0C0", ["aqua"] = "#00FFFF", ["fuchsia"] = "#FF00FF",
        ["clear"] = "#00000000", ["transparent"] = "#00000000",
    };

    internal static void Reset()
    {
        Items = [];
        Instance = null;
    }

    /// <summary>One item of the service's list; absent members are empty or 0.</summary>
    public sealed class Item
    {
        public string code { get; set => field = value ?? ""; } = "";
        public string title { get; set => field = value ?? ""; } = "";
        public int price { get; set; }
        public string kind { get; set => field = value ?? ""; } = "";
        public int mult { get; set; }
        public int minutes { get; set; }
        public string icon { get; set => field = value ?? ""; } = "";
        public string image { get; set => field = value ?? ""; } = "";
        public string url { get; set => field = value ?? ""; } = "";
        public string price_text { get; set => field = value ?? ""; } = "";
        public string color { get; set => field = value ?? ""; } = "";
    }

    public sealed class ListResponse : ApiReply
    {
        public List<Item>? items { get; set; }

        /// <summary>The list is read whatever its status says.</summary>
        [JsonIgnore]
        public override bool IsOurs => true;
    }

    /// <summary>What the board keeps of a card it built.</summary>
    public sealed class CardState
    {
        public string code = "", kind = "";
        public int mult;
        public Text? price, title;
        public Button? btn;
        public Image? art;
        public string basePrice = "", baseTitle = "";
        public Color baseColor;
    }
}
