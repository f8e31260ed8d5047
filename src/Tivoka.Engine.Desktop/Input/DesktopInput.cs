using Microsoft.Xna.Framework.Input;

namespace Tivoka.Engine.Desktop;

/// <summary>
/// Turns MonoGame's polled mouse and keyboard state into engine input events. The mouse is
/// pointer 0; window pixel (x, y from the top) is screen point (x, height − y), as in the draw list.
/// </summary>
internal sealed class DesktopInput
{
    private const float WheelNotch = 120f;

    private static readonly (Keys Xna, Key Engine)[] KeyMap = BuildKeyMap();

    private readonly bool[] _held = new bool[KeyMap.Length];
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

        var keyboard = Keyboard.GetState();
        for (int i = 0; i < KeyMap.Length; i++)
        {
            bool k = keyboard.IsKeyDown(KeyMap[i].Xna);
            if (k == _held[i]) continue;
            _held[i] = k;
            if (k) input.KeyDown(KeyMap[i].Engine);
            else input.KeyUp(KeyMap[i].Engine);
        }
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
