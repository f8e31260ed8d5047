namespace Tivoka.Engine;

/// <summary>
/// Deferred layout: elements mark themselves dirty; the rebuild runs once per frame in the host's
/// layout phase, before drawing, so sizes read in the same frame as a change are stale unless
/// <see cref="ForceRebuildLayoutImmediate"/> is called.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Marks the layout that contains this element for rebuilding in this frame's layout phase.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        // Filled in by the layout system.
    }

    /// <summary>Recomputes the layout under this element now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
    }
}
