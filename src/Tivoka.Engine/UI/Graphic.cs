using System.Numerics;
using Tivoka.Engine.Rendering;

namespace Tivoka.Engine;

/// <summary>
/// Where and how a graphic is drawn this frame: local (rect space, y up) to window pixels (y down),
/// the product of the canvas groups' alphas above it, and the scissor of the rect masks above it.
/// </summary>
public readonly record struct UiDrawContext(Matrix3x2 LocalToScreen, float Alpha, RectInt? Clip);

/// <summary>
/// Base of every drawn UI element. It lives under a <see cref="Canvas"/>, has a colour and may be
/// a raycast target (transparent or not: colour alpha never matters for hits). Subclasses emit
/// their geometry or text into the frame's draw list.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;
    private Color _tint = Color.White;
    [NonSerialized] private Canvas? _canvas;
    [NonSerialized] private bool _canvasKnown;

    /// <summary>The designed colour of the element.</summary>
    public Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; SetVerticesDirty(); } }
    }

    /// <summary>
    /// A multiplier set by selectable transitions (pressed, disabled) on top of <see cref="Color"/>;
    /// it never changes the designed colour.
    /// </summary>
    public Color TransitionTint
    {
        get => _tint;
        set { if (_tint != value) { _tint = value; SetVerticesDirty(); } }
    }

    public bool RaycastTarget { get; set; } = true;

    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException($"'{Name}' needs a RectTransform to be drawn.");

    /// <summary>The nearest enabled canvas at or above this element.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (!_canvasKnown || _canvas is null || !_canvas.IsActiveAndEnabled)
            {
                _canvas = GameObject.GetComponentInParent<Canvas>();
                _canvasKnown = true;
            }
            return _canvas;
        }
    }

    /// <summary>Colour as drawn: designed colour times the transition tint.</summary>
    public Color DrawColor => _color * _tint;

    /// <summary>Bumped whenever the element's look changed; draw caches compare against it.</summary>
    public int VerticesVersion { get; private set; }

    public void SetVerticesDirty() => VerticesVersion++;

    /// <summary>The element's preferred size may have changed: its layout must be rebuilt.</summary>
    public void SetLayoutDirty()
    {
        if (Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>Adds this element's drawing to the frame.</summary>
    protected internal abstract void Emit(DrawList list, in UiDrawContext context);

    /// <summary>
    /// Whether a screen point (pixels, origin bottom-left) hits this element, before masks and
    /// groups are considered. The default tests the transformed rectangle.
    /// </summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => true;

    protected internal override void OnTransformParentChanged()
    {
        _canvasKnown = false;
        SetAllDirty();
    }

    protected internal override void OnRectTransformDimensionsChange() => SetVerticesDirty();

    protected internal override void OnEnable() => SetAllDirty();

    protected internal override void OnDisable() => SetLayoutDirty();
}
