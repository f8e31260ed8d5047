namespace Tivoka.Engine;

/// <summary>
/// The sizes an object reports to layout: per value, the enabled provider with the highest
/// priority that sets it (ties: the largest); 0 when none does, so a bare rectangle gives 0.
/// </summary>
public static class LayoutUtility
{
    /// <summary>The size below which the element must not be laid out.</summary>
    public static float GetMinSize(RectTransform rect, Axis axis) =>
        axis == Axis.Horizontal ? GetMinWidth(rect) : GetMinHeight(rect);

    /// <summary>The size the element would like; never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rect, Axis axis) =>
        axis == Axis.Horizontal ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    /// <summary>The element's share of surplus space relative to its siblings'.</summary>
    public static float GetFlexibleSize(RectTransform rect, Axis axis) =>
        axis == Axis.Horizontal ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, Value.MinWidth);
    public static float GetMinHeight(RectTransform rect) => Get(rect, Value.MinHeight);
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, Value.MinWidth), Get(rect, Value.PreferredWidth));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, Value.MinHeight), Get(rect, Value.PreferredHeight));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, Value.FlexibleWidth);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, Value.FlexibleHeight);

    private enum Value { MinWidth, MinHeight, PreferredWidth, PreferredHeight, FlexibleWidth, FlexibleHeight }

    private static float Get(RectTransform rect, Value which)
    {
        float result = 0;
        int best = int.MinValue;
        foreach (var c in rect.GameObject.ComponentList)
        {
            if (c is not ILayoutElement e || c is Behaviour { IsActiveAndEnabled: false }) continue;
            int priority = e.LayoutPriority;
            if (priority < best) continue;
            float v = which switch
            {
                Value.MinWidth => e.MinWidth,
                Value.MinHeight => e.MinHeight,
                Value.PreferredWidth => e.PreferredWidth,
                Value.PreferredHeight => e.PreferredHeight,
                Value.FlexibleWidth => e.FlexibleWidth,
                _ => e.FlexibleHeight,
            };
            if (v < 0) continue;
            if (priority > best) { result = v; best = priority; }
            else if (v > result) result = v;
        }
        return result;
    }
}
