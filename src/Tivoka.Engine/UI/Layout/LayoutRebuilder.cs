namespace Tivoka.Engine;

/// <summary>
/// Deferred layout: elements mark themselves dirty; the rebuild runs once per frame in the host's
/// layout phase, before drawing, so sizes read in the same frame as a change are stale unless
/// <see cref="ForceRebuildLayoutImmediate"/> is called.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly List<RectTransform> Queue = new();
    private static readonly HashSet<RectTransform> Queued = new(ReferenceEqualityComparer.Instance);
    private static readonly List<RectTransform> Working = new();
    private static readonly IComparer<RectTransform> OuterFirst = Comparer<RectTransform>.Create(static (a, b) => Depth(a).CompareTo(Depth(b)));

    /// <summary>True while a rebuild queue is pending (for the layout phase and tests).</summary>
    internal static bool HasPending => Queue.Count > 0;

    /// <summary>
    /// Marks the layout that contains this element for rebuilding in this frame's layout phase: the
    /// outermost ancestor reached through enabled layout groups. An element that is neither driven
    /// by a group nor drives anything itself needs no rebuild.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect is null || rect.IsDestroyed) return;
        var root = rect;
        while (root.Parent is RectTransform parent && HasEnabled<ILayoutGroup>(parent)) root = parent;
        if (ReferenceEquals(root, rect) && !HasEnabled<ILayoutController>(rect)) return;
        if (Queued.Add(root)) Queue.Add(root);
    }

    /// <summary>Recomputes the layout under this element now (this element is taken as the root).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Rebuild(rect);
    }

    /// <summary>Rebuilds every queued layout, outermost first; marks made meanwhile wait for the next round.</summary>
    internal static void RebuildQueued()
    {
        Working.Clear();
        Working.AddRange(Queue);
        Queue.Clear();
        Queued.Clear();
        Working.Sort(OuterFirst);
        foreach (var root in Working)
            if (!root.IsDestroyed && root.GameObject.ActiveInHierarchy) Rebuild(root);
        Working.Clear();
    }

    internal static void Reset()
    {
        Queue.Clear();
        Queued.Clear();
        Working.Clear();
    }

    // Sizes flow up (children before parents), then rectangles flow down; horizontal first so that
    // heights that depend on width (wrapped text) see the final width.
    private static void Rebuild(RectTransform root)
    {
        CalculateInputs(root, Axis.Horizontal);
        Control(root, Axis.Horizontal);
        CalculateInputs(root, Axis.Vertical);
        Control(root, Axis.Vertical);
    }

    private static void CalculateInputs(RectTransform rect, Axis axis)
    {
        var go = rect.GameObject;
        bool any = false;
        foreach (var c in go.ComponentList)
            if (c is ILayoutElement && IsEnabled(c)) { any = true; break; }
        // Without an element or group here, nothing below belongs to this layout: deeper
        // controllers are roots of their own.
        if (!any) return;
        var children = rect.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform rc && !rc.IsDestroyed) CalculateInputs(rc, axis);
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutElement e || !IsEnabled(list[i])) continue;
            if (axis == Axis.Horizontal) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    private static void Control(RectTransform rect, Axis axis)
    {
        var list = rect.GameObject.ComponentList;
        bool any = false;
        // Self controllers first: a group lays out its children within its own, already fitted, size.
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ILayoutSelfController s && IsEnabled(list[i])) { Apply(s, axis); any = true; }
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ILayoutController c and not ILayoutSelfController && IsEnabled(list[i])) { Apply(c, axis); any = true; }
        if (!any) return;
        var children = rect.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform rc && !rc.IsDestroyed) Control(rc, axis);
    }

    private static void Apply(ILayoutController c, Axis axis)
    {
        if (axis == Axis.Horizontal) c.SetLayoutHorizontal();
        else c.SetLayoutVertical();
    }

    internal static bool HasEnabled<T>(Transform t) where T : class
    {
        foreach (var c in t.GameObject.ComponentList)
            if (c is T && IsEnabled(c)) return true;
        return false;
    }

    private static bool IsEnabled(Component c) => c is Behaviour b ? b.IsActiveAndEnabled : !c.IsDestroyed;

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }
}
