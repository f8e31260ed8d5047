namespace Tivoka.Engine;

/// <summary>
/// Fades, disables and hides from raycasts a whole subtree. Alpha multiplies through nested
/// groups; interactable is ANDed with the ancestors'; a group with alpha 0 still blocks raycasts.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Mathf.Clamp01(value);
    }

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; NotifyListeners(); } }
    }

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Cuts inheritance from groups above this one.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set { if (_ignoreParentGroups != value) { _ignoreParentGroups = value; NotifyListeners(); } }
    }

    protected internal override void OnEnable() => NotifyListeners();

    protected internal override void OnDisable() => NotifyListeners();

    // Selectables cache the effective interactable flag; tell them when it may have changed.
    private void NotifyListeners()
    {
        if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        foreach (var l in GameObject.GetComponentsInChildren<ICanvasGroupListener>()) l.OnCanvasGroupChanged();
    }

    /// <summary>Product of the alphas of the enabled groups on this object and its ancestors.</summary>
    public static float EffectiveAlpha(Transform t)
    {
        float a = 1f;
        for (var x = t; x is not null; x = x.Parent)
        {
            var stop = false;
            foreach (var c in x.GameObject.ComponentList)
                if (c is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    a *= g._alpha;
                    stop |= g.IgnoreParentGroups;
                }
            if (stop) break;
        }
        return a;
    }

    /// <summary>False when any enabled group on this object or above is not interactable.</summary>
    public static bool EffectiveInteractable(Transform t) => AllGroups(t, static g => g.Interactable);

    /// <summary>False when any enabled group on this object or above blocks no raycasts.</summary>
    public static bool EffectiveBlocksRaycasts(Transform t) => AllGroups(t, static g => g.BlocksRaycasts);

    private static bool AllGroups(Transform t, Func<CanvasGroup, bool> test)
    {
        for (var x = t; x is not null; x = x.Parent)
        {
            var stop = false;
            foreach (var c in x.GameObject.ComponentList)
                if (c is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!test(g)) return false;
                    stop |= g.IgnoreParentGroups;
                }
            if (stop) break;
        }
        return true;
    }
}
