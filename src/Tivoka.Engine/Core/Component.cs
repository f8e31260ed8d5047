/*
 * Links a component to its owning object and forwards name and lookups there, so a search can also
 * return the calling component itself.
 */
namespace Tivoka.Engine;

/// <summary>Base of everything attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : Object
{
    /// <summary>
    /// Null until Attach runs, which happens after the constructor returns, so a component's
    /// constructor cannot reach its object.
    /// </summary>
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => GameObject.Transform;

    /// <summary>The object's name; a component has no name of its own.</summary>
    public override string Name
    {
        get => _gameObject?.Name ?? "";
        // Renames the owning object, so its other components report the new name too; before
        // attachment the value is ignored.
        set { if (_gameObject is not null) _gameObject.Name = value; }
    }

    internal void Attach(GameObject go) => _gameObject = go;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    /// <summary>
    /// Without includeInactive, an inactive owner gives null at once, even for a match on itself.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
}
