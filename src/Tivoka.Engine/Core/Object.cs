namespace Tivoka.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null through
/// <c>==</c>, <c>!=</c> and the bool conversion, although the reference itself stays non-null;
/// <c>is null</c>, <c>?.</c> and <c>??</c> bypass this, as game code for such an engine expects.
/// </summary>
public abstract class Object
{
    private static int _nextId;
    private string _name = "";

    /// <summary>True once real destruction has happened (deferred <see cref="Destroy"/> has run).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Unique within the process.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref _nextId);

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public HideFlags HideFlags { get; set; }

    public static bool operator ==(Object? a, Object? b)
    {
        bool aNull = a is null || a.IsDestroyed, bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public static implicit operator bool(Object? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is Object o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>
    /// Marks the object for destruction after the current frame's update loop, before drawing;
    /// with a delay, after that many seconds of game time. A component is removed from its object;
    /// a game object takes its components and children with it.
    /// </summary>
    public static void Destroy(Object? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        // Refused here, not when the queue runs, where it would end the frame and drop the rest of the queue.
        if (obj is Transform)
        {
            Debug.LogError($"Destroying the transform of '{obj.Name}' is not permitted; destroy its game object instead.");
            return;
        }
        Scene.Require().QueueDestroy(obj, delay);
    }

    /// <summary>Destroys at once; for builders and tools, not for game code inside a frame.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Scene.Require().DestroyNow(obj);
    }

    /// <summary>Keeps a root object (and its tree) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Object target)
    {
        var go = target as GameObject ?? (target as Component)?.GameObject
            ?? throw new ArgumentException("Only game objects and components can survive scene loads.", nameof(target));
        go.Transform.SetParent(null);
        go.IsPersistent = true;
    }

    /// <summary>Deep copy of an object tree with its components; references inside the tree point into the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("Cannot instantiate a destroyed object.", nameof(original));
        return Instantiation.Clone(original, parent, worldPositionStays);
    }

    /// <summary>First live component of the type, active objects only unless asked.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        Scene.Require().FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        Scene.Require().FindObjectsOfType<T>(includeInactive).ToArray();
}

/// <summary>Editor-display flags; they never change behaviour at run time.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSave = 4,
    NotEditable = 8,
    HideAndDontSave = HideInHierarchy | DontSave | NotEditable,
}
