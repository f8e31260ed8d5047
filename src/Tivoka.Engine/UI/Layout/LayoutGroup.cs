using System.Numerics;

namespace Tivoka.Engine;

/// <summary>
/// Base of the groups that place and size their children. A group drives its children: it sets
/// their anchors to its top-left corner, their positions and (when it controls them) their sizes,
/// overwriting what game code wrote. Inactive children and those that ask to be ignored are skipped.
/// A group reports sizes from its children, so groups nest and fitters can wrap them.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    private protected LayoutGroup() { }

    /// <summary>The children this group lays out, gathered at the start of each rebuild.</summary>
    private protected List<RectTransform> RectChildren { get; } = new();

    /// <summary>Space kept free inside the group's edges.</summary>
    public RectOffset Padding { get => _padding; set => SetProperty(ref _padding, value); }

    /// <summary>Where the children sit when they do not fill the group.</summary>
    public TextAnchor ChildAlignment { get => _childAlignment; set => SetProperty(ref _childAlignment, value); }

    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException($"'{Name}' needs a RectTransform to lay out.");

    public float MinWidth => _totalMin.X;
    public float PreferredWidth => _totalPreferred.X;
    public float FlexibleWidth => _totalFlexible.X;
    public float MinHeight => _totalMin.Y;
    public float PreferredHeight => _totalPreferred.Y;
    public float FlexibleHeight => _totalFlexible.Y;
    public int LayoutPriority => 0;

    /// <summary>Gathers the children to lay out; subclasses then compute their horizontal sizes.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform rt && !rt.IsDestroyed && rt.GameObject.ActiveInHierarchy && !IsIgnored(rt))
                RectChildren.Add(rt);
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    private protected float TotalMin(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    private protected float TotalPreferred(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    private protected float TotalFlexible(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    private protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { _totalMin.X = min; _totalPreferred.X = preferred; _totalFlexible.X = flexible; }
        else { _totalMin.Y = min; _totalPreferred.Y = preferred; _totalFlexible.Y = flexible; }
    }

    private protected float PaddingSum(int axis) => axis == 0 ? _padding.Horizontal : _padding.Vertical;

    /// <summary>0, 0.5 or 1: left–centre–right, and upper–middle–lower measured downward.</summary>
    private protected float AlignmentOnAxis(int axis) =>
        axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Where a block of that size starts (from the left or top edge) once aligned inside the padding.</summary>
    private protected float StartOffset(int axis, float requiredWithoutPadding)
    {
        float surplus = Get(RectTransform.Rect.Size, axis) - (requiredWithoutPadding + PaddingSum(axis));
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Places a child's edge <paramref name="pos"/> from the group's left or top edge, and sets its size.</summary>
    private protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size, float scale)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = With(child.SizeDelta, axis, size);
        float pivot = Get(child.Pivot, axis);
        child.AnchoredPosition = With(child.AnchoredPosition, axis,
            axis == 0 ? pos + size * pivot * scale : -pos - size * (1f - pivot) * scale);
    }

    /// <summary>Places a child keeping its size.</summary>
    private protected static void SetChildPositionAlongAxis(RectTransform child, int axis, float pos, float scale) =>
        SetChildAlongAxis(child, axis, pos, Get(child.SizeDelta, axis), scale);

    private protected static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private protected static float Get(Vector3 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };

    /// <summary>Sets a layout property and queues a rebuild when it changed.</summary>
    private protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    private protected void SetDirty()
    {
        if (IsActiveAndEnabled && Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    private static bool IsIgnored(RectTransform rt)
    {
        foreach (var c in rt.GameObject.ComponentList)
            if (c is ILayoutIgnorer { IgnoreLayout: true } && c is not Behaviour { IsActiveAndEnabled: false }) return true;
        return false;
    }

    /// <summary>A group inside another group is rebuilt by the outer one.</summary>
    private bool IsRootGroup => Transform.Parent is null || !LayoutRebuilder.HasEnabled<ILayoutGroup>(Transform.Parent);

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable()
    {
        if (Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnRectTransformDimensionsChange()
    {
        if (IsRootGroup) SetDirty();
    }

    protected internal override void OnTransformChildrenChanged() => SetDirty();
}
