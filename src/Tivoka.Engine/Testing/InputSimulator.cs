using System.Numerics;

namespace Tivoka.Engine.Testing;

/// <summary>
/// Drives a <see cref="HeadlessHost"/> through the same input path as the real mouse and keyboard:
/// every gesture feeds <see cref="InputState"/> and steps frames, so the event system sees exactly
/// what it would see on the desktop. Positions are screen pixels, origin bottom-left; the mouse is pointer 0.
/// <see cref="Touch"/> (pointer 1) is a second finger that can be held, moved and lifted while the
/// mouse is down, for controls that take more than one pointer at once.
/// </summary>
public sealed class InputSimulator(HeadlessHost host)
{
    private InputState Input => host.Host.Input;
    private SimulatedPointer? _touch;

    /// <summary>A second pointer (a finger, id 1) beside the mouse.</summary>
    public SimulatedPointer Touch => _touch ??= new SimulatedPointer(host, 1);

    /// <summary>Where the simulated mouse is.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>The centre of the rectangle as drawn on screen (overlay canvases: world space is screen pixels).</summary>
    public static Vector2 ScreenCenter(RectTransform rect)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) * 0.5f, (c[0].Y + c[2].Y) * 0.5f);
    }

    public static Vector2 ScreenCenter(GameObject go) =>
        ScreenCenter(go.RectTransform ?? throw new ArgumentException($"'{go.Name}' has no RectTransform.", nameof(go)));

    /// <summary>Moves the mouse and steps a frame.</summary>
    public void MoveTo(Vector2 screenPoint)
    {
        Position = screenPoint;
        Input.PointerMove(0, screenPoint);
        host.Step();
    }

    /// <summary>Moves the mouse there, presses and steps a frame.</summary>
    public void Press(Vector2 screenPoint)
    {
        Position = screenPoint;
        Input.PointerMove(0, screenPoint);
        Input.PointerDown(0, screenPoint);
        host.Step();
    }

    /// <summary>Releases the mouse where it is and steps a frame.</summary>
    public void Release()
    {
        Input.PointerUp(0, Position);
        host.Step();
    }

    /// <summary>Press at the point, a frame, release, a frame.</summary>
    public void Click(Vector2 screenPoint)
    {
        Press(screenPoint);
        Release();
    }

    /// <summary>Clicks the centre of the element's on-screen rectangle.</summary>
    public void Click(RectTransform rect) => Click(ScreenCenter(rect));

    public void Click(GameObject go) => Click(ScreenCenter(go));

    public void Click(Component c) => Click(c.GameObject);

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in equal steps (a frame each) and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        if (steps < 1) throw new ArgumentOutOfRangeException(nameof(steps));
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, (float)i / steps));
        Release();
    }

    /// <summary>Drags from the centre of an element by a screen-pixel offset.</summary>
    public void Drag(RectTransform from, Vector2 offset, int steps = 10)
    {
        var start = ScreenCenter(from);
        Drag(start, start + offset, steps);
    }

    /// <summary>Turns the wheel where the mouse is (notches; positive y is up) and steps a frame.</summary>
    public void Scroll(Vector2 delta)
    {
        Input.Scroll(delta);
        host.Step();
    }

    public void Scroll(float notchesUp) => Scroll(new Vector2(0, notchesUp));

    /// <summary>Types text (composed characters of any script) and steps a frame.</summary>
    public void Type(string text)
    {
        Input.TextInput(text);
        host.Step();
    }

    /// <summary>Presses the key (with the modifiers held) for one frame, then releases everything and steps again.</summary>
    public void Key(Key key, bool control = false, bool shift = false)
    {
        if (control) Input.KeyDown(Engine.Key.LeftControl);
        if (shift) Input.KeyDown(Engine.Key.LeftShift);
        Input.KeyDown(key);
        host.Step();
        Input.KeyUp(key);
        if (shift) Input.KeyUp(Engine.Key.LeftShift);
        if (control) Input.KeyUp(Engine.Key.LeftControl);
        host.Step();
    }
}

/// <summary>
/// A simulated touch pointer. Each gesture feeds the input and steps a frame, like the mouse's; the
/// <c>…Only</c> forms feed without stepping, so two pointers can change within one frame.
/// </summary>
public sealed class SimulatedPointer
{
    private readonly HeadlessHost _host;

    internal SimulatedPointer(HeadlessHost host, int id)
    {
        _host = host;
        Id = id;
    }

    public int Id { get; }

    /// <summary>Where the pointer is (or was lifted).</summary>
    public Vector2 Position { get; private set; }

    public bool Held { get; private set; }

    public void PressOnly(Vector2 screenPoint)
    {
        Position = screenPoint;
        Held = true;
        _host.Host.Input.PointerDown(Id, screenPoint);
    }

    public void MoveOnly(Vector2 screenPoint)
    {
        Position = screenPoint;
        _host.Host.Input.PointerMove(Id, screenPoint);
    }

    public void ReleaseOnly()
    {
        Held = false;
        _host.Host.Input.PointerUp(Id, Position);
    }

    /// <summary>Puts the finger down there and steps a frame.</summary>
    public void Press(Vector2 screenPoint)
    {
        PressOnly(screenPoint);
        _host.Step();
    }

    /// <summary>Moves the finger (held or not) and steps a frame.</summary>
    public void MoveTo(Vector2 screenPoint)
    {
        MoveOnly(screenPoint);
        _host.Step();
    }

    /// <summary>Lifts the finger where it is and steps a frame.</summary>
    public void Release()
    {
        ReleaseOnly();
        _host.Step();
    }

    /// <summary>Press, a frame, release, a frame.</summary>
    public void Tap(Vector2 screenPoint)
    {
        Press(screenPoint);
        Release();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in equal steps (a frame each) and lifts there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        if (steps < 1) throw new ArgumentOutOfRangeException(nameof(steps));
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, (float)i / steps));
        Release();
    }
}
