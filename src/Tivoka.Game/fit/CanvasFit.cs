using System.Globalization;
using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Fit;

/// <summary>
/// Screen fitting service "~CanvasFit": repairs the portrait-designed layout for the actual screen at
/// run time. It makes the canvases scale by width, stretches designed full-width elements, pins the
/// character illustrations to the bottom, pushes the elements of the onboarding screens apart, and runs
/// a fixed chain of layout rules over each main panel that is shorter or taller than designed, or whose
/// content changed. Every change is made from the designed layout, remembered per element, so fitting
/// again never accumulates.
/// </summary>
public sealed partial class CanvasFit : Behaviour
{
    /// <summary>The content gap as a share of the panel width (10 units on a 375-unit-wide reference).</summary>
    public const float GapContent = 0.026666667f;
    /// <summary>The gap kept under the media of an onboarding screen (8 on 375).</summary>
    public const float GapMedia = 0.021333333f;
    /// <summary>The 30 % share the rules "lift" and "relax" use.</summary>
    public const float BreakShare = 0.3f;

    private const float DesignedWidth = 1080f;
    private const int ContentDepth = 4;

    private static readonly Dictionary<RectTransform, Vector2> _origin = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<RectTransform, Vector2> _originSize = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Transform, Vector3> _originScale = new(ReferenceEqualityComparer.Instance);
    private static readonly HashSet<Transform> _fitted = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Transform, int> _content = new(ReferenceEqualityComparer.Instance);
    private static float _referenceHeight = 1920f;

    private CanvasScaler[] _scalers = [];
    private int _lastWidth = -1, _lastHeight = -1;
    private Vector2 _lastCanvas;
    private RectTransform? _entry;
    private RectTransform? _main;

    /// <summary>The canvas scaler's reference height that panel heights are compared with.</summary>
    public static float ReferenceHeight => _referenceHeight;

    public static void Bootstrap()
    {
        _origin.Clear();
        _originSize.Clear();
        _originScale.Clear();
        _fitted.Clear();
        _content.Clear();
        _referenceHeight = 1920f;
        FitScreen.Persistent<CanvasFit>("~CanvasFit");
    }

    protected override void Start()
    {
        FindScalers();
        StretchFullWidth();
        PinIllustrations();
        if (CanvasLaidOut(out var size)) Apply(size);
    }

    // After the frame's other updates, so what they showed or hid this frame is fitted before it is drawn.
    protected override void LateUpdate()
    {
        if (!CanvasLaidOut(out var size)) return;
        var (w, h) = FitScreen.Size;
        if (w != _lastWidth || h != _lastHeight || size != _lastCanvas) Apply(size);
        else Sweep();
    }

    /// <summary>
    /// Whether "Canvas" has its size for the current screen. The engine sizes root canvases in the
    /// layout phase, so before the first one (and in the frame a scaler changed) the panels would be
    /// measured at a size they never show at; fitting then waits a frame. A new canvas size is fitted
    /// like a new screen size.
    /// </summary>
    private static bool CanvasLaidOut(out Vector2 size)
    {
        size = default;
        var (w, h) = FitScreen.Size;
        if (FitScreen.Canvas is not { } go || go.GetComponent<Canvas>() is not { } canvas || go.RectTransform is not { } rt)
            return true; // no canvas: the sweep looks for it
        size = rt.Rect.Size;
        var area = Canvas.OverlayArea(w, h);
        var scale = rt.LocalScale;
        if (!canvas.IsRootCanvas || canvas.RenderMode != RenderMode.ScreenSpaceOverlay) return true;
        return MathF.Abs(size.X * scale.X - area.Width) < 1 && MathF.Abs(size.Y * scale.Y - area.Height) < 1;
    }

    private void FindScalers() => _scalers = FindObjectsOfType<CanvasScaler>(includeInactive: true);

    private static void StretchFullWidth()
    {
        int count = 0;
        foreach (var rt in FindObjectsOfType<RectTransform>(includeInactive: true))
        {
            if (MathF.Abs(rt.Rect.Width - DesignedWidth) > 0.5f) continue;
            if (StretchedX(rt)) continue;
            if (MathF.Abs(rt.Pivot.X - 0.5f) > 0.01f || MathF.Abs(rt.AnchoredPosition.X) > 1) continue;
            if (rt.Parent is not RectTransform parent || !StretchedX(parent)) continue;
            rt.AnchorMin = new Vector2(0, rt.AnchorMin.Y);
            rt.AnchorMax = new Vector2(1, rt.AnchorMax.Y);
            rt.SizeDelta = new Vector2(0, rt.SizeDelta.Y);
            rt.AnchoredPosition = new Vector2(0, rt.AnchoredPosition.Y);
            count++;
        }
        if (count > 0) Debug.Log("CanvasFit: растянуто на всю ширину: " + count);
    }

    private static void PinIllustrations()
    {
        int count = 0;
        foreach (var rt in FindObjectsOfType<RectTransform>(includeInactive: true))
        {
            if (rt.GameObject.Name != "Ilyustracia" || rt.Parent?.Parent?.GameObject.Name != "Main") continue;
            if (rt.AnchoredPosition.Y == 0) continue;
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, 0);
            count++;
        }
        if (count > 0) Debug.Log("CanvasFit: персонажей прижато к низу: " + count);
    }

    /// <summary>A full fitting: the scalers match the width, and every screen and panel is fitted afresh.</summary>
    private void Apply(Vector2 canvasSize)
    {
        var (w, h) = FitScreen.Size;
        _lastWidth = w;
        _lastHeight = h;
        _lastCanvas = canvasSize;
        if (w <= 0 || h <= 0) return;
        if (_scalers.Length == 0) FindScalers();
        foreach (var scaler in _scalers)
        {
            if (scaler.IsDestroyed) continue;
            if (scaler.ScaleMode != CanvasScaleMode.ScaleWithScreenSize || scaler.ScreenMatchMode != ScreenMatchMode.MatchWidthOrHeight) continue;
            if (scaler.ReferenceResolution.X <= 0 || scaler.ReferenceResolution.Y <= 0) continue;
            scaler.MatchWidthOrHeight = 0;
            _referenceHeight = scaler.ReferenceResolution.Y;
        }
        _fitted.Clear();
        _content.Clear();
        Sweep();
    }

    private void Sweep()
    {
        if (_entry is null || _main is null || _entry.IsDestroyed || _main.IsDestroyed)
        {
            if (FitScreen.Canvas?.Transform is not { } canvas) return;
            _entry = FitScreen.Child(canvas, "EntryMenu") as RectTransform;
            _main = FitScreen.Child(canvas, "Main") as RectTransform;
        }
        if (_entry is not null && _entry.GameObject.ActiveInHierarchy)
        {
            var children = _entry.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is RectTransform screen && screen.GameObject.ActiveSelf
                    && screen.GameObject.Name.StartsWith("Screen", StringComparison.Ordinal) && _fitted.Add(screen))
                    FitEntryScreenGuarded(_entry, screen);
        }
        if (_main is { } main && main.GameObject.ActiveInHierarchy)
        {
            var children = main.Children;
            for (int i = 0; i < children.Count; i++)
            {
                if (children[i] is not RectTransform panel || !panel.GameObject.ActiveSelf || !IsBackdrop(panel)) continue;
                int count = CountActive(panel, ContentDepth);
                if (_content.TryGetValue(panel, out var seen) && seen == count) continue;
                _content[panel] = count;
                FitMainPanel(panel);
            }
        }
    }

    private static int CountActive(Transform t, int depth)
    {
        int n = 0;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.IsDestroyed || !c.GameObject.ActiveSelf) continue;
            n++;
            if (depth > 1) n += CountActive(c, depth - 1);
        }
        return n;
    }

    // ---- onboarding screens ----

    // A method of its own: the lambda's captured locals would otherwise be allocated on every sweep.
    private static void FitEntryScreenGuarded(RectTransform entry, RectTransform screen) =>
        Guard("entry", screen, () => FitEntryScreen(entry, screen));

    private static void FitEntryScreen(RectTransform entry, RectTransform screen)
    {
        float w = entry.Rect.Width;
        var items = new List<RectTransform>();
        foreach (var child in screen.Children)
            if (child is RectTransform rt && Measure(entry, rt, out _)) items.Add(rt);
        if (items.Count == 0) return;
        foreach (var rt in items) Place(rt, 0);
        var bottoms = new Dictionary<RectTransform, float>(ReferenceEqualityComparer.Instance);
        foreach (var rt in items) bottoms[rt] = Box(entry, rt).YMin;
        items.Sort((a, b) => bottoms[a].CompareTo(bottoms[b]));

        // The shared controls along the bottom (dots, buttons) are the first floor.
        bool hasFloor = false;
        float floorTop = 0;
        Rect floorSpan = default;
        foreach (var child in entry.Children)
        {
            if (child is not RectTransform rt || rt.GameObject.Name.StartsWith("Screen", StringComparison.Ordinal)) continue;
            if (!IsPinnedBottom(rt) || !Measure(entry, rt, out var box)) continue;
            if (!hasFloor || box.YMax > floorTop)
            {
                hasFloor = true;
                floorTop = box.YMax;
                floorSpan = box;
            }
        }

        float gap = w * GapContent;
        foreach (var rt in items)
        {
            if (!IsCentred(rt)) continue;
            var box = Box(entry, rt);
            if (hasFloor && FitBox.OverlapX(box, floorSpan) && box.YMin < floorTop + gap)
            {
                float dy = floorTop + gap - box.YMin;
                Place(rt, dy);
                box = Box(entry, rt);
                Report("fit_entry_up", rt, dy, w);
            }
            hasFloor = true;
            floorTop = box.YMax;
            floorSpan = box;
        }

        RectTransform? media = null;
        Rect mediaBox = default;
        foreach (var rt in items)
        {
            if (!IsPinnedTop(rt)) continue;
            var box = Box(entry, rt);
            if (media is null || box.Height > mediaBox.Height) { media = rt; mediaBox = box; }
        }
        if (media is null) return;
        float highest = float.NegativeInfinity;
        foreach (var rt in items)
        {
            if (ReferenceEquals(rt, media)) continue;
            var box = Box(entry, rt);
            if (FitBox.OverlapX(box, mediaBox)) highest = MathF.Max(highest, box.YMax);
        }
        if (float.IsNegativeInfinity(highest)) return;
        float need = highest + w * GapMedia;
        if (mediaBox.YMin < need)
        {
            float dy = need - mediaBox.YMin;
            MoveBy(media, dy);
            Report("fit_entry_media", media, dy, w);
        }
    }

    // ---- measuring and placing ----

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-4f;

    internal static bool StretchedX(RectTransform rt) => Near(rt.AnchorMin.X, 0) && Near(rt.AnchorMax.X, 1);

    internal static bool IsBackdrop(RectTransform rt) => Near(rt.AnchorMin.Y, 0) && Near(rt.AnchorMax.Y, 1);

    internal static bool IsPinnedBottom(RectTransform rt) => Near(rt.AnchorMin.Y, 0) && Near(rt.AnchorMax.Y, 0);

    internal static bool IsPinnedTop(RectTransform rt) => Near(rt.AnchorMin.Y, 1) && Near(rt.AnchorMax.Y, 1);

    internal static bool IsCentred(RectTransform rt) =>
        rt.AnchorMin.Y > 0.001f && rt.AnchorMin.Y < 0.999f && rt.AnchorMax.Y > 0.001f && rt.AnchorMax.Y < 0.999f;

    /// <summary>An element counts when it exists, shows, is no backdrop and is more than 1 unit high in the root's space.</summary>
    private static bool Measure(RectTransform root, RectTransform? element, out Rect box)
    {
        box = default;
        if (element is null || element.IsDestroyed || !element.GameObject.ActiveInHierarchy || IsBackdrop(element)) return false;
        box = FitBox.SelfBounds(root, element);
        return box.Height > 1;
    }

    private static Rect Box(RectTransform root, RectTransform element) => FitBox.SelfBounds(root, element);

    private static void Remember(RectTransform rt)
    {
        if (_origin.ContainsKey(rt)) return;
        _origin[rt] = rt.AnchoredPosition;
        _originSize[rt] = rt.SizeDelta;
        _originScale[rt] = rt.LocalScale;
    }

    private static Vector2 Origin(RectTransform rt) { Remember(rt); return _origin[rt]; }

    private static Vector2 OriginSize(RectTransform rt) { Remember(rt); return _originSize[rt]; }

    private static Vector3 OriginScale(Transform t)
    {
        if (t is RectTransform rt) Remember(rt);
        else _originScale.TryAdd(t, t.LocalScale);
        return _originScale[t];
    }

    /// <summary>
    /// The designed vertical position moved up by <paramref name="dy"/>. Only y: the rules move
    /// vertically, and a horizontal slide the game animates is left where it is.
    /// </summary>
    private static void Place(RectTransform rt, float dy)
    {
        var o = Origin(rt);
        var p = new Vector2(rt.AnchoredPosition.X, o.Y + dy);
        if (rt.AnchoredPosition != p) rt.AnchoredPosition = p;
    }

    /// <summary>Up by <paramref name="dy"/> from where it stands now (the designed position is recorded first).</summary>
    private static void MoveBy(RectTransform rt, float dy)
    {
        Remember(rt);
        rt.AnchoredPosition += new Vector2(0, dy);
    }

    private static void RestoreHeight(RectTransform rt)
    {
        var s = new Vector2(rt.SizeDelta.X, OriginSize(rt).Y);
        if (rt.SizeDelta != s) rt.SizeDelta = s;
    }

    private static void RestoreScale(Transform t)
    {
        var s = OriginScale(t);
        if (t.LocalScale != s) t.LocalScale = s;
    }

    private static void Report(string what, RectTransform element, float dy, float panelWidth)
    {
        float reference = panelWidth <= 1 ? dy : 375f / panelWidth * dy;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "CanvasFit: {0} {1} на {2:0.#} ед. ({3:0.#} px эталонных)",
            what, element.GameObject.Name, dy, reference));
    }

    private static void Guard(string rule, RectTransform panel, Action run)
    {
        try { run(); }
        catch (Exception e) { Debug.LogError("CanvasFit: правило " + rule + " упало на панели " + panel.GameObject.Name + ": " + e.Message); }
    }
}
