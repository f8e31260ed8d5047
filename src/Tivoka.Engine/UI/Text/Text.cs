using System.Numerics;
using Tivoka.Engine.Rendering;

namespace Tivoka.Engine;

/// <summary>
/// A block of text in a UI rectangle: rich text, wrapping, alignment, overflow handling, auto-size
/// and outline, dilate and underlay effects drawn by the backend. The layout is cached and redone
/// only when the text, a property, the rectangle's size or the font metrics changed.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    // Effect parameters are fractions of the SDF spread, which is about this share of the size.
    private const float EffectSpreadEm = 0.3f;
    private const float AutoSizeResolution = 0.05f;

    private string _value = "";
    private Font _font = Font.Default;
    private float _fontSize = 36;
    private FontStyles _fontStyle;
    private bool _autoSizing;
    private float _fontSizeMin = 18;
    private float _fontSizeMax = 72;
    private bool _wordWrap = true;
    private TextOverflowModes _overflow;
    private TextAlignmentOptions _alignment = TextAlignmentOptions.TopLeft;
    private float _characterSpacing, _wordSpacing, _lineSpacing;
    private Vector4 _margin;
    private bool _richText = true;
    private float _outlineWidth, _faceDilate, _underlayDilate, _underlaySoftness;
    private Color _outlineColor = Color.Black;
    private bool _underlay;
    private Color _underlayColor = new(0, 0, 0, 0.5f);
    private Vector2 _underlayOffset;
    private VerticalGradient? _gradient;

    [NonSerialized] private readonly ParsedText _parsed = new();
    [NonSerialized] private readonly TextLayout _layout;
    [NonSerialized] private TextLayout? _measure;
    [NonSerialized] private readonly TextDraw _draw = new();
    [NonSerialized] private readonly List<TextRun> _runs = new();
    [NonSerialized] private readonly List<int> _runStyles = new();
    [NonSerialized] private bool _parseDirty = true;
    [NonSerialized] private bool _layoutDirty = true;
    [NonSerialized] private bool _runsDirty = true;
    [NonSerialized] private Vector2 _laidSize = new(float.NaN);
    [NonSerialized] private IFontMetrics? _laidMetrics;
    [NonSerialized] private float _laidFontSize;
    [NonSerialized] private Color _runsColor;
    [NonSerialized] private float _preferredWidth = float.NaN;
    [NonSerialized] private float _preferredHeight = float.NaN;
    [NonSerialized] private float _preferredHeightFor = float.NaN;
    [NonSerialized] private IFontMetrics? _preferredMetrics;
    [NonSerialized] private int _version;
    [NonSerialized] private int _preferredVersion = -1;

    public Text()
    {
        _layout = new TextLayout(_parsed);
        _draw.Runs = _runs;
    }

    /// <summary>The string shown, rich text tags included.</summary>
    public string Value { get => _value; set => SetSource(ref _value, value ?? ""); }

    public Font Font { get => _font; set => SetLayout(ref _font, value ?? Font.Default); }

    /// <summary>The size in local units; with auto-sizing, the size it chose.</summary>
    public float FontSize
    {
        get
        {
            if (!_autoSizing) return _fontSize;
            EnsureLayout();
            return _laidFontSize;
        }
        set => SetLayout(ref _fontSize, value);
    }

    /// <summary>Bold picks the bold face of the family; italic is a synthesised slant.</summary>
    public FontStyles FontStyle { get => _fontStyle; set => SetSource(ref _fontStyle, value); }

    /// <summary>Picks the largest size in <see cref="FontSizeMin"/>..<see cref="FontSizeMax"/> at which the text fits.</summary>
    public bool EnableAutoSizing { get => _autoSizing; set => SetLayout(ref _autoSizing, value); }
    public float FontSizeMin { get => _fontSizeMin; set => SetLayout(ref _fontSizeMin, value); }
    public float FontSizeMax { get => _fontSizeMax; set => SetLayout(ref _fontSizeMax, value); }
    public bool EnableWordWrapping { get => _wordWrap; set => SetLayout(ref _wordWrap, value); }
    public TextOverflowModes OverflowMode { get => _overflow; set => SetLayout(ref _overflow, value); }
    public TextAlignmentOptions Alignment { get => _alignment; set => SetLayout(ref _alignment, value); }

    /// <summary>Extra advance after each character, in 1/100 em.</summary>
    public float CharacterSpacing { get => _characterSpacing; set => SetLayout(ref _characterSpacing, value); }

    /// <summary>Extra advance of each space, in 1/100 em.</summary>
    public float WordSpacing { get => _wordSpacing; set => SetLayout(ref _wordSpacing, value); }

    /// <summary>Extra distance between lines, in 1/100 em.</summary>
    public float LineSpacing { get => _lineSpacing; set => SetLayout(ref _lineSpacing, value); }

    /// <summary>Insets from the rectangle: left, top, right, bottom.</summary>
    public Vector4 Margin { get => _margin; set => SetLayout(ref _margin, value); }

    /// <summary>When off, tags are shown as written.</summary>
    public bool RichText { get => _richText; set => SetSource(ref _richText, value); }

    /// <summary>Outline stroke, 0..1 of the glyph's spread, centred on the contour.</summary>
    public float OutlineWidth { get => _outlineWidth; set => SetLook(ref _outlineWidth, value); }
    public Color OutlineColor { get => _outlineColor; set => SetLook(ref _outlineColor, value); }

    /// <summary>Moves the contour out (positive) or in (negative), −1..1.</summary>
    public float FaceDilate { get => _faceDilate; set => SetLook(ref _faceDilate, value); }

    /// <summary>A copy drawn beneath the text, used for shadows.</summary>
    public bool UnderlayEnabled { get => _underlay; set => SetLook(ref _underlay, value); }
    public Color UnderlayColor { get => _underlayColor; set => SetLook(ref _underlayColor, value); }

    /// <summary>Underlay offset, −1..1 each; positive Y moves it up.</summary>
    public float UnderlayOffsetX { get => _underlayOffset.X; set => SetLook(ref _underlayOffset.X, value); }
    public float UnderlayOffsetY { get => _underlayOffset.Y; set => SetLook(ref _underlayOffset.Y, value); }
    public float UnderlayDilate { get => _underlayDilate; set => SetLook(ref _underlayDilate, value); }
    public float UnderlaySoftness { get => _underlaySoftness; set => SetLook(ref _underlaySoftness, value); }

    /// <summary>
    /// A vertical colour gradient over the face, top colour at each line's ascent and bottom colour at
    /// its descent, multiplying the text's colour (and any colour tag); null (the default) is flat.
    /// </summary>
    public VerticalGradient? ColorGradient { get => _gradient; set => SetLook(ref _gradient, value); }

    /// <summary>Number of laid-out lines (hidden ones included).</summary>
    public int LineCount { get { EnsureLayout(); return _layout.LineCount; } }

    /// <summary>Number of shown characters: the value without its rich text tags.</summary>
    public int CharacterCount { get { EnsureParsed(); return _parsed.Length; } }

    /// <summary>How many times the text was laid out; a static text lays out once.</summary>
    internal int LayoutCount { get; private set; }

    /// <summary>Widest line without wrapping, plus margins (at the largest size when auto-sizing); an empty text has the margins only.</summary>
    public float PreferredWidth
    {
        get
        {
            var metrics = Metrics;
            if (metrics is null) return 0;
            if (_preferredVersion != _version || !ReferenceEquals(metrics, _preferredMetrics)) ClearPreferred(metrics);
            if (float.IsNaN(_preferredWidth))
            {
                var m = Measure(metrics, float.PositiveInfinity, wrap: false);
                _preferredWidth = m.MaxLineWidth + _margin.X + _margin.Z;
            }
            return _preferredWidth;
        }
    }

    /// <summary>
    /// Height of the text wrapped at the current width, plus margins (at the largest size when
    /// auto-sizing). An empty text has the margins only, so a layout closes up around a note left blank.
    /// </summary>
    public float PreferredHeight
    {
        get
        {
            var metrics = Metrics;
            if (metrics is null) return 0;
            if (_preferredVersion != _version || !ReferenceEquals(metrics, _preferredMetrics)) ClearPreferred(metrics);
            float width = InnerSize.X;
            if (float.IsNaN(_preferredHeight) || width != _preferredHeightFor)
            {
                var m = Measure(metrics, width, _wordWrap);
                _preferredHeight = (_parsed.Length == 0 ? 0 : m.TotalHeight) + _margin.Y + _margin.W;
                _preferredHeightFor = width;
            }
            return _preferredHeight;
        }
    }

    public float MinWidth => 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>Size of the text as laid out and shown (hidden lines excluded).</summary>
    public Vector2 GetRenderedValues()
    {
        EnsureLayout();
        return _layout.RenderedSize;
    }

    /// <summary>
    /// The box of the shown lines in local rect space (y up): their horizontal extent as aligned,
    /// from the ascent of the first to the descent of the last. Empty (zero size) for an empty text.
    /// </summary>
    public Rect GetShownBounds()
    {
        EnsureLayout();
        var b = _layout.ShownBounds;
        if (b.Width <= 0) return default;
        var rect = RectTransform.Rect;
        return Rect.MinMax(rect.XMin + b.XMin, rect.YMax - b.YMax, rect.XMin + b.XMax, rect.YMax - b.YMin);
    }

    /// <summary>
    /// The caret before shown character <paramref name="charIndex"/> (0..<see cref="CharacterCount"/>):
    /// its bottom in local rect space (y up) and its height.
    /// </summary>
    public CaretPosition GetCaretPosition(int charIndex)
    {
        EnsureLayout();
        var rect = RectTransform.Rect;
        var (x, top, height) = _layout.GetCaret(charIndex);
        return new CaretPosition(new Vector2(rect.XMin + x, rect.YMax - top - height), height);
    }

    /// <summary>The caret index (0..<see cref="CharacterCount"/>) nearest to a local point (rect space, y up).</summary>
    public int GetCharacterIndexAt(Vector2 localPoint)
    {
        EnsureLayout();
        var rect = RectTransform.Rect;
        return _layout.GetIndexAt(new Vector2(localPoint.X - rect.XMin, rect.YMax - localPoint.Y));
    }

    protected internal override void Emit(DrawList list, in UiDrawContext context)
    {
        EnsureLayout();
        var color = Color;
        if (_runsDirty)
        {
            _layout.BuildRuns(_runs, _runStyles, color);
            _runsDirty = false;
            _runsColor = color;
        }
        else if (_runsColor != color)
        {
            for (int i = 0; i < _runs.Count; i++)
                _runs[i] = _runs[i] with { Color = TextLayout.ColorOf(_parsed.Styles[_runStyles[i]], color) };
            _runsColor = color;
        }
        if (_runs.Count == 0) return;
        var rect = RectTransform.Rect;
        // Layout space is y down from the top-left corner; local rect space is y up.
        var toScreen = new Matrix3x2(1, 0, 0, -1, rect.XMin, rect.YMax) * context.LocalToScreen;
        _draw.Transform = toScreen;
        var tint = TransitionTint;
        _draw.Tint = tint with { A = tint.A * context.Alpha };
        _draw.Effects = Effects(_laidFontSize);
        _draw.Gradient = _gradient;
        var clip = context.Clip;
        if (_overflow == TextOverflowModes.Masking) clip = Intersect(clip, ScreenBounds(rect, context.LocalToScreen));
        list.AddText(_draw, clip);
    }

    protected internal override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        // A wrapped text's preferred height follows its width.
        if (_wordWrap && InnerSize.X != _preferredHeightFor) SetLayoutDirty();
    }

    private IFontMetrics? Metrics => GameHost.Current?.Services.Fonts;

    private Vector2 InnerSize
    {
        get
        {
            var size = RectTransform.Rect.Size;
            return new Vector2(size.X - _margin.X - _margin.Z, size.Y - _margin.Y - _margin.W);
        }
    }

    private TextEffects Effects(float size)
    {
        float k = size * EffectSpreadEm;
        return new TextEffects(
            OutlineWidth * k,
            OutlineColor.ToColor32(),
            FaceDilate * k,
            UnderlayEnabled ? new Vector2(UnderlayOffsetX * k, -UnderlayOffsetY * k) : Vector2.Zero,
            UnderlayEnabled ? UnderlayColor.ToColor32() : Color32.Clear,
            UnderlaySoftness * k,
            UnderlayDilate * k);
    }

    private void SetSource<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _parseDirty = true;
        Invalidate();
    }

    private void SetLook<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }

    private void SetLayout<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Invalidate();
    }

    private void Invalidate()
    {
        _layoutDirty = true;
        _version++;
        SetAllDirty();
    }

    private void EnsureParsed()
    {
        if (!_parseDirty) return;
        RichTextParser.Parse(_value, _richText, _fontStyle, _parsed);
        _parseDirty = false;
        _layoutDirty = true;
    }

    private void EnsureLayout()
    {
        EnsureParsed();
        var metrics = Metrics;
        if (metrics is null) return;
        var inner = InnerSize;
        if (!_layoutDirty && inner == _laidSize && ReferenceEquals(metrics, _laidMetrics)) return;
        _layoutDirty = false;
        _laidSize = inner;
        _laidMetrics = metrics;
        _runsDirty = true;
        LayoutCount++;
        var settings = Settings(inner, _fontSize);
        if (!_autoSizing) { Compute(settings, _fontSize, metrics); return; }

        float lo = MathF.Min(_fontSizeMin, _fontSizeMax), hi = _fontSizeMax;
        if (Compute(settings, hi, metrics)) return;
        if (!Compute(settings, lo, metrics)) return;
        while (hi - lo > AutoSizeResolution)
        {
            float mid = (lo + hi) * 0.5f;
            if (Compute(settings, mid, metrics)) lo = mid;
            else hi = mid;
        }
        Compute(settings, lo, metrics);
    }

    private bool Compute(in TextLayoutSettings settings, float size, IFontMetrics metrics)
    {
        _layout.Compute(settings with { FontSize = size }, metrics);
        _laidFontSize = size;
        return _layout.Fits;
    }

    private TextLayoutSettings Settings(Vector2 inner, float size) => new()
    {
        Font = _font,
        FontSize = size,
        CharacterSpacing = _characterSpacing,
        WordSpacing = _wordSpacing,
        LineSpacing = _lineSpacing,
        Origin = new Vector2(_margin.X, _margin.Y),
        Width = inner.X,
        Height = inner.Y,
        WordWrap = _wordWrap,
        Overflow = _overflow,
        Alignment = _alignment,
    };

    private TextLayout Measure(IFontMetrics metrics, float width, bool wrap)
    {
        EnsureParsed();
        _measure ??= new TextLayout(_parsed);
        var settings = Settings(new Vector2(width, float.PositiveInfinity), _autoSizing ? _fontSizeMax : _fontSize) with
        {
            WordWrap = wrap,
            Overflow = TextOverflowModes.Overflow,
            Alignment = TextAlignmentOptions.TopLeft,
        };
        _measure.Compute(settings, metrics);
        return _measure;
    }

    private void ClearPreferred(IFontMetrics metrics)
    {
        _preferredMetrics = metrics;
        _preferredVersion = _version;
        _preferredWidth = _preferredHeight = _preferredHeightFor = float.NaN;
    }

    private static RectInt ScreenBounds(Rect rect, Matrix3x2 m)
    {
        var a = Vector2.Transform(rect.Min, m);
        var b = Vector2.Transform(rect.Max, m);
        var c = Vector2.Transform(new Vector2(rect.XMin, rect.YMax), m);
        var d = Vector2.Transform(new Vector2(rect.XMax, rect.YMin), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        int x0 = (int)MathF.Floor(min.X), y0 = (int)MathF.Floor(min.Y);
        return new RectInt(x0, y0, (int)MathF.Ceiling(max.X) - x0, (int)MathF.Ceiling(max.Y) - y0);
    }

    private static RectInt Intersect(RectInt? clip, RectInt r)
    {
        if (clip is not { } c) return r;
        int x0 = Math.Max(c.X, r.X), y0 = Math.Max(c.Y, r.Y);
        int x1 = Math.Min(c.XMax, r.XMax), y1 = Math.Min(c.YMax, r.YMax);
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
