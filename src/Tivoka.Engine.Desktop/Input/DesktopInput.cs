using Microsoft.Xna.Framework.Input;

namespace Tivoka.Engine.Desktop;

/// <summary>
/// Turns MonoGame's mouse and keyboard into engine input events. The mouse is pointer 0; window
/// pixel (x, y from the top) is screen point (x, height − y), as in the draw list. Keys come from the
/// window's key events rather than a poll of the keyboard's state, so a tap shorter than a frame —
/// common at the throttled frame rates — still arrives as a press and a release.
/// </summary>
internal sealed class DesktopInput
{
    private const float WheelNotch = 120f;

    private static readonly Dictionary<Keys, Key> KeyLookup = BuildKeyMap().ToDictionary(static m => m.Item1, static m => m.Item2);

    private MouseState _mouse;
    private bool _havePointer;
    private readonly bool _buttonEvents = SdlMouseButtons.Install();

    public void Poll(InputState input, int windowHeight, bool focused)
    {
        var mouse = Mouse.GetState();
        var pos = new System.Numerics.Vector2(mouse.X, windowHeight - mouse.Y);
        bool moved = !_havePointer || mouse.X != _mouse.X || mouse.Y != _mouse.Y;
        if (_buttonEvents)
        {
            if (moved && focused) input.PointerMove(0, pos);
            while (SdlMouseButtons.TryDequeue(out var press))
            {
                var at = new System.Numerics.Vector2(press.X, windowHeight - press.Y);
                if (press.Down) input.PointerDown(0, at);
                else input.PointerUp(0, at);
            }
        }
        else
        {
            bool down = mouse.LeftButton == ButtonState.Pressed, wasDown = _havePointer && _mouse.LeftButton == ButtonState.Pressed;
            if (down && !wasDown) input.PointerDown(0, pos);
            else if (!down && wasDown) input.PointerUp(0, pos);
            else if (moved && focused) input.PointerMove(0, pos);
        }
        int wheel = mouse.ScrollWheelValue - _mouse.ScrollWheelValue, hWheel = mouse.HorizontalScrollWheelValue - _mouse.HorizontalScrollWheelValue;
        if (_havePointer && (wheel != 0 || hWheel != 0)) input.Scroll(new System.Numerics.Vector2(hWheel / WheelNotch, wheel / WheelNotch));
        _mouse = mouse;
        _havePointer = true;
    }

    /// <summary>A key event of the window; keys the game does not know are ignored.</summary>
    public static void OnKey(InputState input, Keys key, bool down)
    {
        if (!KeyLookup.TryGetValue(key, out var engineKey)) return;
        if (down) input.KeyDown(engineKey);
        else input.KeyUp(engineKey);
    }

    /// <summary>Typed characters; Backspace, Enter and other controls arrive as keys instead.</summary>
    public static void OnText(InputState input, char c)
    {
        if (!char.IsControl(c)) input.TextInput(c.ToString());
    }

    private static (Keys, Key)[] BuildKeyMap()
    {
        var map = new List<(Keys, Key)>();
        for (int i = 0; i < 26; i++) map.Add((Keys.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((Keys.D0 + i, Key.D0 + i));
        for (int i = 0; i < 12; i++) map.Add((Keys.F1 + i, Key.F1 + i));
        map.AddRange([
            (Keys.Space, Key.Space), (Keys.Enter, Key.Enter), (Keys.Escape, Key.Escape), (Keys.Back, Key.Backspace),
            (Keys.Delete, Key.Delete), (Keys.Tab, Key.Tab), (Keys.Left, Key.Left), (Keys.Right, Key.Right),
            (Keys.Up, Key.Up), (Keys.Down, Key.Down), (Keys.Home, Key.Home), (Keys.End, Key.End),
            (Keys.PageUp, Key.PageUp), (Keys.PageDown, Key.PageDown), (Keys.LeftShift, Key.LeftShift),
            (Keys.RightShift, Key.RightShift), (Keys.LeftControl, Key.LeftControl), (Keys.RightControl, Key.RightControl),
            (Keys.LeftAlt, Key.LeftAlt), (Keys.RightAlt, Key.RightAlt), (Keys.Insert, Key.Insert),
        ]);
        return map.ToArray();
    }
}
