using System.Globalization;
using Tivoka.Engine;
using Tivoka.Game.Kit;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Arena.Screens;

/// <summary>
/// Gives the game's bottom menu an arena tab: once the menu's row of tabs is found (within 30 s of
/// the start), its last tab is copied in as "Button_WAR", second in the row, with the swords for its
/// icon and «Арена» for its caption, and the tabs are captioned anew. The arena tab is no window of
/// the menu: pressing it opens the arena and leaves the menu's own choice alone, and it keeps the
/// colour most other tabs share (the look of a tab that is not chosen).
/// </summary>
public sealed class WarMenuTile : Behaviour
{
    public const string TabName = "Button_WAR";
    public static readonly string[] Captions = ["Кликер", "Магазин", "Биржа", "Меню"];
    internal const string NoRow = "[WAR] не нашёл нижнюю панель, вкладку WAR не добавил";
    internal const string Relaid = "[WAR] подписи вкладок выставлены заново";
    private const float GiveUpAfter = 30, WatchFor = 180, WatchAfterSeen = 30, WatchEvery = 2, ColorEvery = 0.2f;

    /// <summary>What pressing the arena tab does; the arena sets it to its own opening.</summary>
    public static Action? Opener { get; set; }

    private bool _done, _seenActive;
    private float _giveUpAt, _watchUntil, _nextWatch, _nextColorCheck;
    private Image? _own;
    private RectTransform? _row;
    private Transform? _tab;

    /// <summary>The row the arena tab was put in, once it is.</summary>
    internal RectTransform? Row => _row;

    /// <summary>A never-destroyed object "WarMenuTile" that adds the tab; the app makes it once at load.</summary>
    public static WarMenuTile Install()
    {
        var go = new GameObject("WarMenuTile");
        DontDestroyOnLoad(go);
        return go.AddComponent<WarMenuTile>();
    }

    /// <summary>Opens the arena in its normal mode.</summary>
    public static void Open() => Opener?.Invoke();

    protected override void Start() => _giveUpAt = Time.UnscaledTime + GiveUpAfter;

    protected override void Update()
    {
        float now = Time.UnscaledTime;
        if (!_done) Look(now);
        if (_row is null || !_row) return;
        if (now >= _nextColorCheck)
        {
            _nextColorCheck = now + ColorEvery;
            MatchColours();
        }
        if (!_seenActive && _row.GameObject.ActiveInHierarchy)
        {
            _seenActive = true;
            _watchUntil = MathF.Max(_watchUntil, now + WatchAfterSeen);
            // The first look comes after the row has been laid out on screen.
            _nextWatch = now + WatchEvery;
        }
        // A hidden row is not laid out, so its labels are only looked at while it shows.
        if (now < _watchUntil && now >= _nextWatch && _row.GameObject.ActiveInHierarchy)
        {
            _nextWatch = now + WatchEvery;
            WatchLabels();
        }
    }

    private void Look(float now)
    {
        if (now > _giveUpAt)
        {
            Debug.LogWarning(NoRow);
            _done = true;
            return;
        }
        RectTransform? row = null;
        foreach (var panel in FindObjectsOfType<MenuPanel>(includeInactive: true))
            if (panel.Transform.Find("Buttons") is RectTransform buttons && buttons.ChildCount > 2)
            {
                row = buttons;
                break;
            }
        if (row is null) return;
        _done = true;
        if (row.Find(TabName) is null) Build(row, now);
    }

    private void Build(RectTransform row, float now)
    {
        _row = row;
        var last = row.GetChild(row.ChildCount - 1).GameObject;
        var tab = Instantiate(last, row);
        tab.Name = TabName;
        tab.SetActive(true);
        tab.Transform.SetSiblingIndex(1);
        _tab = tab.Transform;
        foreach (var button in tab.GetComponentsInChildren<Button>(true))
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(Open);
        }
        _own = tab.GetComponent<Button>()?.TargetGraphic as Image ?? tab.GetComponent<Image>();
        if (Icon(tab.Transform) is { } icon)
        {
            icon.Sprite = WarUi.Swords();
            icon.PreserveAspect = true;
        }
        Relabel();
        MatchColours();
        _watchUntil = now + WatchFor;
        float width = row.Rect.Width;
        int n = row.ChildCount;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[WAR] вкладка WAR добавлена: в ряду {0} кнопок, ширина ряда {1:0}, на кнопку {2:0.0}", n, width, width / n)
            + (row.GameObject.ActiveInHierarchy ? ", ряд включён" : ", ряд ВЫКЛЮЧЕН"));
    }

    /// <summary>The arena tab is «Арена»; the others take <see cref="Captions"/> in row order, or keep their name past its end.</summary>
    private void Relabel()
    {
        int other = 0;
        foreach (var child in _row!.Children)
        {
            string caption = child.GameObject.Name == TabName ? "Арена"
                : other < Captions.Length ? Captions[other++] : child.GameObject.Name;
            if (Label(child) is { } label) label.Value = caption;
        }
    }

    /// <summary>
    /// The arena tab's face takes the colour most other tabs share, and its icon and caption those
    /// of the first tab with that colour: the look of a tab that is not chosen.
    /// </summary>
    private void MatchColours()
    {
        if (_own is null || !_own) return;
        Transform? model = null;
        Color face = default;
        int best = 0;
        var tabs = _row!.Children.Where(c => c.GameObject.Name != TabName).ToList();
        foreach (var tab in tabs)
        {
            if (Face(tab) is not { } candidate) continue;
            int count = tabs.Count(t => Face(t) is { } other && Same(other.Color, candidate.Color));
            if (count > best) (best, face, model) = (count, candidate.Color, tab);
        }
        if (model is null) return;
        _own.Color = face;
        var arena = _tab!;
        if (Icon(arena) is { } icon && Icon(model) is { } modelIcon) icon.Color = modelIcon.Color.WithAlpha(1);
        if (Label(arena) is { } label && Label(model) is { } modelLabel) label.Color = modelLabel.Color.WithAlpha(1);
    }

    private void WatchLabels()
    {
        bool off = false;
        int n = _row!.ChildCount;
        foreach (var child in _row.Children)
        {
            if (Label(child) is not { } label) continue;
            float width = _row.Rect.Width / n;
            float ceiling = 1.4f * MathF.Max(9, 0.24f * width);
            bool wraps = label.EnableWordWrapping && label.LineCount > 1;
            if (!wraps && label.FontSize <= ceiling) continue;
            off = true;
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[WAR] подпись «{0}» съехала: перенос {1}, кегль {2:0.0} при потолке {3:0.0}, ширина ячейки {4:0.0}, автоподбор {5}",
                label.Value, label.EnableWordWrapping, label.FontSize, ceiling, width, label.EnableAutoSizing));
        }
        if (!off || n == 0) return;
        foreach (var child in _row.Children)
            if (Label(child) is { } label)
            {
                label.EnableWordWrapping = false;
                label.OverflowMode = TextOverflowModes.Overflow;
                label.Alignment = TextAlignmentOptions.Center;
            }
        Debug.Log(Relaid);
    }

    // Alpha counts too: the menu shows a tab that is not chosen by fading its face out, not by another hue.
    private static bool Same(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.02f && MathF.Abs(a.G - b.G) < 0.02f && MathF.Abs(a.B - b.B) < 0.02f && MathF.Abs(a.A - b.A) < 0.02f;

    private static Graphic? Face(Transform tab) => tab.GameObject.GetComponent<Button>()?.TargetGraphic;

    private static Image? Icon(Transform tab) => tab.Find("icon")?.GameObject.GetComponent<Image>();

    private static Text? Label(Transform tab) => tab.Find("label")?.GameObject.GetComponentInChildren<Text>(true);
}
