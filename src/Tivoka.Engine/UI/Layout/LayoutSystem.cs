using System.Numerics;
using Tivoka.Engine.Platform;

namespace Tivoka.Engine;

/// <summary>
/// The host's layout phase: sizes the root overlay canvases to their area of the screen
/// (<see cref="Canvas.OverlayArea"/>), tells rectangles whose
/// size changed, and runs the deferred layout rebuilds. A frame in which no rect transform changed
/// and nothing was marked costs a screen-size check per root canvas.
/// </summary>
internal sealed class LayoutSystem
{
    // A fitter that resizes its own root marks it again; one more round settles it.
    private const int MaxRounds = 4;

    private readonly IScreen _screen;
    private int _seenVersion = -1;

    private LayoutSystem(IScreen screen) => _screen = screen;

    public static void Install(GameHost host)
    {
        LayoutRebuilder.Reset();
        var system = new LayoutSystem(host.Services.Screen);
        host.LayoutPhase += system.Run;
    }

    private void Run()
    {
        SizeRootCanvases();
        for (int round = 0; ; round++)
        {
            if (RectTransform.RectVersion != _seenVersion)
            {
                _seenVersion = RectTransform.RectVersion;
                NotifyResizedRects();
            }
            if (!LayoutRebuilder.HasPending || round == MaxRounds) break;
            LayoutRebuilder.RebuildQueued();
        }
    }

    private void SizeRootCanvases()
    {
        var canvases = Canvas.ActiveCanvases;
        if (canvases.Count == 0) return;
        var area = Canvas.OverlayArea(_screen.Width, _screen.Height);
        int w = area.Width, h = area.Height;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.RenderMode != RenderMode.ScreenSpaceOverlay || !canvas.IsRootCanvas) continue;
            var scaler = canvas.GameObject.GetComponent<CanvasScaler>();
            if (scaler is not null && scaler.IsActiveAndEnabled) scaler.Apply(canvas, w, h);
            float s = canvas.ScaleFactor > 0 ? canvas.ScaleFactor : 1f;
            var rt = canvas.RectTransform;
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.Zero;
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(w / s, h / s);
            rt.AnchoredPosition = new Vector2(area.X + w * 0.5f, area.Y + h * 0.5f);
            var scale = new Vector3(s, s, s);
            if (rt.LocalScale != scale) rt.LocalScale = scale;
        }
    }

    private static void NotifyResizedRects()
    {
        var canvases = Canvas.ActiveCanvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsRootCanvas) Notify(canvases[i].RectTransform);
    }

    private static void Notify(RectTransform rt)
    {
        var r = rt.Rect;
        if (r != rt.LayoutSeenRect)
        {
            rt.LayoutSeenRect = r;
            rt.NotifyDimensionsChanged();
        }
        var children = rt.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform c && !c.IsDestroyed && c.GameObject.ActiveSelf) Notify(c);
    }
}
