namespace Tivoka.Engine;

/// <summary>
/// Base of the interactive widgets: tracks hover, press and selection from the event system and
/// shows the state by tinting <see cref="TargetGraphic"/> (through <see cref="Graphic.TransitionTint"/>,
/// never its colour), fading over <see cref="ColorBlock.FadeDuration"/> unscaled seconds. Being
/// pressed selects it. When not interactable (itself or through a canvas group) it ignores the
/// pointer but still blocks raycasts.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler, ICanvasGroupListener
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private ColorBlock _colors = ColorBlock.Default;
    private Transition _transition = Transition.ColorTint;
    // Pointer, selection and fade state belong to this instance's life on screen: a copy made by
    // Instantiate starts fresh, not hovered or pressed like the object it was copied from.
    [NonSerialized] private bool _groupsAllowInteraction = true;
    [NonSerialized] private SelectionState _shown;
    [NonSerialized] private bool _shownValid;
    [NonSerialized] private Color _fadeFrom, _fadeTo;
    [NonSerialized] private float _fadeElapsed, _fadeDuration;

    /// <summary>Own flag; see <see cref="IsInteractable"/> for the effective one.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedGameObject, GameObject))
                es.SetSelectedGameObject(null);
            OnInteractableChanged();
            Refresh(false);
        }
    }

    /// <summary>The graphic tinted by the state; when unset, the graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (ReferenceEquals(_targetGraphic, value)) return;
            if (_targetGraphic is not null && !_targetGraphic.IsDestroyed) _targetGraphic.TransitionTint = Color.White;
            _targetGraphic = value;
            Refresh(true);
        }
    }

    public Transition Transition
    {
        get => _transition;
        set { if (_transition != value) { _transition = value; Refresh(true); } }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set { if (_colors != value) { _colors = value; Refresh(true); } }
    }

    /// <summary>True while the pointer is over this object or one of its children.</summary>
    [field: NonSerialized]
    protected bool IsPointerInside { get; private set; }

    /// <summary>True from a press on this object until release (or until a foreign drag takes the press).</summary>
    [field: NonSerialized]
    protected bool IsPointerDown { get; private set; }

    /// <summary>True while this object is the event system's selected object.</summary>
    [field: NonSerialized]
    protected bool HasSelection { get; private set; }

    /// <summary>Interactable itself and allowed by every canvas group above.</summary>
    public bool IsInteractable() => _interactable && _groupsAllowInteraction;

    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : HasSelection ? SelectionState.Selected
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Makes this the selected object.</summary>
    public void Select()
    {
        if (EventSystem.Current is { } es && IsActiveAndEnabled) es.SetSelectedGameObject(GameObject);
    }

    protected internal override void Awake()
    {
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        _groupsAllowInteraction = CanvasGroup.EffectiveInteractable(Transform);
        HasSelection = EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedGameObject, GameObject);
        Refresh(true);
    }

    protected internal override void OnDisable()
    {
        IsPointerInside = IsPointerDown = HasSelection = false;
        _shownValid = false;
        _fadeDuration = 0;
        if (_transition == Transition.ColorTint && _targetGraphic is not null && !_targetGraphic.IsDestroyed)
            _targetGraphic.TransitionTint = Color.White;
    }

    protected internal override void OnTransformParentChanged() => ((ICanvasGroupListener)this).OnCanvasGroupChanged();

    void ICanvasGroupListener.OnCanvasGroupChanged()
    {
        bool allow = CanvasGroup.EffectiveInteractable(Transform);
        if (allow == _groupsAllowInteraction) return;
        _groupsAllowInteraction = allow;
        OnInteractableChanged();
        Refresh(false);
    }

    /// <summary>Called when the effective interactable flag may have changed.</summary>
    protected virtual void OnInteractableChanged() { }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable()) eventData.EventSystem.SetSelectedGameObject(GameObject);
        IsPointerDown = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        IsPointerDown = false;
        Refresh(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        Refresh(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        Refresh(false);
    }

    // Explicit, so that widgets can name their own events OnSelect and OnDeselect.
    void ISelectHandler.OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        Refresh(false);
        OnSelected(eventData);
    }

    void IDeselectHandler.OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        Refresh(false);
        OnDeselected(eventData);
    }

    /// <summary>This object became the selected one.</summary>
    protected virtual void OnSelected(BaseEventData eventData) { }

    /// <summary>This object stopped being the selected one.</summary>
    protected virtual void OnDeselected(BaseEventData eventData) { }

    /// <summary>Shows the current state if it changed; <paramref name="instant"/> skips the fade.</summary>
    protected void Refresh(bool instant)
    {
        if (!IsActiveAndEnabled) return;
        var state = CurrentSelectionState;
        if (_shownValid && state == _shown && !instant) return;
        _shown = state;
        _shownValid = true;
        DoStateTransition(state, instant);
    }

    /// <summary>Shows a state; the base tints the target graphic.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        // A graphic added after the selectable is found on first use.
        _targetGraphic ??= GetComponent<Graphic>();
        if (_transition != Transition.ColorTint || _targetGraphic is null || _targetGraphic.IsDestroyed) return;
        var target = _colors.For(state) * _colors.ColorMultiplier;
        var es = EventSystem.Current;
        if (instant || _colors.FadeDuration <= 0 || es is null)
        {
            _fadeDuration = 0;
            _targetGraphic.TransitionTint = target;
            return;
        }
        _fadeFrom = _targetGraphic.TransitionTint;
        _fadeTo = target;
        _fadeElapsed = 0;
        _fadeDuration = _colors.FadeDuration;
        // The first step is taken at once, as a fade routine's first segment would be.
        if (AdvanceFade(Time.UnscaledDeltaTime)) es.StartFade(this);
    }

    /// <summary>Moves the running fade on; false when it is over.</summary>
    internal bool AdvanceFade(float dt)
    {
        if (_fadeDuration <= 0 || _targetGraphic is null || _targetGraphic.IsDestroyed) return false;
        _fadeElapsed += dt;
        float k = Mathf.Clamp01(_fadeElapsed / _fadeDuration);
        _targetGraphic.TransitionTint = Color.Lerp(_fadeFrom, _fadeTo, k);
        if (k < 1f) return true;
        _fadeDuration = 0;
        return false;
    }
}
