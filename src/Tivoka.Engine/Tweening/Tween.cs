using System.Numerics;

namespace Tivoka.Engine;

/// <summary>
/// A running animation of a value over time, advanced after Update each frame. A tween made
/// during a frame starts counting from the next frame, so one of d seconds ends when d seconds of
/// game time (or real time when unscaled) have passed. Its start value is read when it starts
/// (after its delay). A tween whose target is destroyed stops silently, without its callback.
/// </summary>
public sealed class Tween
{
    private enum Kind { Color, LocalX, Value }

    private readonly Kind _kind;
    private readonly Object? _target;
    private readonly float _duration;
    private Color _fromColor, _toColor;
    private float _from, _to;
    private Action<float>? _onUpdate;
    private Action? _onComplete;
    private float _delay;
    private float _elapsed;
    private bool _started;
    private readonly int _createdFrame;

    private Tween(Kind kind, Object? target, float seconds)
    {
        _kind = kind;
        _target = target;
        _duration = MathF.Max(0, seconds);
        _createdFrame = Time.FrameCount;
        TweenRunner.Require().Add(this);
    }

    /// <summary>The object whose value is animated, or null for <see cref="Value"/>.</summary>
    public Object? Target => _target;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>True when it runs on unscaled time, ignoring the time scale.</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>Tweens a graphic's colour, alpha included, to <paramref name="to"/>.</summary>
    public static Tween Fade(Graphic target, Color to, float seconds, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        return new Tween(Kind.Color, target, seconds) { _toColor = to, _onComplete = onComplete };
    }

    /// <summary>Moves a transform along its local x: the anchored x of a rect transform, the local position's x otherwise.</summary>
    public static Tween MoveLocalX(Transform target, float x, float seconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        return new Tween(Kind.LocalX, target, seconds) { _to = x };
    }

    /// <summary>Runs a float from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onUpdate"/>.</summary>
    public static Tween Value(float from, float to, float seconds, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return new Tween(Kind.Value, null, seconds) { _from = from, _to = to, _onUpdate = onUpdate };
    }

    /// <summary>Kills every active tween of the target (or of components on it, when it is a game object).</summary>
    public static int KillAll(Object target, bool complete = false) => TweenRunner.Require().KillAll(target, complete);

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Runs on unscaled time, so it keeps going at time scale 0.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        IsUnscaled = unscaled;
        return this;
    }

    /// <summary>Waits this many seconds before starting.</summary>
    public Tween SetDelay(float seconds)
    {
        _delay = MathF.Max(0, seconds);
        return this;
    }

    /// <summary>Sets the action run once when the tween reaches its end (not when killed without completing).</summary>
    public Tween OnComplete(Action? action)
    {
        _onComplete = action;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end value and runs its callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && TargetAlive)
        {
            if (!_started) Begin();
            Apply(1f);
            Finish();
            return;
        }
        IsActive = false;
    }

    internal bool TargetAlive => _kind == Kind.Value || _target;

    internal bool Targets(Object o) =>
        _target is not null && (ReferenceEquals(_target, o) || (o is GameObject go && _target is Component c && !c.IsDestroyed && ReferenceEquals(c.GameObject, go)));

    /// <summary>Advances by this frame's time; false once the tween is over.</summary>
    internal bool Advance()
    {
        if (!IsActive) return false;
        if (!TargetAlive) { IsActive = false; return false; }
        if (Time.FrameCount == _createdFrame) return true;
        float dt = IsUnscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (_delay > 0)
        {
            _delay -= dt;
            if (_delay > 1e-6f) return true;
            dt = MathF.Max(0, -_delay);
            _delay = 0;
        }
        if (!_started) Begin();
        _elapsed += dt;
        if (_elapsed >= _duration - 1e-6f)
        {
            Apply(1f);
            Finish();
            return false;
        }
        Apply(_elapsed / _duration);
        return true;
    }

    private void Begin()
    {
        _started = true;
        switch (_kind)
        {
            case Kind.Color: _fromColor = ((Graphic)_target!).Color; break;
            case Kind.LocalX: _from = _target is RectTransform rt ? rt.AnchoredPosition.X : ((Transform)_target!).LocalPosition.X; break;
        }
    }

    private void Apply(float progress)
    {
        float e = progress >= 1f ? 1f : Easing.Evaluate(Ease, progress);
        switch (_kind)
        {
            case Kind.Color:
                var a = _fromColor;
                var b = _toColor;
                ((Graphic)_target!).Color = new Color(a.R + (b.R - a.R) * e, a.G + (b.G - a.G) * e, a.B + (b.B - a.B) * e, a.A + (b.A - a.A) * e);
                break;
            case Kind.LocalX:
                float x = _from + (_to - _from) * e;
                if (_target is RectTransform rt) rt.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.Y);
                else
                {
                    var t = (Transform)_target!;
                    t.LocalPosition = t.LocalPosition with { X = x };
                }
                break;
            case Kind.Value:
                _onUpdate!(_from + (_to - _from) * e);
                break;
        }
    }

    private void Finish()
    {
        IsActive = false;
        var done = _onComplete;
        _onComplete = null;
        done?.Invoke();
    }
}
