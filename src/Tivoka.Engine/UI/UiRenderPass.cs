using System.Numerics;
using Tivoka.Engine.Rendering;

namespace Tivoka.Engine;

/// <summary>
/// Draws the overlay canvases after the cameras. World-space canvases are drawn by the camera that
/// sees them, sorted with its meshes (<see cref="DrawWorldCanvas"/>), each graphic on its plane in
/// the depth buffer so that meshes in front hide it. Each sorting root (a root canvas, or a nested one that
/// overrides sorting) takes its own slot in ascending sorting order, ties in hierarchy order.
/// Within a slot the tree is drawn depth-first, parent before children, later siblings on top,
/// with canvas-group alpha and rect-mask clips accumulated on the way down.
/// </summary>
internal sealed class UiRenderPass : IRenderPass
{
    /// <summary>Above the camera pass (0), below overlays such as toasts.</summary>
    public const int PassOrder = 1000;

    private static readonly HierarchyOrder ByHierarchy = new();

    // Sorting roots in hierarchy order with the canvas whose render mode they follow; rebuilt only
    // when a transform or the set of live canvases changed.
    private Canvas[] _roots = new Canvas[8];
    private Canvas[] _modes = new Canvas[8];
    private int _rootCount;
    private Canvas[] _seen = new Canvas[8];
    private bool[] _seenOverride = new bool[8];
    private int _seenCount = -1;
    private int _seenVersion = -1;

    private int[] _order = new int[8];
    private SortKey[] _keys = new SortKey[8];

    private DrawList _list = null!;
    private int _height;
    private bool _worldSpace;
    private Matrix4x4 _worldToScreen;
    private ClipRegion _screen;
    private ClipRegion _overlay;

    public int Order => PassOrder;

    public void Collect(DrawList list)
    {
        RefreshRoots();
        if (_rootCount == 0) return;
        _list = list;
        _height = list.Height;
        _screen = new ClipRegion(false, 0, 0, list.Width, list.Height, null);
        // Overlay canvases stay inside their area: nothing that sticks out of a confined canvas lands on the bars.
        var area = Canvas.OverlayArea(list.Width, list.Height);
        _overlay = area.Width == list.Width && area.Height == list.Height
            ? _screen
            : _screen.Within(new Rect(area.X, area.Y, area.Width, area.Height), list.Height);
        SortRoots();
        for (int i = 0; i < _rootCount; i++)
        {
            int k = _order[i];
            if (_keys[k].Group > 0) DrawCanvas(_roots[k], _modes[k]);
        }
        _list = null!;
    }

    /// <summary>
    /// Draws one world-space sorting root (a root canvas, or a nested one that overrides sorting,
    /// with <paramref name="mode"/> its root) through its camera; called by the camera pass in its
    /// place among the meshes.
    /// </summary>
    internal void DrawWorldCanvas(DrawList list, Canvas canvas, Canvas mode)
    {
        _list = list;
        _height = list.Height;
        _screen = _overlay = new ClipRegion(false, 0, 0, list.Width, list.Height, null);
        try { DrawCanvas(canvas, mode); }
        finally
        {
            list.CurrentDepth = null;
            _list = null!;
        }
    }

    private void DrawCanvas(Canvas canvas, Canvas mode)
    {
        var t = canvas.Transform;
        float alpha = t.Parent is null ? 1f : CanvasGroup.EffectiveAlpha(t.Parent);
        var clip = _overlay;
        _worldSpace = mode.RenderMode == RenderMode.WorldSpace;
        if (_worldSpace)
        {
            var camera = mode.WorldCamera!;
            var viewport = camera.PixelViewport(_list.Width, _height);
            if (viewport.Width <= 0 || viewport.Height <= 0) return;
            _worldToScreen = camera.WorldToScreenMatrix(_list.Width, _height);
            clip = new ClipRegion(true, viewport.X, viewport.Y, viewport.XMax, viewport.YMax, viewport);
        }
        else if (!canvas.OverrideSorting && t.Parent is not null && RectMask2D.GetClipRect(t.Parent, out var masked))
            clip = clip.Within(masked, _height);
        Visit(t, alpha, clip, sortingRoot: true);
    }

    private void Visit(Transform t, float alpha, ClipRegion clip, bool sortingRoot)
    {
        var components = t.GameObject.ComponentList;
        float own = 1f;
        bool ignoreParents = false;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas c when !sortingRoot && c.Enabled && c.OverrideSorting:
                    return; // drawn in its own slot
                case CanvasGroup g when g.Enabled:
                    own *= g.Alpha;
                    ignoreParents |= g.IgnoreParentGroups;
                    break;
                case RectMask2D m when m.Enabled && !_worldSpace && !m.IsDestroyed:
                    clip = clip.Within(m.ScreenRect, _height);
                    break;
            }
        }
        // Masks only narrow, so nothing below an empty clip can show.
        if (clip.IsEmpty) return;
        alpha = ignoreParents ? own : alpha * own;

        if (alpha > 0)
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Graphic g && g.Enabled && !g.IsDestroyed) Draw(g, alpha, clip);

        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.IsDestroyed && child.GameObject.ActiveSelf) Visit(child, alpha, clip, sortingRoot: false);
        }
    }

    private void Draw(Graphic graphic, float alpha, in ClipRegion clip)
    {
        if (graphic.Transform is not RectTransform rt) return;
        var m = rt.LocalToWorldMatrix;
        Matrix3x2 toScreen;
        if (_worldSpace)
        {
            var w = m * _worldToScreen;
            toScreen = new Matrix3x2(w.M11, w.M12, w.M21, w.M22, w.M41, w.M42);
            // The depth of the rectangle's plane as a function of the window pixel it lands on.
            float det = w.M11 * w.M22 - w.M21 * w.M12;
            if (MathF.Abs(det) < 1e-9f) return; // seen edge-on
            float a = (w.M13 * w.M22 - w.M23 * w.M12) / det, b = (w.M23 * w.M11 - w.M13 * w.M21) / det;
            _list.CurrentDepth = new DepthPlane(a, b, w.M43 - a * w.M41 - b * w.M42);
        }
        else toScreen = new Matrix3x2(m.M11, -m.M12, m.M21, -m.M22, m.M41, _height - m.M42);

        if (!clip.Overlaps(rt.Rect, toScreen)) return;
        try { graphic.Emit(_list, new UiDrawContext(toScreen, alpha, clip.Pixels)); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private void RefreshRoots()
    {
        var live = Canvas.ActiveCanvases;
        if (_seenVersion == Transform.GlobalVersion && SameAsSeen(live)) return;
        _seenVersion = Transform.GlobalVersion;
        int n = live.Count;
        if (_seen.Length < n)
        {
            int size = n * 2;
            _seen = new Canvas[size];
            _seenOverride = new bool[size];
            _roots = new Canvas[size];
            _modes = new Canvas[size];
            _order = new int[size];
            _keys = new SortKey[size];
        }
        Array.Clear(_roots);
        _rootCount = 0;
        for (int i = 0; i < n; i++)
        {
            var c = live[i];
            _seen[i] = c;
            _seenOverride[i] = c.OverrideSorting;
            if (c.IsSortingRoot) _roots[_rootCount++] = c;
        }
        Array.Clear(_seen, n, _seen.Length - n);
        _seenCount = n;
        Array.Sort(_roots, 0, _rootCount, ByHierarchy);
        for (int i = 0; i < _rootCount; i++) _modes[i] = _roots[i].IsRootCanvas ? _roots[i] : _roots[i].RootCanvas;
    }

    private bool SameAsSeen(IReadOnlyList<Canvas> live)
    {
        if (live.Count != _seenCount) return false;
        for (int i = 0; i < live.Count; i++)
            if (!ReferenceEquals(live[i], _seen[i]) || live[i].OverrideSorting != _seenOverride[i]) return false;
        return true;
    }

    // Sorting order and cameras may change any frame without notice, so the slots are ordered each
    // frame: an insertion sort over the hierarchy-ordered roots keeps ties in hierarchy order.
    private void SortRoots()
    {
        for (int i = 0; i < _rootCount; i++)
        {
            _keys[i] = KeyOf(_roots[i], _modes[i]);
            var key = _keys[i];
            int j = i;
            while (j > 0 && key.CompareTo(_keys[_order[j - 1]]) < 0) { _order[j] = _order[j - 1]; j--; }
            _order[j] = i;
        }
    }

    private static SortKey KeyOf(Canvas canvas, Canvas mode)
    {
        if (mode.RenderMode == RenderMode.ScreenSpaceOverlay) return new SortKey(1, 0, canvas.SortingOrder);
        var camera = mode.WorldCamera;
        return camera is null || !camera.IsActiveAndEnabled
            ? new SortKey(-1, 0, 0)
            : new SortKey(0, camera.Depth, canvas.SortingOrder);
    }

    /// <summary>
    /// The visible region in window pixels (y down): the screen, a camera's viewport, or the
    /// intersection of the rect masks above; <see cref="Pixels"/> is the scissor, null when unclipped.
    /// </summary>
    private readonly record struct ClipRegion(bool Active, float X0, float Y0, float X1, float Y1, RectInt? Pixels)
    {
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

        /// <summary>Narrowed to a mask's rectangle given in screen pixels with the origin at the bottom-left.</summary>
        public ClipRegion Within(Rect screenRect, int height)
        {
            float x0 = MathF.Max(X0, screenRect.XMin), x1 = MathF.Min(X1, screenRect.XMax);
            float y0 = MathF.Max(Y0, height - screenRect.YMax), y1 = MathF.Min(Y1, height - screenRect.YMin);
            int px0 = (int)MathF.Round(x0), py0 = (int)MathF.Round(y0);
            int px1 = Math.Max(px0, (int)MathF.Round(x1)), py1 = Math.Max(py0, (int)MathF.Round(y1));
            return new ClipRegion(true, x0, y0, x1, y1, new RectInt(px0, py0, px1 - px0, py1 - py0));
        }

        /// <summary>Whether a rectangle in local space, seen through <paramref name="toScreen"/>, touches the region.</summary>
        public bool Overlaps(Rect local, in Matrix3x2 toScreen)
        {
            var a = Vector2.Transform(local.Min, toScreen);
            var b = Vector2.Transform(new Vector2(local.XMin, local.YMax), toScreen);
            var c = Vector2.Transform(local.Max, toScreen);
            var d = Vector2.Transform(new Vector2(local.XMax, local.YMin), toScreen);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return max.X >= X0 && min.X <= X1 && max.Y >= Y0 && min.Y <= Y1;
        }
    }

    /// <summary>Group −1: not drawn; 0: world space by camera depth; 1: overlay.</summary>
    private readonly record struct SortKey(int Group, float CameraDepth, int SortingOrder)
    {
        public int CompareTo(SortKey o)
        {
            int c = Group.CompareTo(o.Group);
            if (c != 0) return c;
            c = CameraDepth.CompareTo(o.CameraDepth);
            return c != 0 ? c : SortingOrder.CompareTo(o.SortingOrder);
        }
    }

    /// <summary>Pre-order of the scene hierarchy: ancestors first, then siblings by index.</summary>
    private sealed class HierarchyOrder : IComparer<Canvas>
    {
        public int Compare(Canvas? a, Canvas? b)
        {
            if (ReferenceEquals(a, b)) return 0;
            if (a is null) return 1;
            if (b is null) return -1;
            Transform x = a.Transform, y = b.Transform;
            int dx = Depth(x), dy = Depth(y);
            if (dx != dy)
            {
                bool aDeeper = dx > dy;
                while (dx > dy) { x = x.Parent!; dx--; }
                while (dy > dx) { y = y.Parent!; dy--; }
                if (ReferenceEquals(x, y)) return aDeeper ? 1 : -1;
            }
            while (!ReferenceEquals(x.Parent, y.Parent)) { x = x.Parent!; y = y.Parent!; }
            return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
        }

        private static int Depth(Transform t)
        {
            int d = 0;
            for (var p = t.Parent; p is not null; p = p.Parent) d++;
            return d;
        }
    }
}
