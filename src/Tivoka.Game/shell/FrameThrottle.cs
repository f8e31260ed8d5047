/*
 * Picks one of four frame-rate modes each frame from the full-speed switch, the keep-awake
 * deadline and the time since the last input. Bootstrap creates the component, Start applies Idle,
 * and from then on Update chooses the mode and calls Apply only when it differs from the one last
 * applied. The switch, the deadline and the applied mode are static, so callers such as
 * LoadingOverlay need no instance.
 */
using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Shell;

/// <summary>App shell service "~FrameThrottle": lowers the frame rate while the player is not touching the game.</summary>
public sealed class FrameThrottle : Behaviour
{
    public enum Mode
    {
        Full = 0,
        Active = 1,
        Idle = 2,
        Sleep = 3,
    }

    public const int FullFps = 60;
    public const int ActiveFps = 30;
    public const int IdleFps = 15;
    public const int SleepFps = 12;
    /// <summary>
    /// At 12 frames per second, drawing one frame in 4 leaves about 3 drawn frames a second.
    /// </summary>
    public const int SleepRenderEvery = 4;
    public const float ActiveGrace = 2.0f;
    public const float SleepAfter = 8.0f;
    private const float MoveThresholdPixels = 2f;
    /// <summary>
    /// Lies so far back that the time since it exceeds both ActiveGrace and SleepAfter from the
    /// first frame on.
    /// </summary>
    private const double Never = -999;

    private static double _keepAwakeUntil = Never;
    private static bool _fullSpeed;
    /// <summary>
    /// The value -1 matches no Mode, so the next Update calls Apply whichever mode it picks.
    /// </summary>
    private static int _applied = -1;

    private double _lastInput = Never;
    private Vector2 _lastMouse;

    /// <summary>Stay at least Active for this many more real seconds; a later deadline already set stays.</summary>
    public static void KeepAwake(float seconds) =>
        _keepAwakeUntil = Math.Max(_keepAwakeUntil, Time.RealtimeSinceStartupAsDouble + seconds);

    /// <summary>Force Full while on; every call makes the next frame apply its mode afresh.</summary>
    public static void FullSpeed(bool on)
    {
        _fullSpeed = on;
        _applied = -1;
    }

    /// <summary>Creates the hidden object that carries the throttle for the whole run.</summary>
    public static void Bootstrap() => ShellObjects.Persistent<FrameThrottle>("~FrameThrottle");

    protected override void Start()
    {
        _lastMouse = GameHost.Current?.Input.MousePosition ?? Vector2.Zero;
        _lastInput = Never;
        Apply(Mode.Idle);
    }

    protected override void Update()
    {
        var now = Time.RealtimeSinceStartupAsDouble;
        if (HadInput()) _lastInput = now;
        // The first match wins. With the last input at 10 s and nothing else set, the mode is
        // Active until 12 s, Idle until 18 s, then Sleep.
        Mode mode;
        if (_fullSpeed) mode = Mode.Full;
        else if (now < _keepAwakeUntil) mode = Mode.Active;
        else if (now - _lastInput < ActiveGrace) mode = Mode.Active;
        else if (now - _lastInput < SleepAfter) mode = Mode.Idle;
        else mode = Mode.Sleep;
        if ((int)mode != _applied) Apply(mode);
    }

    private bool HadInput()
    {
        var input = GameHost.Current?.Input;
        if (input is null) return false;
        var any = input.AnyKeyDown;
        foreach (var p in input.Pointers)
            if (p.Pressed || p.PressedThisFrame) any = true;
        if (input.GetPointer(0) is { } mouse)
        {
            if (Vector2.Distance(mouse.Position, _lastMouse) > MoveThresholdPixels) any = true;
            // Stored even when a press was already found, so the next frame measures one frame's
            // movement; an early return above would break that.
            _lastMouse = mouse.Position;
        }
        return any;
    }

    private static void Apply(Mode mode)
    {
        Application.TargetFrameRate = mode switch
        {
            Mode.Full => FullFps,
            Mode.Active => ActiveFps,
            Mode.Idle => IdleFps,
            _ => SleepFps,
        };
        Application.DrawInterval = mode == Mode.Sleep ? SleepRenderEvery : 1;
        _applied = (int)mode;
    }

    internal static void Reset()
    {
        _keepAwakeUntil = Never;
        _fullSpeed = false;
        _applied = -1;
    }
}
