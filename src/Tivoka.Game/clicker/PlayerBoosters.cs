using Tivoka.Engine;
using Tivoka.Game.Net;

namespace Tivoka.Game.Clicker;

/// <summary>
/// Clicker: the scene's list of boosters and their shop pictures. Its static operations work from
/// anywhere once the component exists: the tap multiplier, granting a booster, the active panel.
/// </summary>
public sealed class PlayerBoosters : Behaviour
{
    private static readonly Color White = new(1, 1, 1, 1);

    public List<Booster> boosters = new();
    /// <summary>The panel of active boosters, shown while any is on.</summary>
    public GameObject? yourBoostsPanel;
    /// <summary>Shown instead of that panel while no booster is on.</summary>
    public GameObject? ilyustracia;
    /// <summary>The shop's picture of each booster; its second child is the "active" mark.</summary>
    public List<Image> shopBoostsImages = new();
    public Color activeColor = Color.Html("#FFD54A");

    private static List<Booster>? _boosters;
    private static GameObject? _panel;
    private static GameObject? _illustration;
    private static List<Image> _shopImages = new();
    private static Color _activeColor;

    protected override void Awake()
    {
        _boosters = boosters;
        _panel = yourBoostsPanel;
        _illustration = ilyustracia;
        _shopImages = shopBoostsImages;
        _activeColor = activeColor;
        Booster.BoosterDisabled += OnBoosterDisabled;
    }

    protected override void Start()
    {
        // A badge inside a hidden panel never wakes by itself; a booster stored by an earlier run must still count.
        foreach (var b in boosters)
            b?.UpdateBoosterInfo();
        YourBoostsActive();
        HighlightShop();
    }

    protected override void OnEnable()
    {
        ServerBoosters.Changed += OnServerBoosters;
        OnServerBoosters();
    }

    protected override void OnDisable() => ServerBoosters.Changed -= OnServerBoosters;

    protected override void OnDestroy() => Booster.BoosterDisabled -= OnBoosterDisabled;

    /// <summary>The boosters on now, in list order: a list of the caller's own, which later calls leave as it is.</summary>
    public static IReadOnlyList<Booster> EnabledBoosters()
    {
        var enabled = new List<Booster>();
        if (_boosters is null) return enabled;
        foreach (var b in _boosters)
            if (b is not null && b.IsEnabled) enabled.Add(b);
        return enabled;
    }

    /// <summary>Whether any booster is on; for callers that need no list.</summary>
    public static bool AnyEnabled()
    {
        if (_boosters is null) return false;
        foreach (var b in _boosters)
            if (b is not null && b.IsEnabled) return true;
        return false;
    }

    /// <summary>Whether booster <paramref name="index"/> is on.</summary>
    public static bool IsEnabled(int index)
    {
        if (_boosters is null) return false;
        foreach (var b in _boosters)
            if (b is not null && b.IsEnabled && b.Index == index) return true;
        return false;
    }

    /// <summary>The clicks one tap is worth: the sum of the active multipliers, at least 1.</summary>
    public static int TapMultiplier()
    {
        var sum = 0;
        if (_boosters is not null)
            foreach (var b in _boosters)
                if (b is not null && b.IsEnabled) sum += b.Multiply;
        return Math.Max(sum, 1);
    }

    public static void GiveBooster(int index)
    {
        if (_boosters is null)
        {
            Debug.LogError("GiveBooster: список бустов ещё не привязан, награда потеряна (индекс " + index + ")");
            return;
        }
        if (index < 0 || index >= _boosters.Count)
        {
            Debug.LogError("GiveBooster: индекс " + index + " вне списка из " + _boosters.Count + ", награда потеряна");
            return;
        }
        if (_boosters[index] is not { } booster)
        {
            Debug.LogError("GiveBooster: буст " + index + " не задан в сцене, награда потеряна");
            return;
        }
        booster.EnableBooster();
        Highlight(index);
        YourBoostsActive();
        Debug.Log("GiveBooster: выдан буст " + index);
    }

    public static void YourBoostsActive()
    {
        if (_panel is null || _illustration is null) return;
        var any = AnyEnabled();
        _panel.SetActive(any);
        _illustration.SetActive(!any);
    }

    private void OnServerBoosters()
    {
        foreach (var b in boosters)
            b?.ReevaluateFromServer();
        HighlightShop();
        YourBoostsActive();
    }

    private static void HighlightShop()
    {
        if (_boosters is null) return;
        for (var i = 0; i < _boosters.Count; i++)
            if (_boosters[i] is { IsEnabled: true }) Highlight(i);
    }

    private static void Highlight(int index)
    {
        if (index >= _shopImages.Count || _shopImages[index] is not { } image) return;
        image.Color = _activeColor;
        if (image.Transform.ChildCount > 1) image.Transform.GetChild(1).GameObject.SetActive(true);
    }

    private static void OnBoosterDisabled(int index)
    {
        if (index < 0 || index >= _shopImages.Count || _shopImages[index] is not { } image) return;
        image.Color = White;
        if (image.Transform.ChildCount > 1) image.Transform.GetChild(1).GameObject.SetActive(false);
    }

    internal static void Reset()
    {
        _boosters = null;
        _panel = null;
        _illustration = null;
        _shopImages = new();
    }
}
