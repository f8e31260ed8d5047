using System.Numerics;

namespace Tivoka.Engine;

/// <summary>A pointer (mouse or touch) as sampled for this frame; positions in screen pixels, origin bottom-left.</summary>
public readonly record struct PointerState(int Id, Vector2 Position, bool Pressed, bool PressedThisFrame, bool ReleasedThisFrame, Vector2 Delta);

/// <summary>
/// Raw input for the frame. The backend (or a test) feeds events between frames; at the start of
/// a frame the host folds them into this frame's state, so "down this frame" holds for exactly one frame.
/// The mouse is pointer 0.
/// </summary>
public sealed class InputState
{
    private readonly object _lock = new();
    private List<InputEvent> _queue = new();
    // Swapped with _queue each frame, so folding the events allocates nothing.
    private List<InputEvent> _folding = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly Dictionary<int, PointerState> _pointers = new();
    private readonly List<int> _pointerOrder = new();
    private readonly System.Text.StringBuilder _text = new();
    private readonly List<TypedInput> _typed = new();
    private Vector2 _scroll;

    private enum Kind { KeyDown, KeyUp, PointerMove, PointerDown, PointerUp, Scroll, Text }
    private readonly record struct InputEvent(Kind Kind, Key Key, int Pointer, Vector2 Vector, string? Text);

    // ---- Feeding (any thread) ----

    public void KeyDown(Key key) => Enqueue(new(Kind.KeyDown, key, 0, default, null));
    public void KeyUp(Key key) => Enqueue(new(Kind.KeyUp, key, 0, default, null));
    public void PointerMove(int id, Vector2 screenPosition) => Enqueue(new(Kind.PointerMove, Key.None, id, screenPosition, null));
    public void PointerDown(int id, Vector2 screenPosition) => Enqueue(new(Kind.PointerDown, Key.None, id, screenPosition, null));
    public void PointerUp(int id, Vector2 screenPosition) => Enqueue(new(Kind.PointerUp, Key.None, id, screenPosition, null));
    /// <summary>Wheel movement in notches; positive y scrolls up.</summary>
    public void Scroll(Vector2 delta) => Enqueue(new(Kind.Scroll, Key.None, 0, delta, null));
    /// <summary>Typed text (already composed characters, any script).</summary>
    public void TextInput(string text) => Enqueue(new(Kind.Text, Key.None, 0, default, text));

    private void Enqueue(InputEvent e)
    {
        lock (_lock) _queue.Add(e);
    }

    // ---- Reading (main thread) ----

    public bool GetKey(Key key) => _held.Contains(key);
    public bool GetKeyDown(Key key) => _down.Contains(key);
    public bool GetKeyUp(Key key) => _up.Contains(key);
    public bool AnyKeyDown => _down.Count > 0;
    public string TextThisFrame { get; private set; } = "";

    /// <summary>
    /// Key presses and typed text of this frame in the order they happened, each with the
    /// modifiers held at that moment. Text editing reads this rather than <see cref="GetKeyDown"/>,
    /// so two quick presses of one key, or a letter typed between two edits, inside one (possibly
    /// throttled) frame are all kept.
    /// </summary>
    public IReadOnlyList<TypedInput> Typed => _typed;
    public Vector2 ScrollDelta => _scroll;
    public IEnumerable<PointerState> Pointers
    {
        get { foreach (var id in _pointerOrder) yield return _pointers[id]; }
    }
    public PointerState? GetPointer(int id) => _pointers.TryGetValue(id, out var p) ? p : null;

    /// <summary>How many pointers have been seen; with <see cref="PointerAt"/> walks them without allocating.</summary>
    public int PointerCount => _pointerOrder.Count;

    /// <summary>The pointer seen <paramref name="index"/>-th (the order they first appeared in).</summary>
    public PointerState PointerAt(int index) => _pointers[_pointerOrder[index]];
    public Vector2 MousePosition => _pointers.TryGetValue(0, out var p) ? p.Position : Vector2.Zero;
    public bool ShiftHeld => GetKey(Key.LeftShift) || GetKey(Key.RightShift);
    public bool ControlHeld => GetKey(Key.LeftControl) || GetKey(Key.RightControl);

    /// <summary>True when nothing was fed since the last frame and no pointer is held: the frame can skip input work.</summary>
    public bool Idle { get; private set; }

    /// <summary>Folds queued events into this frame's state. Presses and releases inside one frame both count.</summary>
    internal void BeginFrame()
    {
        _down.Clear();
        _up.Clear();
        _scroll = Vector2.Zero;
        _text.Clear();
        _typed.Clear();
        foreach (var id in _pointerOrder)
        {
            var p = _pointers[id];
            _pointers[id] = p with { PressedThisFrame = false, ReleasedThisFrame = false, Delta = Vector2.Zero };
        }
        _folding.Clear();
        lock (_lock) (_queue, _folding) = (_folding, _queue);
        var events = _folding;
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case Kind.KeyDown:
                    if (_held.Add(e.Key)) _down.Add(e.Key);
                    if (!IsModifier(e.Key)) _typed.Add(new TypedInput(e.Key, null, ControlHeld, ShiftHeld));
                    break;
                case Kind.KeyUp:
                    if (_held.Remove(e.Key)) _up.Add(e.Key);
                    break;
                case Kind.Scroll:
                    _scroll += e.Vector;
                    break;
                case Kind.Text:
                    _text.Append(e.Text);
                    _typed.Add(new TypedInput(Key.None, e.Text, ControlHeld, ShiftHeld));
                    break;
                default:
                    FoldPointer(e);
                    break;
            }
        }
        TextThisFrame = _text.ToString();
        Idle = events.Count == 0 && !AnyPointerHeld();
    }

    private bool AnyPointerHeld()
    {
        // A loop, not LINQ: this runs every frame and must not allocate.
        foreach (var p in _pointers.Values)
            if (p.Pressed) return true;
        return false;
    }

    private void FoldPointer(InputEvent e)
    {
        if (!_pointers.TryGetValue(e.Pointer, out var p))
        {
            p = new PointerState(e.Pointer, e.Vector, false, false, false, Vector2.Zero);
            _pointerOrder.Add(e.Pointer);
        }
        var delta = p.Delta + (e.Vector - p.Position);
        p = e.Kind switch
        {
            Kind.PointerDown => p with { Position = e.Vector, Pressed = true, PressedThisFrame = true, Delta = delta },
            Kind.PointerUp => p with { Position = e.Vector, Pressed = false, ReleasedThisFrame = true, Delta = delta },
            _ => p with { Position = e.Vector, Delta = delta },
        };
        _pointers[e.Pointer] = p;
    }

    private static bool IsModifier(Key k) =>
        k is Key.LeftShift or Key.RightShift or Key.LeftControl or Key.RightControl or Key.LeftAlt or Key.RightAlt;
}

/// <summary>One key press (<see cref="Key"/> set, <see cref="Text"/> null) or one piece of typed text, with the modifiers held then.</summary>
public readonly record struct TypedInput(Key Key, string? Text, bool Control, bool Shift);
