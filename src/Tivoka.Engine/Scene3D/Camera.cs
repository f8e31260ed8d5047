using System.Numerics;
using Tivoka.Engine.Platform;

namespace Tivoka.Engine;

/// <summary>What a camera clears its viewport to before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour (<see cref="Camera.BackgroundColor"/>) and depth.</summary>
    SolidColor,
    /// <summary>Depth only: draws over the cameras below it.</summary>
    DepthOnly,
    /// <summary>Nothing is cleared.</summary>
    Nothing,
}

/// <summary>
/// An orthographic camera looking along its transform's forward (+Z) with its up (+Y) up, so with
/// no rotation world x runs right and y up on screen. Enabled cameras draw by <see cref="Depth"/>,
/// lower first. Screen points are in pixels with the origin at the bottom-left; their z is the
/// distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag <see cref="Main"/> looks for first.</summary>
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> LiveCameras = new();
    private Rect _viewportRect = new(0, 0, 1, 1);

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Drawing order among cameras: lower draws first, higher on top.</summary>
    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>The part of the screen drawn to, normalised (0..1) with the origin at the bottom-left; clamped to the screen.</summary>
    public Rect ViewportRect
    {
        get => _viewportRect;
        set
        {
            float x0 = Mathf.Clamp01(value.X), y0 = Mathf.Clamp01(value.Y);
            float x1 = Mathf.Clamp01(value.X + value.Width), y1 = Mathf.Clamp01(value.Y + value.Height);
            _viewportRect = Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
    }

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Layers drawn, one bit per <see cref="GameObject.Layer"/>; all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The first enabled camera tagged <see cref="MainCameraTag"/>, else the first enabled camera, else null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in LiveCameras)
                if (c.GameObject.Tag == MainCameraTag) return c;
            return LiveCameras.Count > 0 ? LiveCameras[0] : null;
        }
    }

    /// <summary>Enabled cameras on active objects, in the order they became enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => LiveCameras;

    /// <summary>Width over height of the viewport on the current screen (1 when empty).</summary>
    public float Aspect
    {
        get
        {
            var (w, h) = ScreenSize();
            return AspectOf(PixelViewport(w, h));
        }
    }

    /// <summary>The viewport on the current screen in pixels, origin bottom-left.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = ScreenSize();
            var r = PixelViewport(w, h);
            return new Rect(r.X, h - r.Y - r.Height, r.Width, r.Height);
        }
    }

    /// <summary>World to camera space: x right, y up, z the distance in front. Scale of the camera's transform is ignored.</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>Camera space to clip space for the current screen: x and y in −1..1 (y up), depth in 0..1 from the near to the far plane.</summary>
    public Matrix4x4 ProjectionMatrix => ProjectionFor(Aspect);

    /// <summary>Whether objects on the layer are drawn.</summary>
    public bool SeesLayer(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    /// <summary>Projection for a given aspect (width over height).</summary>
    public Matrix4x4 ProjectionFor(float aspect)
    {
        float size = OrthographicSize == 0 ? 1e-6f : OrthographicSize;
        float depth = FarClipPlane - NearClipPlane;
        if (depth == 0) depth = 1e-6f;
        return new Matrix4x4(
            1f / (size * aspect), 0, 0, 0,
            0, 1f / size, 0, 0,
            0, 0, 1f / depth, 0,
            0, 0, -NearClipPlane / depth, 1);
    }

    /// <summary>The viewport in window pixels (origin top-left) on a screen of the given size.</summary>
    public RectInt PixelViewport(int screenWidth, int screenHeight)
    {
        var r = _viewportRect;
        int x0 = (int)MathF.Round(r.X * screenWidth), x1 = (int)MathF.Round(r.XMax * screenWidth);
        int yTop = (int)MathF.Round((1 - r.YMax) * screenHeight), yBottom = (int)MathF.Round((1 - r.Y) * screenHeight);
        return new RectInt(x0, yTop, x1 - x0, yBottom - yTop);
    }

    /// <summary>
    /// World to window pixels (origin top-left, y down) on a screen of the given size; z keeps the
    /// depth in 0..1. World-space canvases are drawn through it.
    /// </summary>
    public Matrix4x4 WorldToScreenMatrix(int screenWidth, int screenHeight)
    {
        var vp = PixelViewport(screenWidth, screenHeight);
        return ViewMatrix * ProjectionFor(AspectOf(vp)) * ClipToWindow(vp);
    }

    /// <summary>World point to screen pixels (origin bottom-left); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var (w, h) = ScreenSize();
        var vp = PixelViewport(w, h);
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector3.Transform(view, ProjectionFor(AspectOf(vp)));
        float x = vp.X + (clip.X + 1) * 0.5f * vp.Width;
        float yTop = vp.Y + (1 - clip.Y) * 0.5f * vp.Height;
        return new Vector3(x, h - yTop, view.Z);
    }

    /// <summary>Screen pixels (origin bottom-left) and a distance in front of the camera to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (w, h) = ScreenSize();
        var vp = PixelViewport(w, h);
        float aspect = AspectOf(vp);
        float nx = vp.Width == 0 ? 0 : (screen.X - vp.X) / vp.Width * 2 - 1;
        float yTop = h - screen.Y;
        float ny = vp.Height == 0 ? 0 : 1 - (yTop - vp.Y) / vp.Height * 2;
        var view = new Vector3(nx * OrthographicSize * aspect, ny * OrthographicSize, screen.Z);
        return Vector3.Transform(view, Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position));
    }

    /// <summary>The ray through a screen point: from the near plane along the camera's forward.</summary>
    public Ray ScreenPointToRay(Vector2 screen) =>
        new(ScreenToWorldPoint(new Vector3(screen, NearClipPlane)), Transform.Forward);

    protected internal override void OnEnable() => LiveCameras.Add(this);

    protected internal override void OnDisable() => LiveCameras.Remove(this);

    /// <summary>Clears the registry; each new host starts without cameras.</summary>
    internal static void ResetRegistry() => LiveCameras.Clear();

    internal static float AspectOf(RectInt viewport) =>
        viewport.Width <= 0 || viewport.Height <= 0 ? 1f : viewport.Width / (float)viewport.Height;

    private static Matrix4x4 ClipToWindow(RectInt vp) =>
        Matrix4x4.CreateScale(vp.Width * 0.5f, -vp.Height * 0.5f, 1f)
        * Matrix4x4.CreateTranslation(vp.X + vp.Width * 0.5f, vp.Y + vp.Height * 0.5f, 0f);

    private static (int Width, int Height) ScreenSize()
    {
        var s = PlatformServices.Current.Screen;
        return (s.Width, s.Height);
    }
}
