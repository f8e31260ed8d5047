namespace Tivoka.Engine;

/// <summary>
/// A named node of the scene: it owns a <see cref="Transform"/> (or <see cref="RectTransform"/>)
/// and a list of components, and carries the active flag that governs its whole subtree.
/// </summary>
public sealed class GameObject : Object
{
    internal readonly List<Component> ComponentList = new(4);
    private bool _activeSelf = true;

    /// <summary>Creates an active root object in the running scene.</summary>
    public GameObject(string name = "GameObject") : this(name, null, Array.Empty<Type>()) { }

    /// <summary>Creates an object with components; a <see cref="RectTransform"/> in the list becomes its transform.</summary>
    public GameObject(string name, params Type[] components) : this(name, null, components) { }

    /// <summary>Creates an object under a parent (local position zero), with components.</summary>
    public GameObject(string name, Transform? parent, params Type[] components)
    {
        Name = name;
        Scene = Engine.Scene.Require();
        bool rect = components.Contains(typeof(RectTransform));
        Transform = rect ? new RectTransform() : new Transform();
        Transform.Attach(this);
        ComponentList.Add(Transform);
        Scene.AddRoot(Transform);
        if (parent is not null) Transform.SetParent(parent, false);
        foreach (var type in components)
            if (type != typeof(RectTransform) && type != typeof(Transform)) AddComponent(type);
    }

    /// <summary>For the cloner: a bare object, not yet in the scene.</summary>
    internal GameObject(Scene scene, string name, bool rect)
    {
        Name = name;
        Scene = scene;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.Attach(this);
        ComponentList.Add(Transform);
    }

    internal Scene Scene { get; }

    public Transform Transform { get; }

    /// <summary>The transform as a <see cref="RectTransform"/>, or null for a plain transform.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>Layer index 0..31, used by cameras' culling masks.</summary>
    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Survives scene loads (set by <see cref="Object.DontDestroyOnLoad"/>).</summary>
    public bool IsPersistent { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy =>
        _activeSelf && !IsDestroyed && (Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy);

    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>
    /// Sets the own active flag. When that changes whether the subtree is active, components in it
    /// get Awake (first time) and OnEnable, or OnDisable and the end of their coroutines, parent first.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        bool now = ActiveInHierarchy;
        if (was == now) return;
        // What is drawn and hit changed although nothing moved: caches keyed on the transform version
        // (the event system's still-pointer raycast among them) must look again.
        Transform.Touch();
        Scene.OnHierarchyActiveChanged(this, now);
        // Groups skip inactive children, so the layout holding this one must be rebuilt.
        if (Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("An object has exactly one transform, made with the object.", nameof(type));
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        var component = (Component)Activator.CreateInstance(type)!;
        component.Attach(this);
        ComponentList.Add(component);
        Scene.OnComponentAdded(component);
        return component;
    }

    /// <summary>Attaches a component created elsewhere (the cloner); lifecycle runs as for AddComponent.</summary>
    internal void AttachCloned(Component component)
    {
        component.Attach(this);
        ComponentList.Add(component);
    }

    internal void RemoveComponentEntry(Component component) => ComponentList.Remove(component);

    /// <summary>The first component of the type on this object, whether enabled or not.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Self first, then depth-first in sibling order; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in Transform.ChildList)
            child.GameObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>Self first, then each ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Finds an active object by name, or by a path "A/B" from a root. Among objects of the same
    /// name the first in hierarchy pre-order wins.
    /// </summary>
    public static GameObject? Find(string nameOrPath) => Engine.Scene.Require().Find(nameOrPath);

    /// <summary>Like <see cref="Find"/> but also returns inactive objects.</summary>
    public static GameObject? FindIncludingInactive(string name) => Engine.Scene.Require().FindIncludingInactive(name);

    internal void SetActiveFlagSilently(bool value) => _activeSelf = value;
}
