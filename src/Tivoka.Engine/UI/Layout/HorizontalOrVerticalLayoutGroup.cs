namespace Tivoka.Engine;

/// <summary>
/// Lines children up along one axis. Along it each child gets its minimum, then its preferred size
/// as far as there is room, then a share of what is left by flexible weight; across it each child
/// fills the inner height (or width) within its own limits. Children are aligned as a block when
/// none is flexible.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childForceExpandWidth = true;
    private bool _childForceExpandHeight = true;
    private bool _childControlWidth = true;
    private bool _childControlHeight = true;
    private bool _childScaleWidth;
    private bool _childScaleHeight;
    private bool _reverseArrangement;

    private protected HorizontalOrVerticalLayoutGroup() { }

    /// <summary>Gap between neighbouring children.</summary>
    public float Spacing { get => _spacing; set => SetProperty(ref _spacing, value); }

    /// <summary>Counts every child as at least flexible 1, so children share surplus width (or spread apart when their size is not controlled).</summary>
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set => SetProperty(ref _childForceExpandWidth, value); }
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set => SetProperty(ref _childForceExpandHeight, value); }

    /// <summary>Sets children's widths from their layout sizes; otherwise their own width is kept and used.</summary>
    public bool ChildControlWidth { get => _childControlWidth; set => SetProperty(ref _childControlWidth, value); }
    public bool ChildControlHeight { get => _childControlHeight; set => SetProperty(ref _childControlHeight, value); }

    /// <summary>Multiplies children's sizes by their local scale when laying them out.</summary>
    public bool ChildScaleWidth { get => _childScaleWidth; set => SetProperty(ref _childScaleWidth, value); }
    public bool ChildScaleHeight { get => _childScaleHeight; set => SetProperty(ref _childScaleHeight, value); }

    /// <summary>Places the last child first.</summary>
    public bool ReverseArrangement { get => _reverseArrangement; set => SetProperty(ref _reverseArrangement, value); }

    private protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    private bool ControlSize(int axis) => axis == 0 ? _childControlWidth : _childControlHeight;
    private bool ForceExpand(int axis) => axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
    private bool UseScale(int axis) => axis == 0 ? _childScaleWidth : _childScaleHeight;

    private void CalcAlongAxis(int axis)
    {
        float padding = PaddingSum(axis);
        bool control = ControlSize(axis), expand = ForceExpand(axis), useScale = UseScale(axis);
        bool across = IsVertical ^ (axis == 1);
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            ChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            if (useScale)
            {
                float s = Get(child.LocalScale, axis);
                min *= s;
                preferred *= s;
                flexible *= s;
            }
            if (across)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (!across && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        SetLayoutInputForAxis(totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible, axis);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        var children = RectChildren;
        int n = children.Count;
        float size = Get(RectTransform.Rect.Size, axis);
        bool control = ControlSize(axis), expand = ForceExpand(axis), useScale = UseScale(axis);
        float align = AlignmentOnAxis(axis);
        bool across = IsVertical ^ (axis == 1);

        if (across)
        {
            float inner = size - PaddingSum(axis);
            for (int k = 0; k < n; k++)
            {
                var child = children[_reverseArrangement ? n - 1 - k : k];
                ChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                float scale = useScale ? Get(child.LocalScale, axis) : 1f;
                float required = Mathf.Clamp(inner, min, flexible > 0 ? size : preferred);
                float start = StartOffset(axis, required * scale);
                if (control) SetChildAlongAxis(child, axis, start, required, scale);
                else SetChildPositionAlongAxis(child, axis, start + (required - Get(child.SizeDelta, axis)) * align, scale);
            }
            return;
        }

        float totalMin = TotalMin(axis), totalPreferred = TotalPreferred(axis), totalFlexible = TotalFlexible(axis);
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float perFlexible = 0;
        float surplus = size - totalPreferred;
        if (surplus > 0)
        {
            if (totalFlexible == 0) pos = StartOffset(axis, totalPreferred - PaddingSum(axis));
            else perFlexible = surplus / totalFlexible;
        }
        float t = totalMin == totalPreferred ? 0 : Mathf.Clamp01((size - totalMin) / (totalPreferred - totalMin));

        for (int k = 0; k < n; k++)
        {
            var child = children[_reverseArrangement ? n - 1 - k : k];
            ChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            float scale = useScale ? Get(child.LocalScale, axis) : 1f;
            float cell = Mathf.LerpUnclamped(min, preferred, t) + flexible * perFlexible;
            if (control) SetChildAlongAxis(child, axis, pos, cell, scale);
            else SetChildPositionAlongAxis(child, axis, pos + (cell - Get(child.SizeDelta, axis)) * align, scale);
            pos += cell * scale + _spacing;
        }
    }

    // Without size control a child's own size is its min and preferred; as groups drive anchors to
    // a corner, size delta is that size.
    private static void ChildSizes(RectTransform child, int axis, bool control, bool forceExpand,
        out float min, out float preferred, out float flexible)
    {
        if (control)
        {
            var a = (Axis)axis;
            min = LayoutUtility.GetMinSize(child, a);
            preferred = LayoutUtility.GetPreferredSize(child, a);
            flexible = LayoutUtility.GetFlexibleSize(child, a);
        }
        else
        {
            min = preferred = Get(child.SizeDelta, axis);
            flexible = 0;
        }
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }
}
