using System.Numerics;

namespace Tivoka.Engine.Tests.UI;

/// <summary>Builders and measurements for the layout tests.</summary>
internal static class LayoutUi
{
    public static RectTransform Rect(string name, Transform? parent = null, params Type[] components) =>
        new GameObject(name, parent, [typeof(RectTransform), .. components]).RectTransform!;

    /// <summary>A root overlay canvas (scale 1 unless a scaler is added).</summary>
    public static RectTransform Canvas(params Type[] components) => Rect("Canvas", null, [typeof(Canvas), .. components]);

    /// <summary>A fixed-size box with anchors and pivot at the centre.</summary>
    public static RectTransform Box(string name, Transform parent, float width, float height, params Type[] components)
    {
        var rt = Rect(name, parent, components);
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        return rt;
    }

    public static LayoutElement Preferred(this RectTransform rt, float width = -1, float height = -1)
    {
        var e = rt.GameObject.GetComponent<LayoutElement>() ?? rt.GameObject.AddComponent<LayoutElement>();
        e.PreferredWidth = width;
        e.PreferredHeight = height;
        return e;
    }

    /// <summary>The child's box measured from the parent's top-left corner, y down: (left, top, width, height).</summary>
    public static (float Left, float Top, float Width, float Height) FromTopLeft(RectTransform child)
    {
        var parent = (RectTransform)child.Parent!;
        var p = parent.Rect;
        var pos = child.LocalPosition;
        var r = child.Rect;
        return (pos.X + r.XMin - p.XMin, p.YMax - (pos.Y + r.YMax), r.Width, r.Height);
    }

    /// <summary>Screen-pixel bounds of a rect (y up).</summary>
    public static Rect WorldRect(RectTransform rt)
    {
        var c = rt.GetWorldCorners();
        return Engine.Rect.MinMax(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }
}
