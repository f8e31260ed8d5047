using System.Numerics;
using System.Text;
using Tivoka.Engine.Platform;

namespace Tivoka.Engine;

/// <summary>
/// A one- or multi-line text box. Selecting it (a click, or <see cref="ActivateInputField"/>)
/// focuses it; while focused it reads typed text and editing keys each frame, before Update.
/// Typed and pasted characters pass the <see cref="ContentType"/> filter and
/// <see cref="CharacterLimit"/>; text set from code is taken as it is. The placeholder shows
/// exactly when the text is empty, focused or not. Enter on a single line, or losing the
/// selection, ends the edit (<see cref="OnEndEdit"/>); Enter also raises <see cref="OnSubmit"/>
/// after it. Escape restores the text from before the edit and ends it.
/// </summary>
public sealed partial class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private const float RepeatDelay = 0.5f;
    private const float RepeatInterval = 0.05f;
    private const char MaskChar = '*';

    private readonly StringBuilder _edit = new();
    private string _text = "";
    private Text? _textComponent;
    private Graphic? _placeholder;
    private ContentType _contentType;
    private LineType _lineType;
    private int _caret;
    private int _anchor;
    private bool _focused;
    private string _originalText = "";
    private float _blinkStart;
    private bool _caretShown;
    private InputFieldCaret? _caretGraphic;
    private float _scrollX;
    private float _textBaseX;
    private bool _textBaseKnown;
    private Key _repeatKey;
    private float _repeatAt;

    /// <summary>The value (never the masked display).</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>The child that shows the text; rich text is turned off on it, so what is typed is what is shown.</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            if (ReferenceEquals(_textComponent, value)) return;
            _textComponent = value;
            _textBaseKnown = false;
            _scrollX = 0;
            if (value is not null) value.RichText = false;
            if (_caretGraphic is not null && !_caretGraphic.IsDestroyed) Destroy(_caretGraphic.GameObject);
            _caretGraphic = null;
            if (Awoken) EnsureCaretGraphic();
            UpdateDisplay();
        }
    }

    /// <summary>Shown iff <see cref="Text"/> is empty.</summary>
    public Graphic? Placeholder
    {
        get => _placeholder;
        set { _placeholder = value; UpdateDisplay(); }
    }

    public ContentType ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            if (value != ContentType.Standard) _lineType = LineType.SingleLine;
            UpdateDisplay();
        }
    }

    public LineType LineType
    {
        get => _lineType;
        set { _lineType = value; UpdateDisplay(); }
    }

    /// <summary>Most characters typing or pasting may produce; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Focusable and selectable (and copyable), but not editable.</summary>
    public bool ReadOnly { get; set; }

    /// <summary>Focusing selects the whole text, as a first click into a filled field does.</summary>
    public bool OnFocusSelectAll { get; set; } = true;

    /// <summary>Unscaled seconds of one on-off cycle of the caret.</summary>
    public float CaretBlinkPeriod { get; set; } = 0.85f;

    /// <summary>Caret width in canvas units.</summary>
    public float CaretWidth { get; set; } = 2f;

    public Color CaretColor { get; set; } = Color.FromBytes(50, 50, 50);

    public Color SelectionColor { get; set; } = Color.FromBytes(168, 206, 255, 192);

    /// <summary>Raised with the text after every edit, and when code sets a different text.</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when the edit ends: Enter on a single line, Escape, or the field losing the selection.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised with the text when Enter ends a single-line edit, after <see cref="OnEndEdit"/>.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>Raised with the text when the field gains focus.</summary>
    public UiEvent<string> OnSelect { get; } = new();

    /// <summary>Raised with the text when the field loses focus.</summary>
    public UiEvent<string> OnDeselect { get; } = new();

    /// <summary>True while the field takes keyboard input.</summary>
    public bool IsFocused => _focused;

    /// <summary>Caret index (0..Text.Length); the selection runs between it and the anchor.</summary>
    public int CaretPosition
    {
        get => _caret;
        set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); CaretMoved(); }
    }

    public int SelectionStart => Math.Min(_caret, _anchor);

    public int SelectionEnd => Math.Max(_caret, _anchor);

    /// <summary>The selected part of the text (empty without a selection).</summary>
    public string SelectedText => _text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    /// <summary>The caret is in its visible half of the blink cycle (and nothing is selected).</summary>
    public bool CaretVisible =>
        _focused && _caret == _anchor
        && (CaretBlinkPeriod <= 0 || (Time.UnscaledTime - _blinkStart) % CaretBlinkPeriod < CaretBlinkPeriod * 0.5f);

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Selects and focuses the field.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (EventSystem.Current is { } es && !ReferenceEquals(es.CurrentSelectedGameObject, GameObject)) es.SetSelectedGameObject(GameObject);
        else Focus();
    }

    /// <summary>Ends the edit (raising <see cref="OnEndEdit"/>) and gives up the selection.</summary>
    public void DeactivateInputField()
    {
        if (EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedGameObject, GameObject)) es.SetSelectedGameObject(null);
        else Unfocus();
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (value == _text) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        UpdateDisplay();
        if (notify) OnValueChanged.Invoke(_text);
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (_textComponent is not null) _textComponent.RichText = false;
        EnsureCaretGraphic();
        UpdateDisplay();
    }

    protected internal override void OnDisable()
    {
        if (_focused) Unfocus();
        base.OnDisable();
    }

    protected internal override void OnDestroy()
    {
        if (_caretGraphic is not null && !_caretGraphic.IsDestroyed) Destroy(_caretGraphic.GameObject);
    }

    protected override void OnSelected(BaseEventData eventData) => Focus();

    protected override void OnDeselected(BaseEventData eventData) => Unfocus();

    protected override void OnInteractableChanged()
    {
        if (!IsInteractable() && _focused) DeactivateInputField();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        bool hadFocus = _focused;
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left || !hadFocus || !_focused) return;
        // A press in a focused field places the caret; with Shift it extends the selection.
        int index = IndexAt(eventData.Position);
        if (index < 0) return;
        _caret = index;
        var input = GameHost.Current?.Input;
        if (input is null || !input.ShiftHeld) _anchor = index;
        CaretMoved();
    }

    public void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        if (!_focused || eventData.Button != PointerButton.Left) return;
        int index = IndexAt(eventData.Position);
        if (index < 0 || index == _caret) return;
        _caret = index;
        CaretMoved();
    }

    public void OnEndDrag(PointerEventData eventData) { }

    private int IndexAt(Vector2 screenPoint)
    {
        var text = _textComponent;
        if (text is null || text.Transform is not RectTransform rt) return -1;
        if (!UiRaycaster.ScreenToLocal(rt, screenPoint, out var local)) return -1;
        return Math.Clamp(text.GetCharacterIndexAt(local), 0, _text.Length);
    }

    private void Focus()
    {
        if (_focused || !IsActiveAndEnabled) return;
        _focused = true;
        _originalText = _text;
        _anchor = OnFocusSelectAll ? 0 : _text.Length;
        _caret = _text.Length;
        _repeatKey = Key.None;
        CaretMoved();
        OnSelect.Invoke(_text);
    }

    private void Unfocus()
    {
        if (!_focused) return;
        _focused = false;
        _anchor = _caret;
        _repeatKey = Key.None;
        _caretGraphic?.SetVerticesDirty();
        OnEndEdit.Invoke(_text);
        OnDeselect.Invoke(_text);
    }

    private void EnsureCaretGraphic()
    {
        var text = _textComponent;
        if (_caretGraphic is not null || text is null || text.Transform.Parent is not RectTransform parent) return;
        var go = new GameObject("Caret", parent, typeof(RectTransform));
        go.RectTransform!.Stretch();
        go.Transform.SetSiblingIndex(text.Transform.GetSiblingIndex());
        go.AddComponent<LayoutElement>().IgnoreLayout = true;
        _caretGraphic = go.AddComponent<InputFieldCaret>();
        _caretGraphic.RaycastTarget = false;
        _caretGraphic.Field = this;
    }

    /// <summary>Shows the text (masked for passwords) and the placeholder, and keeps the caret in view.</summary>
    private void UpdateDisplay()
    {
        if (_placeholder is not null && !_placeholder.IsDestroyed) _placeholder.Enabled = _text.Length == 0;
        var text = _textComponent;
        if (text is null || text.IsDestroyed) return;
        bool masked = _contentType is ContentType.Password or ContentType.Pin;
        text.Value = masked ? new string(MaskChar, _text.Length) : _text;
        text.EnableWordWrapping = _lineType != LineType.SingleLine;
        UpdateScroll();
        _caretGraphic?.SetVerticesDirty();
    }

    private void CaretMoved()
    {
        _blinkStart = Time.UnscaledTime;
        _caretShown = true;
        UpdateScroll();
        _caretGraphic?.SetVerticesDirty();
    }

    /// <summary>A single line wider than its box slides sideways so that the caret stays inside it.</summary>
    private void UpdateScroll()
    {
        var text = _textComponent;
        if (text is null || text.IsDestroyed || text.Transform is not RectTransform rt) return;
        if (!_textBaseKnown)
        {
            _textBaseX = rt.AnchoredPosition.X;
            _textBaseKnown = true;
        }
        float scroll = 0;
        if (_lineType == LineType.SingleLine)
        {
            var rect = rt.Rect;
            float width = rect.Width;
            float contentWidth = text.GetRenderedValues().X;
            float caretX = text.GetCaretPosition(Math.Min(_caret, text.CharacterCount)).Position.X - rect.XMin;
            scroll = _scrollX;
            if (caretX - scroll > width) scroll = caretX - width;
            if (caretX - scroll < 0) scroll = caretX;
            scroll = Math.Clamp(scroll, 0, MathF.Max(0, MathF.Max(contentWidth, caretX) - width));
        }
        _scrollX = scroll;
        var pos = rt.AnchoredPosition;
        float x = _textBaseX - scroll;
        if (pos.X != x) rt.AnchoredPosition = pos with { X = x };
    }

    /// <summary>How far the text is slid left to keep the caret in view, in canvas units.</summary>
    public float HorizontalScroll => _scrollX;
}
