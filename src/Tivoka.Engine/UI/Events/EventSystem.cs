using System.Numerics;

namespace Tivoka.Engine;

/// <summary>
/// Routes the pointers and the keyboard to UI objects, once per frame before every Update. One per
/// host (<see cref="Current"/>). Each frame: the selected object gets its update event (and Enter
/// submits it unless that was used); then each pointer is raycast and press, release, click,
/// enter/exit, drag and wheel events go to the nearest handlers above its hit. A drag that begins
/// on another handler than the pressed one takes the press away, so the click is lost.
/// Pointers are routed one after another in the order they first appeared, each with its own
/// <see cref="PointerEventData"/>: two fingers (or the mouse and a finger) hold two presses and two
/// drags at once, and a handler tells them apart by <see cref="PointerEventData.PointerId"/>. The
/// mouse is pointer 0 and alone gets the wheel; another pointer is a touch, routed only while it is
/// down or on the frame it lifts, after which it leaves whatever it was over.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Presses closer together than this (unscaled seconds) on the same object count as a multi-click.</summary>
    public const float MultiClickSeconds = 0.3f;

    private readonly GameHost _host;
    private readonly List<Route> _routes = new();
    private readonly BaseEventData _baseData;
    private readonly List<GameObject> _hoverScratch = new();
    private readonly List<Selectable> _fades = new();
    private GameObject? _selected;
    private bool _selectionGuard;

    /// <summary>One pointer's routing: its event data, what it hovers and when it was last raycast.</summary>
    private sealed class Route(PointerEventData data)
    {
        public readonly PointerEventData Data = data;
        public readonly List<GameObject> Hovered = new();
        public int RaycastVersion = -1;
    }

    private EventSystem(GameHost host)
    {
        _host = host;
        _routes.Add(new Route(new PointerEventData(this, 0)));
        _baseData = new BaseEventData(this);
    }

    /// <summary>The running host's event system, or null without a host.</summary>
    public static EventSystem? Current { get; private set; }

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>False stops all routing (the selected object keeps its selection).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The object keyboard input goes to; selectables select themselves when pressed.</summary>
    public GameObject? CurrentSelectedGameObject => _selected;

    /// <summary>The mouse's routing state: what it is over, pressed and dragging.</summary>
    public PointerEventData Pointer => _routes[0].Data;

    /// <summary>The routing state of the pointer with this id, or null when it has never been seen.</summary>
    public PointerEventData? GetPointer(int pointerId)
    {
        foreach (var r in _routes)
            if (r.Data.PointerId == pointerId) return r.Data;
        return null;
    }

    internal static void Install(GameHost host)
    {
        var system = new EventSystem(host);
        Current = system;
        host.InputPhase += system.Process;
    }

    /// <summary>
    /// Makes the object the selected one: the previous one gets deselect, the new one select.
    /// Selecting from inside a select or deselect handler is refused (logged).
    /// </summary>
    public void SetSelectedGameObject(GameObject? selected)
    {
        if (_selectionGuard)
        {
            Debug.LogError($"Attempting to select {selected?.Name} while already selecting an object.");
            return;
        }
        if (selected is not null && selected.IsDestroyed) selected = null;
        if (ReferenceEquals(selected, _selected) || (selected is null && _selected == null)) return;
        _selectionGuard = true;
        try
        {
            _baseData.Reset();
            var old = _selected;
            _selected = selected;
            // The old object may have been destroyed; it then gets nothing.
            if (old is not null && !old.IsDestroyed) ExecuteEvents.Execute(old, _baseData, ExecuteEvents.DeselectHandler);
            if (selected is not null) ExecuteEvents.Execute(selected, _baseData, ExecuteEvents.SelectHandler);
        }
        finally { _selectionGuard = false; }
    }

    /// <summary>True when the mouse is over a UI raycast target.</summary>
    public bool IsPointerOverGameObject() => Pointer.PointerCurrentRaycast.IsValid;

    /// <summary>True when that pointer is over a UI raycast target (a lifted touch is over nothing).</summary>
    public bool IsPointerOverGameObject(int pointerId) => GetPointer(pointerId)?.PointerCurrentRaycast.IsValid == true;

    /// <summary>The top UI graphic at a screen point (pixels, origin bottom-left).</summary>
    public RaycastResult Raycast(Vector2 screenPoint) => UiRaycaster.Raycast(screenPoint);

    internal void StartFade(Selectable s)
    {
        if (!_fades.Contains(s)) _fades.Add(s);
    }

    private void Process()
    {
        TickFades();
        if (!Enabled) return;
        var input = _host.Input;
        if (_selected is not null && _selected.IsDestroyed) _selected = null;
        bool keyUsed = false;
        if (_selected is not null)
        {
            _baseData.Reset();
            ExecuteEvents.Execute(_selected, _baseData, ExecuteEvents.UpdateSelectedHandler);
            keyUsed = _baseData.Used;
        }
        if (!keyUsed && _selected is not null && input.GetKeyDown(Key.Enter))
        {
            _baseData.Reset();
            ExecuteEvents.Execute(_selected, _baseData, ExecuteEvents.SubmitHandler);
        }
        // By index, so walking the pointers allocates nothing.
        for (int i = 0; i < input.PointerCount; i++)
        {
            var state = input.PointerAt(i);
            if (state.Id == 0) ProcessPointer(_routes[0], input, state);
            else if (state.Pressed || state.ReleasedThisFrame) ProcessPointer(RouteFor(state.Id), input, state);
        }
    }

    private Route? GetRoute(int pointerId)
    {
        foreach (var r in _routes)
            if (r.Data.PointerId == pointerId) return r;
        return null;
    }

    private Route RouteFor(int pointerId)
    {
        if (GetRoute(pointerId) is { } known) return known;
        var route = new Route(new PointerEventData(this, pointerId));
        _routes.Add(route);
        return route;
    }

    private void ProcessPointer(Route route, InputState input, PointerState state)
    {
        var p = route.Data;
        // A still pointer over a still scene hits what it hit last frame.
        if (!input.Idle || Transform.GlobalVersion != route.RaycastVersion || p.PointerCurrentRaycast.GameObject is { IsDestroyed: true })
        {
            p.PointerCurrentRaycast = UiRaycaster.Raycast(state.Position);
            route.RaycastVersion = Transform.GlobalVersion;
        }
        p.Position = state.Position;
        p.Delta = state.Delta;
        p.ScrollDelta = state.Id == 0 ? input.ScrollDelta : Vector2.Zero;
        p.Button = PointerButton.Left;
        var over = p.PointerCurrentRaycast.GameObject;

        if (state.PressedThisFrame && state.ReleasedThisFrame && state.Pressed)
        {
            // Released and pressed again between two frames: finish the old press first.
            Release(p, over);
            Press(p, over);
        }
        else
        {
            if (state.PressedThisFrame) Press(p, over);
            if (state.ReleasedThisFrame) Release(p, over);
        }
        if (state.Id != 0 && !state.Pressed) Leave(route);
        else UpdateHover(route, over);
        Drag(p);
        if (p.IsScrolling)
        {
            p.Reset();
            ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.ScrollHandler);
        }
    }

    /// <summary>A lifted touch is over nothing: what it hovered gets exit, and its raycast is forgotten.</summary>
    private void Leave(Route route)
    {
        route.Data.PointerCurrentRaycast = default;
        route.RaycastVersion = -1;
        UpdateHover(route, null);
    }

    private void Press(PointerEventData p, GameObject? over)
    {
        p.Reset();
        p.EligibleForClick = true;
        p.Dragging = false;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = p.PointerCurrentRaycast;

        // Pressing something that would not take the selection clears it.
        if (!ReferenceEquals(ExecuteEvents.GetEventHandler<ISelectHandler>(over), _selected)) SetSelectedGameObject(null);

        var pressed = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.PointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.UnscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, p.LastPress) && now - p.ClickTime < MultiClickSeconds) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;
        p.PointerPress = pressed;
        p.RawPointerPress = over;
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (p.PointerDrag is not null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.InitializePotentialDragHandler);
    }

    private void Release(PointerEventData p, GameObject? over)
    {
        p.Reset();
        var pressed = p.PointerPress;
        ExecuteEvents.Execute(pressed, p, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (pressed is not null && ReferenceEquals(pressed, clickHandler) && p.EligibleForClick)
            ExecuteEvents.Execute(pressed, p, ExecuteEvents.PointerClickHandler);
        if (p.PointerDrag is not null && p.Dragging) ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.DropHandler);
        p.EligibleForClick = false;
        p.LastPress = pressed;
        p.PointerPress = null;
        p.RawPointerPress = null;
        if (p.PointerDrag is not null && p.Dragging) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDragHandler);
        p.Dragging = false;
        p.PointerDrag = null;
    }

    private void Drag(PointerEventData p)
    {
        if (p.PointerDrag is null || !p.IsPointerMoving) return;
        if (p.PointerDrag.IsDestroyed) { p.PointerDrag = null; p.Dragging = false; return; }
        if (!p.Dragging && ShouldStartDrag(p))
        {
            p.Reset();
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.BeginDragHandler);
            p.Dragging = true;
        }
        if (!p.Dragging) return;
        if (!ReferenceEquals(p.PointerPress, p.PointerDrag))
        {
            // The drag belongs to someone else (a scroll view): the pressed control lets go and loses its click.
            p.Reset();
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUpHandler);
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        p.Reset();
        ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.DragHandler);
    }

    private bool ShouldStartDrag(PointerEventData p) =>
        !p.UseDragThreshold || (p.Position - p.PressPosition).LengthSquared() >= (float)PixelDragThreshold * PixelDragThreshold;

    /// <summary>Exit goes to each object the pointer left (the hit and its ancestors), enter to each it entered; shared ancestors get neither.</summary>
    private void UpdateHover(Route route, GameObject? over)
    {
        var p = route.Data;
        var hovered = route.Hovered;
        if (ReferenceEquals(over, p.PointerEnter) && (over is null || !over.IsDestroyed)) return;
        _hoverScratch.Clear();
        for (var t = over?.Transform; t is not null; t = t.Parent) _hoverScratch.Add(t.GameObject);
        p.Reset();
        foreach (var old in hovered)
            if (!old.IsDestroyed && !_hoverScratch.Contains(old)) ExecuteEvents.Execute(old, p, ExecuteEvents.PointerExitHandler);
        p.PointerEnter = over;
        foreach (var now in _hoverScratch)
            if (!hovered.Contains(now)) ExecuteEvents.Execute(now, p, ExecuteEvents.PointerEnterHandler);
        hovered.Clear();
        hovered.AddRange(_hoverScratch);
    }

    private void TickFades()
    {
        float dt = Time.UnscaledDeltaTime;
        for (int i = _fades.Count - 1; i >= 0; i--)
        {
            if (i >= _fades.Count) continue;
            var s = _fades[i];
            if (s.IsDestroyed || !s.AdvanceFade(dt)) _fades.RemoveAt(i);
        }
    }
}
