using System.Collections;

namespace Tivoka.Engine;

/// <summary>
/// A component with an enabled flag and the lifecycle calls. The engine calls each method only when
/// the behaviour is enabled and its object active in the hierarchy, except Awake, which runs once when
/// the object first becomes active, enabled or not.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    /// <summary>OnEnable has run and OnDisable not yet: the behaviour is in the scene's live lists.</summary>
    internal bool Live;
    internal readonly LifecycleMask Overrides;

    protected Behaviour() => Overrides = LifecycleMask.Of(GetType());

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !Awoken) return;
            GameObject.Scene.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    /// <summary>When overridden as a routine, Start runs as a coroutine.</summary>
    protected internal virtual IEnumerator? StartRoutine() => null;
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTransformParentChanged() { }
    protected internal virtual void OnTransformChildrenChanged() { }
    /// <summary>The rectangle of this object's <see cref="RectTransform"/> changed size or place.</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }

    /// <summary>
    /// Starts a routine owned by this behaviour. Its body runs at once up to the first yield.
    /// Fails (logged, null returned) while the object is inactive; works on a disabled behaviour.
    /// </summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{Name}' is inactive!");
            return null;
        }
        return GameObject.Scene.Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) GameObject.Scene.Coroutines.Stop(routine);
    }

    /// <summary>Stops the running routine that was started with this very enumerator.</summary>
    public void StopCoroutine(IEnumerator routine) => GameObject.Scene.Coroutines.Stop(this, routine);

    public void StopAllCoroutines() => GameObject.Scene.Coroutines.StopAll(this);

    /// <summary>Calls a method after a delay in game time, as long as the behaviour lives.</summary>
    public void Invoke(Action action, float delay)
    {
        StartCoroutine(Delayed(action, delay));

        static IEnumerator Delayed(Action action, float delay)
        {
            yield return new WaitForSeconds(delay);
            action();
        }
    }
}

/// <summary>Which lifecycle methods a behaviour type overrides, so the frame loop calls only those.</summary>
[Flags]
internal enum LifecycleFlags
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Pause = 8,
    Focus = 16,
    Quit = 32,
    StartRoutine = 64,
}

internal readonly record struct LifecycleMask(LifecycleFlags Flags)
{
    private static readonly Dictionary<Type, LifecycleMask> Cache = new();

    public bool Has(LifecycleFlags f) => (Flags & f) != 0;

    public static LifecycleMask Of(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var m)) return m;
            var flags = LifecycleFlags.None;
            void Check(string method, LifecycleFlags flag)
            {
                var mi = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
                if (mi is not null && mi.DeclaringType != typeof(Behaviour)) flags |= flag;
            }
            Check(nameof(Behaviour.Update), LifecycleFlags.Update);
            Check(nameof(Behaviour.LateUpdate), LifecycleFlags.LateUpdate);
            Check(nameof(Behaviour.FixedUpdate), LifecycleFlags.FixedUpdate);
            Check(nameof(Behaviour.OnApplicationPause), LifecycleFlags.Pause);
            Check(nameof(Behaviour.OnApplicationFocus), LifecycleFlags.Focus);
            Check(nameof(Behaviour.OnApplicationQuit), LifecycleFlags.Quit);
            Check(nameof(Behaviour.StartRoutine), LifecycleFlags.StartRoutine);
            m = new LifecycleMask(flags);
            Cache[type] = m;
            return m;
        }
    }
}
