using System.Numerics;

namespace Tivoka.Engine;

/// <summary>
/// Finds the graphic on top at a screen point over the overlay canvases. Candidates are enabled
/// raycast targets on active objects whose transformed rectangle holds the point, that accept it
/// (<see cref="Graphic.IsRaycastLocationValid"/>), are not hidden from raycasts by a canvas group
/// and lie inside every rect mask above them. The canvas with the higher sorting order wins, ties
/// going to the later canvas in the hierarchy; inside a canvas the graphic drawn last wins.
/// Colour and group alpha never matter.
/// </summary>
internal static class UiRaycaster
{
    public static RaycastResult Raycast(Vector2 screenPoint)
    {
        Graphic? best = null;
        Canvas? bestCanvas = null;
        var canvases = Canvas.ActiveCanvases;
        // Outside the overlay area (on a letterbox bar) nothing of an overlay canvas is shown, so nothing is hit.
        if (GameHost.Current?.Services.Screen is { } screen
            && Canvas.OverlayArea(screen.Width, screen.Height) is var area
            && (screenPoint.X < area.X || screenPoint.X >= area.XMax || screenPoint.Y < area.Y || screenPoint.Y >= area.YMax))
            return new RaycastResult(null, null, screenPoint);
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsSortingRoot || canvas.RootCanvas.RenderMode != RenderMode.ScreenSpaceOverlay) continue;
            if (bestCanvas is not null && !DrawsAbove(canvas, bestCanvas)) continue;
            Graphic? top = null;
            Walk(canvas.Transform, true, screenPoint, ref top);
            if (top is not null)
            {
                best = top;
                bestCanvas = canvas;
            }
        }
        return best is null ? new RaycastResult(null, null, screenPoint) : new RaycastResult(best.GameObject, best, screenPoint);
    }

    /// <summary>Whether a graphic is hit at the point, ignoring what lies above it.</summary>
    public static bool Hits(Graphic g, Vector2 screenPoint) =>
        g.Transform is RectTransform rt
        && ContainsScreenPoint(rt, screenPoint)
        && g.IsRaycastLocationValid(screenPoint, null)
        && CanvasGroup.EffectiveBlocksRaycasts(g.Transform)
        && RectMask2D.IsPointVisible(g.Transform, screenPoint);

    /// <summary>Whether the screen point falls inside the rectangle as transformed into the world (screen pixels for overlay canvases).</summary>
    public static bool ContainsScreenPoint(RectTransform rt, Vector2 screenPoint) =>
        ScreenToLocal(rt, screenPoint, out var local) && rt.Rect.Contains(local);

    /// <summary>
    /// The point in the rectangle's local space where the screen ray (straight into the screen)
    /// meets its plane; false when the plane is edge-on.
    /// </summary>
    public static bool ScreenToLocal(RectTransform rt, Vector2 screenPoint, out Vector2 local)
    {
        local = default;
        if (!Matrix4x4.Invert(rt.LocalToWorldMatrix, out var inv)) return false;
        var origin = Vector3.Transform(new Vector3(screenPoint, 0), inv);
        var dir = Vector3.TransformNormal(Vector3.UnitZ, inv);
        if (MathF.Abs(dir.Z) < 1e-6f)
        {
            if (MathF.Abs(origin.Z) > 1e-4f) return false;
            local = new Vector2(origin.X, origin.Y);
            return true;
        }
        float t = -origin.Z / dir.Z;
        local = new Vector2(origin.X + dir.X * t, origin.Y + dir.Y * t);
        return true;
    }

    // Pre-order, so the last hit is the one drawn on top. Nested canvases that sort on their own are separate roots.
    private static void Walk(Transform t, bool isRoot, Vector2 p, ref Graphic? top)
    {
        var go = t.GameObject;
        if (t.IsDestroyed || !go.ActiveSelf) return;
        var components = go.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!isRoot && c is Canvas nested && nested.Enabled && nested.OverrideSorting) return;
        }
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.Enabled && g.RaycastTarget && !g.IsDestroyed && Hits(g, p)) top = g;
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) Walk(children[i], false, p, ref top);
    }

    /// <summary>Higher sorting order first; on a tie the canvas later in the hierarchy.</summary>
    private static bool DrawsAbove(Canvas a, Canvas b)
    {
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder > b.SortingOrder;
        return ComparePreOrder(a.Transform, b.Transform) > 0;
    }

    /// <summary>Compares two transforms' places in a depth-first pre-order walk of the scene.</summary>
    internal static int ComparePreOrder(Transform a, Transform b)
    {
        if (ReferenceEquals(a, b)) return 0;
        int da = Depth(a), db = Depth(b);
        // An ancestor comes before its descendants.
        var x = a; var y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (ReferenceEquals(x, y)) return ReferenceEquals(x, a) ? -1 : 1;
        while (!ReferenceEquals(x.Parent, y.Parent)) { x = x.Parent!; y = y.Parent!; }
        return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var x = t.Parent; x is not null; x = x.Parent) d++;
        return d;
    }
}
