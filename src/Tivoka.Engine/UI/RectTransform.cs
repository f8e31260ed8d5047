using System.Numerics;

namespace Tivoka.Engine;

/// <summary>
/// A transform that places a rectangle relative to its parent's rectangle by anchors, pivot,
/// anchored position and size delta. Scale and rotation act about the pivot and affect drawing and
/// hit tests, never layout sizes. Setting anchors or pivot from code keeps anchoredPosition and
/// sizeDelta, so the box moves, as in the engine this code was written for.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private float _z;

    private Rect _rect;
    private Vector2 _refPoint;
    private int _rectVersion = -1;

    /// <summary>The rectangle the layout pass last reported, to tell which ones changed.</summary>
    internal Rect LayoutSeenRect;

    /// <summary>
    /// Bumped by every change of any rect transform's own values or place. Rectangles depend only on
    /// these, so the layout pass can skip frames in which only 3D transforms moved.
    /// </summary>
    internal static int RectVersion;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Changed(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Changed(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Changed(); } } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Changed(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Changed(); } } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var delta = value - OffsetMin;
            _sizeDelta -= delta;
            _anchoredPosition += delta * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var delta = value - OffsetMax;
            _sizeDelta += delta;
            _anchoredPosition += delta * _pivot;
            Changed();
        }
    }

    /// <summary>The rectangle in local space: its minimum is −pivot·size.</summary>
    public Rect Rect
    {
        get
        {
            Refresh();
            return _rect;
        }
    }

    public Vector2 Size => Rect.Size;

    /// <summary>The pivot's place in the parent's local space; z is kept as set.</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            Refresh();
            return new Vector3(_refPoint + _anchoredPosition, _z);
        }
        set
        {
            Refresh();
            _anchoredPosition = new Vector2(value.X, value.Y) - _refPoint;
            _z = value.Z;
            Changed();
        }
    }

    /// <summary>Sets the size along one axis keeping the current anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentSize();
        int i = (int)axis;
        var sd = _sizeDelta;
        float span = i == 0 ? (_anchorMax.X - _anchorMin.X) * parent.X : (_anchorMax.Y - _anchorMin.Y) * parent.Y;
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        SizeDelta = sd;
    }

    /// <summary>Anchors the rectangle to fill its parent with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        Changed();
    }

    /// <summary>Places a fixed-size box: anchors and pivot at the same point, anchored position, size.</summary>
    public void Place(Vector2 anchorAndPivot, Vector2 anchoredPosition, Vector2 size)
    {
        _anchorMin = _anchorMax = _pivot = anchorAndPivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = size;
        Changed();
    }

    /// <summary>World-space corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs four corners.", nameof(corners));
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>
    /// The parent's rectangle size, or zero under a plain transform. A root canvas sets its own
    /// size through <see cref="SizeDelta"/>.
    /// </summary>
    private Vector2 ParentSize() => Parent is RectTransform p ? p.Rect.Size : Vector2.Zero;

    private void Refresh()
    {
        if (_rectVersion == GlobalVersion) return;
        Rect parentRect = Parent is RectTransform p ? p.Rect : default;
        var ps = parentRect.Size;
        var size = (_anchorMax - _anchorMin) * ps + _sizeDelta;
        _refPoint = parentRect.Min + Vector2.Lerp(_anchorMin, _anchorMax, _pivot) * ps;
        var min = -_pivot * size;
        _rect = new Rect(min.X, min.Y, size.X, size.Y);
        _rectVersion = GlobalVersion;
    }

    /// <summary>Called by the layout pass when this rectangle's size or place changed since the last frame.</summary>
    internal void NotifyDimensionsChanged()
    {
        foreach (var c in GameObject.ComponentList)
            if (c is Behaviour b && b.Live) b.OnRectTransformDimensionsChange();
    }

    internal void CopyRectFrom(RectTransform s)
    {
        _anchorMin = s._anchorMin;
        _anchorMax = s._anchorMax;
        _pivot = s._pivot;
        _anchoredPosition = s._anchoredPosition;
        _sizeDelta = s._sizeDelta;
        _z = s._z;
        GlobalVersion++;
        RectVersion++;
    }

    protected override void OnTransformChanged() => RectVersion++;
}

public enum Axis
{
    Horizontal = 0,
    Vertical = 1,
}
