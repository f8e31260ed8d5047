using System.Numerics;
using Tivoka.Engine.Rendering;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.UI;

/// <summary>Builders for drawing tests: images placed from the parent's bottom-left, tagged by colour.</summary>
internal static class Gfx
{
    public static Canvas Canvas(string name, int sortingOrder = 0, Transform? parent = null, bool overrideSorting = false)
    {
        var canvas = Engine.Ui.Create<Canvas>(name, parent);
        canvas.SortingOrder = sortingOrder;
        canvas.OverrideSorting = overrideSorting;
        if (parent is not null) canvas.RectTransform.Stretch();
        return canvas;
    }

    /// <summary>An image covering <paramref name="rect"/> measured from the parent's bottom-left corner.</summary>
    public static Image Image(Transform parent, string name, Rect rect, int tag = 255, Vector2? pivot = null)
    {
        var image = Engine.Ui.Create<Image>(name, parent);
        var rt = image.RectTransform;
        var p = pivot ?? Vector2.Zero;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = p;
        rt.SizeDelta = rect.Size;
        rt.AnchoredPosition = rect.Min + p * rect.Size;
        image.Color = Tag(tag);
        return image;
    }

    /// <summary>A colour whose red channel identifies an element in the draw list.</summary>
    public static Color Tag(int tag) => Color.FromBytes((byte)tag, 255, 255);

    /// <summary>Steps a frame (layout) and builds the draw list at the host's screen size.</summary>
    public static DrawList Draw(HeadlessHost h)
    {
        h.Step();
        return h.Host.BuildDrawList(h.Screen.Width, h.Screen.Height);
    }

    /// <summary>The tags of the drawn elements in draw order.</summary>
    public static List<int> Tags(DrawList list)
    {
        var tags = new List<int>();
        foreach (var v in list.Vertices)
            if (tags.Count == 0 || tags[^1] != v.Color.R) tags.Add(v.Color.R);
        return tags;
    }

    /// <summary>The vertices of the element with the tag.</summary>
    public static UiVertex[] VerticesOf(DrawList list, int tag) => list.Vertices.ToArray().Where(v => v.Color.R == tag).ToArray();

    public static Sprite Sprite(int width, int height, Vector4 border = default, float pixelsPerUnit = 100f) =>
        Engine.Sprite.Create(new Texture2D(width, height), border, pixelsPerUnit);
}
