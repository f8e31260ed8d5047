using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Fit;

/// <summary>Screen fitting: element boxes measured in another element's local coordinates.</summary>
internal static class FitBox
{
    /// <summary>The axis-aligned bounds of the element's four world corners in <paramref name="root"/>'s local space.</summary>
    public static Rect SelfBounds(RectTransform root, RectTransform element)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        element.GetWorldCorners(corners);
        var toRoot = root.WorldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toRoot);
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Each box's left edge lies more than 1 unit left of the other's right edge.</summary>
    public static bool OverlapX(Rect a, Rect b) => a.XMin < b.XMax - 1 && b.XMin < a.XMax - 1;

    /// <summary>
    /// Moves the element vertically by <paramref name="dy"/> units of <paramref name="root"/>'s space,
    /// whatever the scales between them.
    /// </summary>
    public static void MoveY(RectTransform root, RectTransform element, float dy)
    {
        if (element.Parent is not { } parent) return;
        var a = root.TransformPoint(Vector3.Zero);
        var b = root.TransformPoint(new Vector3(0, dy, 0));
        float local = parent.InverseTransformPoint(b).Y - parent.InverseTransformPoint(a).Y;
        element.AnchoredPosition += new Vector2(0, local);
    }
}
