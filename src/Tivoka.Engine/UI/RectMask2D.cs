using System.Numerics;

namespace Tivoka.Engine;

/// <summary>
/// Clips the drawing and the raycasts of its subtree (itself included) to its rectangle. Nested
/// masks intersect; a nested canvas that overrides sorting starts unclipped, and world-space
/// canvases are not clipped.
/// </summary>
public sealed class RectMask2D : Behaviour
{
    private Rect _screenRect;
    private int _screenRectVersion = -1;

    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException($"'{Name}' needs a RectTransform to mask.");

    /// <summary>This mask's rectangle in screen pixels (origin bottom-left), the bounding box when rotated.</summary>
    public Rect ScreenRect
    {
        get
        {
            if (_screenRectVersion != Transform.GlobalVersion)
            {
                Span<Vector3> c = stackalloc Vector3[4];
                RectTransform.GetWorldCorners(c);
                float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
                float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
                float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
                float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
                _screenRect = Rect.MinMax(x0, y0, x1, y1);
                _screenRectVersion = Transform.GlobalVersion;
            }
            return _screenRect;
        }
    }

    /// <summary>
    /// The clip of the enabled masks at and above <paramref name="t"/>, intersected, in screen pixels
    /// (origin bottom-left). False when nothing clips it; an empty rectangle when the masks do not meet.
    /// </summary>
    public static bool GetClipRect(Transform t, out Rect screenRect)
    {
        screenRect = default;
        bool clipped = false;
        for (var x = t; x is not null; x = x.Parent)
        {
            bool stop = false;
            foreach (var c in x.GameObject.ComponentList)
            {
                if (c is RectMask2D m && m.IsActiveAndEnabled)
                {
                    var r = m.ScreenRect;
                    screenRect = clipped ? screenRect.Intersect(r) : r;
                    clipped = true;
                }
                else if (c is Canvas canvas && canvas.IsActiveAndEnabled)
                {
                    if (canvas.RenderMode == RenderMode.WorldSpace)
                    {
                        screenRect = default;
                        return false;
                    }
                    stop |= canvas.OverrideSorting;
                }
            }
            if (stop) break;
        }
        return clipped;
    }

    /// <summary>Whether a screen point (pixels, origin bottom-left) lies inside every mask above <paramref name="t"/>.</summary>
    public static bool IsPointVisible(Transform t, Vector2 screenPoint) =>
        !GetClipRect(t, out var clip) || clip.Contains(screenPoint);
}
