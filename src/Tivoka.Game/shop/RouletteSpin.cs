using System.Collections;
using System.Globalization;
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Game.Account;
using Tivoka.Game.Clicker;
using Tivoka.Game.Net;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Shop;

/// <summary>
/// The roulette's wheel. The service owns the wheel: it sends the layout (which prize sits in which
/// sector), takes the price of a spin, draws the prize and answers with the new balance. The wheel
/// shows the layout, steps a highlight from sector to sector while the spin's request is out, slows
/// it down onto the prize's sector, grants the multiplier prizes' boosters, refreshes the profile and
/// shows the win or lose screen.
/// </summary>
public sealed class RouletteSpin : Behaviour
{
    public const int N = 10;
    public const float Step = 36.0f;
    /// <summary>The highlight's pace while the answer is awaited.</summary>
    public const float WaitStep = 0.06f;
    /// <summary>Hops of the landing on top of the way to the prize's sector.</summary>
    public const int LandingLaps = 20;
    public const float SettleSeconds = 0.55f;
    /// <summary>The spin's price until the service names it.</summary>
    public const int DefaultPrice = 1000;
    public const int TimeoutSeconds = 15;
    /// <summary>A request the platform did not end by its own time-out is given up this late.</summary>
    public const float GiveUpSeconds = TimeoutSeconds + 5;

    public const string NoResultText = "Не удалось получить результат прокрутки. Баланс и призы обновятся, как только связь с сервером восстановится.";
    public const string RefusedWithoutReason = "Сервер не принял прокрутку — попробуйте позже.";
    public const string WinPrefix = "Вы выиграли:";

    public Button? startButton;
    /// <summary>The sector marker, turned about the wheel's centre.</summary>
    public RectTransform? highlight;
    public GameObject? winScreen, loseScreen, noClicksScreen;
    public Text? winMessage;
    public Text[] sectorLabels = [];
    public Image?[] sectorIcons = [];
    public Image?[] sectorArrows = [];
    /// <summary>Held for the scene; the layout does not draw it.</summary>
    public Sprite? autoclickerIcon;
    /// <summary>Drawn in the "nothing" sectors.</summary>
    public Sprite? crossIcon;
    /// <summary>What an arrow shows for a multiplier prize, for clicks, and for any other prize.</summary>
    public Sprite? boosterArrow, clicksArrow, prizeArrow;
    public int boosterX3 = 1, boosterX4 = 2, boosterX5 = 3;
    /// <summary>"Стоимость прокрутки: …", from the service's price.</summary>
    public Text? costText;
    /// <summary>The no-clicks screen's text, which names the price.</summary>
    public Text? noClicksMessage;
    /// <summary>The note that says why a spin gave no result; its text goes to <see cref="errorText"/>.</summary>
    public GameObject? errorNote;
    public Text? errorText;
    /// <summary>Ways out of the screen, held while a spin runs: leaving would drop its answer.</summary>
    public Button[] leaveButtons = [];
    /// <summary>The link to the page that shows how each spin's sector follows from the committed seed; shown once the service names it.</summary>
    public Button? fairLink;
    /// <summary>Picks among the sectors that hold the prize.</summary>
    public Random random = Random.Shared;

    private bool _spinning;
    private RollResponse? _result;
    private bool _pending;
    private bool _sent;
    private Authorization? _auth;
    private PrizeItem[]? _lastLayout;
    private bool _layoutLoaded;
    private bool _layoutLoading;

    private static readonly RetryPolicy Policy = new(TimeoutSeconds, 1, static _ => 0f) { AbortAfterSeconds = GiveUpSeconds };

    /// <summary>The spin's price as the service last named it.</summary>
    public static int Price { get; private set; } = DefaultPrice;

    /// <summary>The fairness page the service last named; empty until then.</summary>
    public string FairUrl { get; private set; } = "";

    /// <summary>Raised after a layout is drawn, for the scene to place what depends on it.</summary>
    public event Action? Applied;

    /// <summary>Raised when the service names another price.</summary>
    public static event Action? PriceChanged;

    internal static void Reset()
    {
        Price = DefaultPrice;
        PriceChanged = null;
    }

    public bool Spinning => _spinning;
    public bool LayoutLoaded => _layoutLoaded;
    public IReadOnlyList<PrizeItem>? Layout => _lastLayout;
    /// <summary>The sector the highlight shows (or last showed).</summary>
    public int ShownSector { get; private set; }
    /// <summary>Steps of the last waiting run.</summary>
    public int WaitingSteps { get; private set; }
    /// <summary>Hops of the last landing run.</summary>
    public int LandingHops { get; private set; }
    /// <summary>The sector the last spin landed on.</summary>
    public int LandedSector { get; private set; } = -1;

    public static string CostLine(int price) => "Стоимость прокрутки: " + Num.S(price) + " кликов";

    public static string NoClicksLine(int price) => "Прокрутка стоит " + Num.S(price) + " кликов. Накликайте ещё и возвращайтесь!";

    /// <summary>The highlight's turn for sector <paramref name="sector"/>, in degrees.</summary>
    public static float TurnOf(int sector) => -Step * sector;

    /// <summary>Sets the scene fields; the scene builder fills them directly.</summary>
    public void Configure(Button? start, RectTransform? marker, GameObject? win, GameObject? lose, GameObject? noClicks, Text? message,
        Text[] labels, Image?[] icons, Image?[] arrows, Sprite? autoclicker, Sprite? cross)
    {
        startButton = start;
        highlight = marker;
        winScreen = win;
        loseScreen = lose;
        noClicksScreen = noClicks;
        winMessage = message;
        sectorLabels = labels;
        sectorIcons = icons;
        sectorArrows = arrows;
        autoclickerIcon = autoclicker;
        crossIcon = cross;
        Bind();
    }

    protected override void Awake()
    {
        Bind();
        if (fairLink is not null)
        {
            fairLink.OnClick.RemoveAllListeners();
            fairLink.OnClick.AddListener(OpenFairPage);
            fairLink.GameObject.SetActive(FairUrl.Length > 0);
        }
        highlight?.GameObject.SetActive(false);
        ShowPrice();
    }

    /// <summary>The start button spins, and does nothing else: listeners set on it before are dropped.</summary>
    private void Bind()
    {
        if (startButton is null) return;
        startButton.OnClick.RemoveAllListeners();
        startButton.OnClick.AddListener(Spin);
    }

    protected override void OnEnable()
    {
        PriceChanged += ShowPrice;
        ShowPrice();
        if (!_layoutLoaded && !_layoutLoading && PlayerInfo.AuthToken.Length > 0) StartCoroutine(LoadLayout());
    }

    protected override void OnDisable()
    {
        PriceChanged -= ShowPrice;
        _layoutLoading = false;
        if (!_spinning) return;
        // Closed mid-spin: its routines stopped with the screen, so its answer is not seen here. The
        // profile brings the balance and the service's boosters instead.
        var sent = _sent;
        highlight?.GameObject.SetActive(false);
        EndSpin();
        if (sent) RefreshProfile();
    }

    private IEnumerator LoadLayout()
    {
        _layoutLoading = true;
        RollResponse? answer = null;
        yield return Request("roll_layout", r => answer = r);
        _layoutLoading = false;
        if (answer is not { status: "success" }) yield break;
        TakePrice(answer);
        if (answer.layout is not { } layout) yield break;
        _layoutLoaded = true;
        SetLayout(layout);
    }

    /// <summary>Shows <paramref name="layout"/>, and once more two frames later while the screen shows, for texts laid out late.</summary>
    public void SetLayout(IReadOnlyList<PrizeItem> layout)
    {
        ApplyLayout(layout);
        if (GameObject.ActiveInHierarchy) StartCoroutine(ApplyAgain());
    }

    private IEnumerator ApplyAgain()
    {
        yield return null;
        yield return null;
        if (_lastLayout is { } last) ApplyLayout(last);
    }

    /// <summary>Draws the layout on the sectors it covers; sectors past its end stay as they are.</summary>
    public void ApplyLayout(IReadOnlyList<PrizeItem> layout)
    {
        _lastLayout = [.. layout];
        var count = Math.Min(sectorLabels.Length, layout.Count);
        for (var i = 0; i < count; i++)
        {
            var entry = layout[i];
            var code = entry?.code;
            var byLabel = code is "nothing" or "lessads" or "autoclicker";
            if (i < sectorIcons.Length && sectorIcons[i] is { } icon)
            {
                var cross = code == "nothing" && crossIcon is not null;
                if (cross) icon.Sprite = crossIcon;
                icon.GameObject.SetActive(cross);
            }
            if (i < sectorArrows.Length && sectorArrows[i] is { } arrow)
            {
                var shown = entry is not null && !byLabel;
                arrow.GameObject.SetActive(shown);
                if (shown) DressArrow(arrow, entry!);
            }
            if (sectorLabels[i] is { } label)
                label.Value = entry is not null && byLabel ? entry.label ?? "" : "";
        }
        Applied?.Invoke();
    }

    /// <summary>An arrow's picture and caption for its prize: the multiplier, the clicks it pays, or a gift.</summary>
    private void DressArrow(Image arrow, PrizeItem entry)
    {
        var (sprite, caption) = entry.code switch
        {
            "x3" or "x4" or "x5" => (boosterArrow, "×" + entry.code[1..]),
            "clicks" => (clicksArrow, ClicksCaption(entry.label)),
            _ => (prizeArrow, ""),
        };
        if (sprite is not null) arrow.Sprite = sprite;
        if (arrow.Transform.Find("Caption")?.GameObject.GetComponent<Text>() is { } text) text.Value = caption;
    }

    /// <summary>"+300" for a label that starts with the clicks it pays ("300 кликов"); empty otherwise.</summary>
    public static string ClicksCaption(string? label)
    {
        if (string.IsNullOrEmpty(label)) return "";
        var digits = 0;
        while (digits < label.Length && (char.IsAsciiDigit(label[digits]) || label[digits] is ' ' or '\u202F' or '\u00A0')) digits++;
        var number = label[..digits].Replace(" ", "").Replace("\u202F", "").Replace("\u00A0", "");
        return long.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? "+" + Num.S(n) : "";
    }

    /// <summary>Turns the highlight onto sector <paramref name="s"/>.</summary>
    public void ShowSector(int s)
    {
        ShownSector = s;
        if (highlight is not null) highlight.LocalEulerAngles = new Vector3(0, 0, TurnOf(s));
    }

    /// <summary>The start button: one spin at a time.</summary>
    public void Spin()
    {
        if (_spinning) return;
        _spinning = true;
        Vibrate();
        SetButtons(false);
        errorNote?.SetActive(false);
        highlight?.GameObject.SetActive(true);
        _result = null;
        _pending = true;
        _sent = true;
        StartCoroutine(Request("roll", r =>
        {
            _result = r;
            _pending = false;
        }));
        StartCoroutine(Run());
    }

    private IEnumerator Run()
    {
        // The highlight steps until the request ends: its own time-out bounds the wait, and an answer
        // that comes late is still landed, as the service has already charged for it.
        var s = 0;
        var next = Time.TimeSinceStart;
        while (_pending)
        {
            FrameThrottle.KeepAwake(0.5f);
            ShowSector(s % N);
            s++;
            next += WaitStep;
            while (Time.TimeSinceStart < next - 1e-4f) yield return null;
        }
        WaitingSteps = s;

        var answer = _result;
        if (answer is not { status: "success" })
        {
            Fail(answer);
            yield break;
        }
        TakePrice(answer);
        if (answer.layout is { Count: N } layout && !SameLayout(layout)) ApplyLayout(layout);

        var target = Target(answer);
        var hops = (target - s % N + N) % N + LandingLaps;
        LandingHops = hops;
        next = Time.TimeSinceStart;
        for (var h = 0; h <= hops; h++)
        {
            FrameThrottle.KeepAwake(0.5f);
            ShowSector((s + h) % N);
            var t = (float)h / hops;
            next += 0.25f * MathF.Min(1, t * t) + 0.05f;
            while (Time.TimeSinceStart < next - 1e-4f) yield return null;
        }

        ShowSector(target);
        LandedSector = target;
        Vibrate();
        next = Time.TimeSinceStart + SettleSeconds;
        while (Time.TimeSinceStart < next - 1e-4f)
        {
            FrameThrottle.KeepAwake(0.5f);
            yield return null;
        }

        highlight?.GameObject.SetActive(false);
        UIManager.UpdateClickCountTexts(answer.current_balance);
        Grant(answer.prize);
        RefreshProfile();
        if (string.IsNullOrEmpty(answer.prize_label))
        {
            loseScreen?.SetActive(true);
        }
        else
        {
            if (winMessage is not null) winMessage.Value = WinPrefix + "\n" + answer.prize_label;
            winScreen?.SetActive(true);
        }
        EndSpin();
    }

    /// <summary>
    /// The prize's sector: the drawn sector when it holds the prize (what the fairness page shows),
    /// else one of the sectors that hold it, else the drawn sector's number within the wheel.
    /// </summary>
    private int Target(RollResponse answer)
    {
        var layout = _lastLayout;
        if (layout is not null)
        {
            var index = answer.win_index;
            if (index >= 0 && index < Math.Min(N, layout.Length) && layout[index]?.code == answer.prize) return index;
            Span<int> matching = stackalloc int[N];
            var found = 0;
            for (var i = 0; i < Math.Min(N, layout.Length); i++)
                if (layout[i]?.code == answer.prize) matching[found++] = i;
            if (found > 0) return matching[random.Next(found)];
        }
        return Math.Clamp(answer.win_index, 0, N - 1);
    }

    private bool SameLayout(IReadOnlyList<PrizeItem> layout)
    {
        if (_lastLayout is not { } last || last.Length != layout.Count) return false;
        for (var i = 0; i < last.Length; i++)
            if (last[i]?.code != layout[i]?.code || last[i]?.label != layout[i]?.label) return false;
        return true;
    }

    private void Fail(RollResponse? answer)
    {
        highlight?.GameObject.SetActive(false);
        EndSpin();
        Debug.LogWarning("roll: " + (answer is null ? "no response" : answer.message));
        if (answer is null)
        {
            // No answer, or one that did not parse: the spin may have been charged and drawn, so the
            // player hears it, and the profile brings the balance.
            ShowError(NoResultText);
            RefreshProfile();
            return;
        }
        var words = answer.message ?? "";
        if (words.Contains("Недостаточно", StringComparison.Ordinal))
        {
            if (noClicksMessage is not null) noClicksMessage.Value = NoClicksLine(Price);
            noClicksScreen?.SetActive(true);
            return;
        }
        ShowError(string.IsNullOrWhiteSpace(words) ? RefusedWithoutReason : words);
    }

    private void ShowError(string words)
    {
        if (errorText is not null) errorText.Value = words;
        errorNote?.SetActive(true);
    }

    private void EndSpin()
    {
        SetButtons(true);
        _spinning = false;
        _sent = false;
        _pending = false;
    }

    private void SetButtons(bool on)
    {
        if (startButton is not null) startButton.Interactable = on;
        foreach (var b in leaveButtons)
            if (b is not null) b.Interactable = on;
    }

    private void Grant(string? prize)
    {
        var booster = prize switch
        {
            "x3" => boosterX3,
            "x4" => boosterX4,
            "x5" => boosterX5,
            _ => -1,
        };
        if (booster >= 0) PlayerBoosters.GiveBooster(booster);
    }

    private void RefreshProfile()
    {
        _auth ??= FindObjectOfType<Authorization>(includeInactive: true);
        _auth?.RefreshFromServer();
    }

    private static void Vibrate() => PlatformServices.Current.Vibration.Vibrate();

    /// <summary>Opens the fairness page, when it is on the game's own site.</summary>
    public void OpenFairPage()
    {
        if (FairUrl.Length > 0) OwnSite.Open(FairUrl);
    }

    private void TakePrice(RollResponse answer)
    {
        if (!string.IsNullOrEmpty(answer.fair_url) && OwnSite.IsOwn(answer.fair_url))
        {
            FairUrl = answer.fair_url;
            fairLink?.GameObject.SetActive(true);
        }
        if (answer.price is not (> 0 and <= int.MaxValue) || answer.price == Price) return;
        Price = (int)answer.price.Value;
        PriceChanged?.Invoke();
    }

    private void ShowPrice()
    {
        if (costText is not null) costText.Value = CostLine(Price);
        if (noClicksMessage is not null) noClicksMessage.Value = NoClicksLine(Price);
    }

    /// <summary>One request of the roulette; the answer, or null after a failure or a reply that does not parse, goes to <paramref name="done"/>.</summary>
    private static IEnumerator Request(string buy, Action<RollResponse?> done)
    {
        var json = ActionRequest.Build(buy, ActionRequest.NewOpId(), ActionRequest.AndroidDevice);
        var lines = new ApiLogLines((_, error, _) => buy + " request error: " + error, buy + " response parse failed: ", buy + " response is not ours, ignoring");
        var call = new ApiCall<RollResponse>("shop_get", ApiBody.Bare(Crypto.Pack(json)), Policy, lines, buy + " response: ");
        yield return call.Send();
        done(call.Outcome is ApiOutcome.Success or ApiOutcome.Error ? call.Reply : null);
    }

    public sealed class PrizeItem
    {
        public string? code { get; set; }
        public string? label { get; set; }
    }

    public sealed class RollResponse : ApiReply
    {
        public int current_balance { get; set; }
        public string? prize { get; set; }
        public string? prize_label { get; set; }
        public int win_index { get; set; }
        public List<PrizeItem>? layout { get; set; }
        public long? price { get; set; }
        public string? fair_url { get; set; }
    }
}
