using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Fit;

/// <summary>
/// Screen fitting service "~BackdropCover": widens every screen background image named "Back" so
/// that it always covers the canvas width, from the scale it was designed with.
/// </summary>
public sealed class BackdropCover : Behaviour
{
    public const string BackdropName = "Back";
    private const float CheckEvery = 0.5f;

    // Per image, its designed horizontal scale, recorded the first time it is seen.
    private static readonly Dictionary<RectTransform, float> _origin = new(ReferenceEqualityComparer.Instance);

    private int _lastW = -1, _lastH = -1;
    private float _lastCanvasWidth = -1;
    private float _recheck;

    public static void Bootstrap()
    {
        _origin.Clear();
        FitScreen.Persistent<BackdropCover>("~BackdropCover");
    }

    protected override void Update()
    {
        _recheck -= Time.UnscaledDeltaTime;
        var (w, h) = FitScreen.Size;
        var canvas = FitScreen.Canvas?.RectTransform;
        // The canvas takes its size in the layout phase after the screen changed, so its width counts as a change too.
        float canvasWidth = canvas?.Rect.Width ?? -1;
        if (w == _lastW && h == _lastH && canvasWidth == _lastCanvasWidth && _recheck > 0) return;
        _lastW = w;
        _lastH = h;
        _lastCanvasWidth = canvasWidth;
        _recheck = CheckEvery;
        if (canvas is not null && canvasWidth > 1) Cover(canvas, canvasWidth);
    }

    private static void Cover(Transform parent, float canvasWidth)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var t = children[i];
            if (t.IsDestroyed) continue;
            if (t.GameObject.Name == BackdropName && t is RectTransform rt && t.GameObject.GetComponent<Image>() is not null)
                CoverOne(rt, canvasWidth);
            Cover(t, canvasWidth);
        }
    }

    private static void CoverOne(RectTransform rt, float canvasWidth)
    {
        if (!_origin.TryGetValue(rt, out var s))
        {
            s = rt.LocalScale.X;
            _origin[rt] = s;
        }
        float w = rt.Rect.Width;
        if (w <= 1 || w * s <= 1) return;
        float target = MathF.Max(s, canvasWidth / w);
        var scale = rt.LocalScale;
        if (MathF.Abs(scale.X - target) >= 0.001f) rt.LocalScale = new Vector3(target, scale.Y, scale.Z);
    }
}
