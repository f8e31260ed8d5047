namespace Tivoka.Engine;

public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels, sized to the screen by its scaler.</summary>
    ScreenSpaceOverlay,
    /// <summary>A rectangle in the 3D world, drawn by the camera that sees it.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of UI elements. Overlay canvases draw above every camera in ascending
/// <see cref="SortingOrder"/> (ties in hierarchy order); a nested canvas belongs to its parent
/// canvas unless it overrides sorting.
/// <para>
/// A root overlay canvas is sized in every layout phase to its <see cref="OverlayArea"/> (the
/// screen, or the part of it the cameras draw to) divided by its <see cref="ScaleFactor"/>, with its
/// pivot at the area's centre and a local scale of the scale factor. Its world space is therefore
/// screen pixels with the origin at the bottom-left, so world corners of any element under it are
/// pixel positions (y up).
/// </para>
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> LiveCanvases = new();

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    public int SortingOrder { get; set; }

    /// <summary>For a nested canvas: draw and hit-test with its own sorting order.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>For a world-space canvas: the camera that draws it and converts pointer positions.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Canvas units to screen pixels, set by the <see cref="CanvasScaler"/>; 1 without one.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Reference pixels per unit for sprites (100 as in the engine this code was written for).</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>True when no canvas above this one.</summary>
    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null;

    /// <summary>The outermost canvas of this tree.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } up && up.IsActiveAndEnabled) c = up;
            return c;
        }
    }

    /// <summary>True when this canvas draws and sorts on its own: root canvases and nested ones that override sorting.</summary>
    public bool IsSortingRoot => IsRootCanvas || OverrideSorting;

    /// <summary>Enabled canvases on active objects, in the order they became live.</summary>
    public static IReadOnlyList<Canvas> ActiveCanvases => LiveCanvases;

    protected internal override void OnEnable() => LiveCanvases.Add(this);

    protected internal override void OnDisable() => LiveCanvases.Remove(this);

    /// <summary>
    /// The part of the screen, in pixels with the origin at the bottom-left, that root overlay canvases
    /// fill, draw and take pointers in: the union of the viewports of the enabled cameras that draw at
    /// least one layer, or the whole screen when there is no such camera. Cameras keep the whole screen
    /// by default, so this is the screen unless every drawing camera was confined (a letterbox column);
    /// then no interface lands on the bars that a camera drawing no layers paints around it.
    /// </summary>
    public static RectInt OverlayArea(int screenWidth, int screenHeight)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        var cameras = Camera.AllCameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.CullingMask == 0) continue;
            var vp = camera.PixelViewport(screenWidth, screenHeight);
            if (vp.Width <= 0 || vp.Height <= 0) continue;
            // Viewports are in window pixels (y down); the area is y up.
            int bottom = screenHeight - vp.YMax, top = screenHeight - vp.Y;
            x0 = Math.Min(x0, vp.X); x1 = Math.Max(x1, vp.XMax);
            y0 = Math.Min(y0, bottom); y1 = Math.Max(y1, top);
        }
        return x0 >= x1 || y0 >= y1 ? new RectInt(0, 0, screenWidth, screenHeight) : new RectInt(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Clears the registry; the host does this when a new host starts.</summary>
    internal static void ResetRegistry() => LiveCanvases.Clear();
}
