using System.Numerics;

namespace Tivoka.Engine;

public enum MovementType
{
    /// <summary>The content moves freely past the edges.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past the edges and springs back (<see cref="ScrollRect.Elasticity"/>).</summary>
    Elastic,
    /// <summary>The content stops at the edges.</summary>
    Clamped,
}

/// <summary>
/// Scrolls <see cref="Content"/> inside <see cref="Viewport"/> by dragging (1:1 with the pointer in
/// canvas units) and by the wheel. Being a drag handler above its children, it takes presses away
/// from buttons inside it once a drag begins. Positions are normalised so that 0 is the left or
/// bottom and 1 the right or top. The wheel turned up moves the view up (the content down) by
/// notches × <see cref="ScrollSensitivity"/> canvas units. Motion (inertia, spring back) runs on
/// unscaled time after Update.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private float _elasticity = 0.1f;
    private float _decelerationRate = 0.135f;
    private Vector2 _velocity;
    private bool _dragging;
    private bool _scrolling;
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    private Vector2 _viewMin, _viewMax, _contentMin, _contentMax;
    private int _boundsVersion = -1;
    private int _settledVersion = -1;
    private Vector2 _prevPosition, _prevViewMin, _prevViewMax, _prevContentMin, _prevContentMax;

    /// <summary>The scrolled rectangle, normally a child of <see cref="Viewport"/>.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible window; this object's own rectangle when unset.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Spring-back smoothing time in seconds for <see cref="MovementType.Elastic"/>.</summary>
    public float Elasticity
    {
        get => _elasticity;
        set => _elasticity = MathF.Max(0, value);
    }

    /// <summary>Keeps moving after a drag is released, slowing by <see cref="DecelerationRate"/>.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second.</summary>
    public float DecelerationRate
    {
        get => _decelerationRate;
        set => _decelerationRate = Mathf.Clamp01(value);
    }

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>Raised with <see cref="NormalizedPosition"/> whenever the content or the bounds moved.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>0 shows the left edge of the content, 1 the right edge.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 shows the bottom of the content, 1 the top.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Stops inertia and any spring-back speed.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) _velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || Content is null) return;
        UpdateBounds(true);
        UiRaycaster.ScreenToLocal(ViewRect, eventData.Position, out _pointerStartLocal);
        _contentStartPosition = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || Content is null) return;
        if (!UiRaycaster.ScreenToLocal(ViewRect, eventData.Position, out var local)) return;
        UpdateBounds(true);
        var position = _contentStartPosition + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            // Pulled past the edge, the content follows less and less.
            var viewSize = _viewMax - _viewMin;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) _dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null) return;
        UpdateBounds(true);
        // The wheel turned up reveals what is above: the content moves down.
        var delta = new Vector2(eventData.ScrollDelta.X, -eventData.ScrollDelta.Y);
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        if (eventData.IsScrolling) _scrolling = true;
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
        UpdateBounds(true);
    }

    protected internal override void OnEnable() => _boundsVersion = _settledVersion = -1;

    protected internal override void OnDisable()
    {
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        var content = Content;
        if (content is null || content.IsDestroyed) return;
        // A scroll view at rest over an unchanged scene has nothing to do.
        if (!_dragging && !_scrolling && _velocity == Vector2.Zero && _settledVersion == Transform.GlobalVersion) return;
        UpdateBounds(false);
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (dt > 0)
        {
            if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
            {
                var position = content.AnchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    float off = Get(offset, axis);
                    float speed = Get(_velocity, axis);
                    float p = Get(position, axis);
                    if (MovementType == MovementType.Elastic && off != 0)
                    {
                        float smooth = _scrolling ? _elasticity * 3f : _elasticity;
                        p = SmoothDamp(p, p + off, ref speed, smooth, dt);
                        if (MathF.Abs(speed) < 1) speed = 0;
                    }
                    else if (Inertia)
                    {
                        speed *= MathF.Pow(_decelerationRate, dt);
                        if (MathF.Abs(speed) < 1) speed = 0;
                        p += speed * dt;
                    }
                    else speed = 0;
                    Set(ref position, axis, p);
                    Set(ref _velocity, axis, speed);
                }
                if (MovementType == MovementType.Clamped)
                {
                    offset = CalculateOffset(position - content.AnchoredPosition);
                    position += offset;
                }
                SetContentPosition(position);
            }
            if (_dragging && Inertia)
            {
                var newVelocity = (content.AnchoredPosition - _prevPosition) / dt;
                _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10));
            }
        }
        UpdateBounds(false);
        if (_viewMin != _prevViewMin || _viewMax != _prevViewMax || _contentMin != _prevContentMin
            || _contentMax != _prevContentMax || content.AnchoredPosition != _prevPosition)
        {
            _prevPosition = content.AnchoredPosition;
            _prevViewMin = _viewMin; _prevViewMax = _viewMax;
            _prevContentMin = _contentMin; _prevContentMax = _contentMax;
            OnValueChanged.Invoke(NormalizedPosition);
        }
        _scrolling = false;
        _settledVersion = Transform.GlobalVersion;
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds(false);
        float content = Get(_contentMax - _contentMin, axis), view = Get(_viewMax - _viewMin, axis);
        if (content <= view || Mathf.Approximately(content, view))
            return Get(_viewMin, axis) > Get(_contentMin, axis) ? 1 : 0;
        return (Get(_viewMin, axis) - Get(_contentMin, axis)) / (content - view);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        var content = Content;
        if (content is null) return;
        // Values set from code must see this frame's layout.
        if (LayoutRebuilder.HasPending) LayoutRebuilder.RebuildQueued();
        UpdateBounds(true);
        float hidden = Get(_contentMax - _contentMin, axis) - Get(_viewMax - _viewMin, axis);
        float contentMin = Get(_viewMin, axis) - value * hidden;
        var position = content.AnchoredPosition;
        float target = Get(position, axis) + contentMin - Get(_contentMin, axis);
        if (MathF.Abs(Get(position, axis) - target) <= 0.01f) return;
        Set(ref position, axis, target);
        content.AnchoredPosition = position;
        Set(ref _velocity, axis, 0);
        UpdateBounds(true);
    }

    private void SetContentPosition(Vector2 position)
    {
        var content = Content!;
        var current = content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) content.AnchoredPosition = position;
    }

    /// <summary>
    /// The view and the content as boxes in the view's local space. Content smaller than the view
    /// is treated as view-sized, grown about its pivot, so it rests where its pivot puts it.
    /// </summary>
    private void UpdateBounds(bool force)
    {
        if (!force && _boundsVersion == Transform.GlobalVersion && _boundsVersion != -1) return;
        var view = ViewRect;
        var vr = view.Rect;
        _viewMin = vr.Min;
        _viewMax = vr.Max;
        var content = Content;
        if (content is null || content.IsDestroyed)
        {
            _contentMin = _contentMax = Vector2.Zero;
            return;
        }
        var toView = content.LocalToWorldMatrix * view.WorldToLocalMatrix;
        var cr = content.Rect;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        Span<Vector2> corners = [cr.Min, new(cr.XMin, cr.YMax), cr.Max, new(cr.XMax, cr.YMin)];
        foreach (var c in corners)
        {
            var p = Vector3.Transform(new Vector3(c, 0), toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var size = max - min;
        var centre = (min + max) * 0.5f;
        var viewSize = _viewMax - _viewMin;
        var pivot = content.Pivot;
        var excess = viewSize - size;
        if (excess.X > 0) { centre.X -= excess.X * (pivot.X - 0.5f); size.X = viewSize.X; }
        if (excess.Y > 0) { centre.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = viewSize.Y; }
        _contentMin = centre - size * 0.5f;
        _contentMax = centre + size * 0.5f;
        _boundsVersion = Transform.GlobalVersion;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to stay within the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        var min = _contentMin + delta;
        var max = _contentMax + delta;
        if (Horizontal)
        {
            float maxOffset = _viewMax.X - max.X, minOffset = _viewMin.X - min.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            float maxOffset = _viewMax.Y - max.Y, minOffset = _viewMin.Y - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    // A critically damped spring, the usual game-engine smoothing.
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }
}
