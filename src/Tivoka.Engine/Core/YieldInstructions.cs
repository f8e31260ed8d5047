namespace Tivoka.Engine;

/// <summary>Base of the values a coroutine can yield to wait on something.</summary>
public abstract class YieldInstruction;

/// <summary>Resumes at the first coroutine step where this many seconds of scaled game time have passed; never while time is frozen.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes when this many unscaled seconds of frame time have passed, counted from the first poll.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : CustomYieldInstruction
{
    private double _until = -1;

    public float Seconds { get; } = seconds;

    public override bool KeepWaiting
    {
        get
        {
            if (_until < 0) _until = Time.UnscaledTime + Seconds;
            return Time.UnscaledTime < _until;
        }
    }
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction;

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction;

/// <summary>
/// A wait defined by a condition polled once per coroutine step. Web requests, predicate waits and
/// game-specific waits derive from it.
/// </summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Resumes at the first step where the predicate is true.</summary>
public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => !predicate();
}

/// <summary>Resumes at the first step where the predicate is false.</summary>
public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => predicate();
}
