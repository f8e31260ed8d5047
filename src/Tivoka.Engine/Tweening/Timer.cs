namespace Tivoka.Engine;

/// <summary>
/// A one-shot timer: runs an action once after a delay in game time (or real time when unscaled),
/// checked after Update each frame, so it fires in the first frame at or past its end. Named
/// timers can be cancelled by name. Timers belong to the running host and die with it.
/// </summary>
public sealed class Timer
{
    private readonly Action _action;
    private readonly int _createdFrame;
    private float _remaining;

    private Timer(string? name, float seconds, Action action, bool unscaled)
    {
        ArgumentNullException.ThrowIfNull(action);
        Name = name;
        _remaining = seconds;
        _action = action;
        IsUnscaled = unscaled;
        _createdFrame = Time.FrameCount;
        TweenRunner.Require().Add(this);
    }

    /// <summary>The name given at start, or null.</summary>
    public string? Name { get; }

    public bool IsUnscaled { get; }

    /// <summary>True until the timer fires or is cancelled.</summary>
    public bool IsPending { get; private set; } = true;

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/> (at least one frame later).</summary>
    public static Timer After(float seconds, Action action, bool unscaled = false) => new(null, seconds, action, unscaled);

    /// <summary>Like <see cref="After(float, Action, bool)"/> under a name; other timers of that name keep running.</summary>
    public static Timer After(string name, float seconds, Action action, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        return new Timer(name, seconds, action, unscaled);
    }

    /// <summary>Cancels every pending timer of that name; returns how many.</summary>
    public static int Cancel(string name) => TweenRunner.Require().CancelTimers(name);

    /// <summary>True when a timer of that name is pending.</summary>
    public static bool IsRunning(string name) => TweenRunner.Require().HasTimer(name);

    public void Cancel() => IsPending = false;

    /// <summary>Counts down by this frame's time; false once fired or cancelled.</summary>
    internal bool Advance()
    {
        if (!IsPending) return false;
        if (Time.FrameCount == _createdFrame) return true;
        _remaining -= IsUnscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (_remaining > 1e-6f) return true;
        IsPending = false;
        _action();
        return false;
    }
}
