using Tivoka.Engine;

namespace Tivoka.Game.Fit;

/// <summary>
/// Screen fitting service "~PhoneAreaLetterbox": on a screen wider than a phone it confines every
/// camera to a centred 9:16 column and paints the sides with a dark bar colour. The overlay canvases
/// follow the cameras (the engine sizes them to the area the drawing cameras use), so the whole game
/// stays in the column.
/// </summary>
public sealed class PhoneAreaLetterbox : Behaviour
{
    public const float ColumnAspect = 0.5625f;
    public const float PhoneMaxAspect = 0.62f;
    public const float EdgeMargin = 0f;
    public const string BackgroundName = "~LetterboxBG";
    public static readonly Color BarColor = new(0.0863f, 0.0863f, 0.1098f, 1f);

    private static readonly Rect FullScreen = new(0, 0, 1, 1);

    private Camera? _bg;
    private Camera[] _buf = new Camera[8];
    private int _lastW = -1, _lastH = -1;
    private bool _boxed;
    private Rect _col = FullScreen;

    /// <summary>Whether the column is on.</summary>
    public bool Boxed => _boxed;

    /// <summary>The column as a normalised viewport (the full screen while it is off).</summary>
    public Rect Column => _col;

    /// <summary>Replaces any letterbox left from before, then creates the service object.</summary>
    public static void Bootstrap()
    {
        foreach (var old in FindObjectsOfType<PhoneAreaLetterbox>(includeInactive: true)) Destroy(old.GameObject);
        foreach (var camera in FindObjectsOfType<Camera>(includeInactive: true))
            if (camera.GameObject.Name == BackgroundName) Destroy(camera.GameObject);
        FitScreen.Persistent<PhoneAreaLetterbox>("~PhoneAreaLetterbox");
    }

    protected override void Update()
    {
        var (w, h) = FitScreen.Size;
        if (w != _lastW || h != _lastH)
        {
            _lastW = w;
            _lastH = h;
            Evaluate(w, h);
        }
        // Cameras made later (a page that brings its own) are confined too.
        if (_boxed) ApplyToCameras(_col);
    }

    private void Evaluate(int w, int h)
    {
        float aspect = w / (float)(h < 2 ? 1 : h);
        if (aspect <= PhoneMaxAspect)
        {
            if (!_boxed) return;
            _col = FullScreen;
            ApplyToCameras(_col);
            if (_bg) _bg!.Enabled = false;
            _boxed = false;
            return;
        }
        float c = Mathf.Clamp01(h * ColumnAspect / (w < 2 ? 1 : w));
        _col = new Rect((1 - c) / 2, 0, c, 1);
        EnsureBackground();
        _bg!.Enabled = true;
        ApplyToCameras(_col);
        _boxed = true;
    }

    private void ApplyToCameras(Rect rect)
    {
        var cameras = Camera.AllCameras;
        int n = cameras.Count;
        if (_buf.Length < n) _buf = new Camera[Math.Max(n, _buf.Length * 2)];
        for (int i = 0; i < n; i++) _buf[i] = cameras[i];
        for (int i = 0; i < n; i++)
        {
            var camera = _buf[i];
            if (ReferenceEquals(camera, _bg) || camera.GameObject.Name == BackgroundName) continue;
            if (camera.ViewportRect != rect) camera.ViewportRect = rect;
        }
        Array.Clear(_buf, 0, n);
    }

    private void EnsureBackground()
    {
        if (_bg) return;
        var go = new GameObject(BackgroundName, Transform) { HideFlags = HideFlags.HideAndDontSave };
        _bg = go.AddComponent<Camera>();
        _bg.ClearFlags = CameraClearFlags.SolidColor;
        _bg.BackgroundColor = BarColor;
        _bg.CullingMask = 0;
        _bg.ViewportRect = FullScreen;
        float lowest = float.PositiveInfinity;
        foreach (var camera in Camera.AllCameras)
            if (!ReferenceEquals(camera, _bg)) lowest = MathF.Min(lowest, camera.Depth);
        _bg.Depth = float.IsPositiveInfinity(lowest) ? 0 : lowest - 1;
    }
}
