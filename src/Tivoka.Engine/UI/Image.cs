using System.Numerics;
using Tivoka.Engine.Rendering;

namespace Tivoka.Engine;

/// <summary>How an <see cref="Image"/> fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: corners keep their size, edges and centre stretch.</summary>
    Sliced,
    /// <summary>Only a part of the sprite, given by <see cref="Image.FillAmount"/>.</summary>
    Filled,
}

/// <summary>How a filled image grows with its fill amount.</summary>
public enum FillMethod
{
    /// <summary>From the left (origin 0) or the right (origin 1).</summary>
    Horizontal,
    /// <summary>From the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,
    /// <summary>A sweep about the centre from the bottom (0), right (1), top (2) or left (3).</summary>
    Radial360,
}

/// <summary>
/// Draws a sprite (plain white without one) tinted by its colour: stretched, nine-sliced or
/// partly filled. Its preferred size is the sprite's size in canvas units (sliced: its borders).
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private ImageType _type;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private int _fillOrigin;
    private bool _fillClockwise = true;
    private float _fillAmount = 1f;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private float _pixelsPerUnitMultiplier = 1f;

    private readonly UiMesh _mesh = new();
    private int _meshVersion = -1;
    private Rect _meshRect;
    private Sprite? _meshSprite;
    private float _meshUnitsPerPixel;

    /// <summary>The sprite drawn; null draws plain white.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetAllDirty(); } }
    }

    public ImageType Type
    {
        get => _type;
        set { if (_type != value) { _type = value; SetAllDirty(); } }
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set { if (_fillMethod != value) { _fillMethod = value; SetVerticesDirty(); } }
    }

    /// <summary>Where the fill starts; its meaning depends on <see cref="FillMethod"/>.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } }
    }

    /// <summary>Direction of a radial fill; clockwise by default.</summary>
    public bool FillClockwise
    {
        get => _fillClockwise;
        set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } }
    }

    /// <summary>The part shown by a filled image, 0..1 (clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            float v = Mathf.Clamp01(value);
            if (_fillAmount != v) { _fillAmount = v; SetVerticesDirty(); }
        }
    }

    /// <summary>Simple and filled images: keep the sprite's aspect, aligned inside the rectangle by the pivot.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } }
    }

    /// <summary>Sliced images: draw the centre piece (default true).</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } }
    }

    /// <summary>Sliced images: divides the sprite's pixels per unit, so a larger value draws thinner borders.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set
        {
            float v = MathF.Max(0.01f, value);
            if (_pixelsPerUnitMultiplier != v) { _pixelsPerUnitMultiplier = v; SetAllDirty(); }
        }
    }

    /// <summary>Times the local mesh was rebuilt, for tests of caching.</summary>
    internal int MeshBuilds { get; private set; }

    internal UiMesh Mesh => _mesh;

    /// <summary>Resizes the rectangle to the sprite's size in canvas units.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        var size = _sprite.Rect.Size * UnitsPerPixel(1f);
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
        SetAllDirty();
    }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float PreferredWidth => PreferredSize(0);
    public float PreferredHeight => PreferredSize(1);
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    private float PreferredSize(int axis)
    {
        if (_sprite is null) return 0;
        if (_type == ImageType.Sliced)
        {
            var b = _sprite.Border;
            return (axis == 0 ? b.X + b.Z : b.Y + b.W) * UnitsPerPixel(_pixelsPerUnitMultiplier);
        }
        return (axis == 0 ? _sprite.Rect.Width : _sprite.Rect.Height) * UnitsPerPixel(1f);
    }

    /// <summary>Canvas units per sprite pixel.</summary>
    private float UnitsPerPixel(float multiplier)
    {
        float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
        float ppu = _sprite is null ? 100f : _sprite.PixelsPerUnit;
        return reference / (ppu * multiplier);
    }

    protected internal override void Emit(DrawList list, in UiDrawContext context)
    {
        var rect = RectTransform.Rect;
        bool sliced = _type == ImageType.Sliced && _sprite is { HasBorder: true };
        float unitsPerPixel = sliced ? UnitsPerPixel(_pixelsPerUnitMultiplier) : 0f;
        if (_meshVersion != VerticesVersion || _meshRect != rect || !ReferenceEquals(_meshSprite, _sprite) || _meshUnitsPerPixel != unitsPerPixel)
        {
            _meshVersion = VerticesVersion;
            _meshRect = rect;
            _meshSprite = _sprite;
            _meshUnitsPerPixel = unitsPerPixel;
            Build(rect, sliced, unitsPerPixel);
        }
        _mesh.Emit(list, context, DrawColor, _sprite?.Texture, Blend);
    }

    private void Build(Rect rect, bool sliced, float unitsPerPixel)
    {
        MeshBuilds++;
        _mesh.Clear();
        var uv = _sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        if (sliced) ImageMeshes.Sliced(_mesh, rect, uv, _sprite!, unitsPerPixel, _fillCenter);
        else
        {
            if (_preserveAspect && _sprite is not null && _type != ImageType.Sliced) rect = FitAspect(rect);
            if (_type != ImageType.Filled) _mesh.AddQuad(rect.Min, rect.Max, uv.Min, uv.Max);
            else if (_fillMethod == FillMethod.Radial360) ImageMeshes.Radial(_mesh, rect, uv, _fillAmount, _fillOrigin, _fillClockwise);
            else ImageMeshes.Linear(_mesh, rect, uv, _fillAmount, _fillMethod == FillMethod.Vertical, _fillOrigin == 1);
        }
    }

    private Rect FitAspect(Rect rect)
    {
        var s = _sprite!.Rect;
        if (s.Width <= 0 || s.Height <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        float aspect = s.Width / s.Height;
        var pivot = RectTransform.Pivot;
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
        }
        float h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
    }
}
