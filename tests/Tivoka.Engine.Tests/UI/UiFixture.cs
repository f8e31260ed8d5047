using System.Numerics;
using Tivoka.Engine.Rendering;

namespace Tivoka.Engine.Tests.UI;

/// <summary>A raycast target that draws nothing.</summary>
public sealed class Box : Graphic
{
    protected internal override void Emit(DrawList list, in UiDrawContext context) { }
}

/// <summary>Writes every pointer event it receives into a shared log as "Name.Event".</summary>
public sealed class EventLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public static List<string> Log { get; } = new();
    public int LastClickCount;

    public void OnPointerDown(PointerEventData e) => Log.Add($"{Name}.Down");
    public void OnPointerUp(PointerEventData e) => Log.Add($"{Name}.Up");
    public void OnPointerClick(PointerEventData e) { LastClickCount = e.ClickCount; Log.Add($"{Name}.Click"); }
    public void OnPointerEnter(PointerEventData e) => Log.Add($"{Name}.Enter");
    public void OnPointerExit(PointerEventData e) => Log.Add($"{Name}.Exit");
    public void OnBeginDrag(PointerEventData e) => Log.Add($"{Name}.BeginDrag");
    public void OnDrag(PointerEventData e) => Log.Add($"{Name}.Drag");
    public void OnEndDrag(PointerEventData e) => Log.Add($"{Name}.EndDrag");
    public void OnScroll(PointerEventData e) => Log.Add($"{Name}.Scroll");
}

/// <summary>Builders for UI trees in tests: an overlay canvas is sized to the screen (pixels, origin bottom-left).</summary>
public static class Ui
{
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An object whose rectangle has its centre at <paramref name="center"/> measured from the parent's bottom-left corner.</summary>
    public static GameObject Rect(Transform parent, string name, Vector2 center, Vector2 size)
    {
        var go = new GameObject(name, parent, typeof(RectTransform));
        var rt = go.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = center;
        rt.SizeDelta = size;
        return go;
    }

    public static Box Box(Transform parent, string name, Vector2 center, Vector2 size) =>
        Rect(parent, name, center, size).AddComponent<Box>();

    public static T Widget<T>(Transform parent, string name, Vector2 center, Vector2 size) where T : Component, new()
    {
        var go = Rect(parent, name, center, size);
        go.AddComponent<Box>();
        return go.AddComponent<T>();
    }
}
