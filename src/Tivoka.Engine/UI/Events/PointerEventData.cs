using System.Numerics;

namespace Tivoka.Engine;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}

/// <summary>The top hit of a raycast: the graphic's object and the screen point (pixels, origin bottom-left).</summary>
public readonly record struct RaycastResult(GameObject? GameObject, Graphic? Graphic, Vector2 ScreenPosition)
{
    public bool IsValid => GameObject is not null && !GameObject.IsDestroyed;
}

/// <summary>
/// The state of one pointer as the event system routes it: where it is and was pressed, what it
/// pressed and drags, and the click count. One instance per pointer lives as long as the host.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    internal PointerEventData(EventSystem eventSystem, int pointerId) : base(eventSystem) => PointerId = pointerId;

    /// <summary>0 is the mouse.</summary>
    public int PointerId { get; }

    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current (or last) press went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    public PointerButton Button { get; internal set; }

    /// <summary>1 for a single click, 2 for a double click (presses less than 0.3 s apart), and so on.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float ClickTime { get; internal set; }

    /// <summary>The object that received the press (a down handler, else a click handler), until release or a foreign drag.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object the raycast hit when the press went down, handler or not.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    /// <summary>The drag handler chosen at the press.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The object the pointer is over (the raycast hit), as told by enter and exit.</summary>
    public GameObject? PointerEnter { get; internal set; }

    public RaycastResult PointerCurrentRaycast { get; internal set; }

    public RaycastResult PointerPressRaycast { get; internal set; }

    /// <summary>True between begin drag and end drag.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>False once the press can no longer become a click (a foreign drag took it).</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Wheel movement this frame in notches; positive y is the wheel turned up (away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>When false, a drag begins at the first movement instead of beyond <see cref="EventSystem.PixelDragThreshold"/>.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The object clicked before the current press, for double-click detection.</summary>
    internal GameObject? LastPress { get; set; }

    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    public bool IsScrolling => ScrollDelta.LengthSquared() > 0;
}
