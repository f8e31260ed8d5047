/*
 * Keeps its copies in one list and reads the object's active state as the busy mark, so a borrower
 * returns an element by switching it off.
 */
using Tivoka.Engine;

namespace Tivoka.Game.Clicker;

/// <summary>Clicker: pre-made copies of a template, handed out while inactive; grows when allowed and every copy is busy.</summary>
public sealed class PoolMono<T> where T : Component
{
    public PoolMono(T prefab, int count) : this(prefab, count, null) { }

    public PoolMono(T prefab, int count, Transform? container)
    {
        Prefab = prefab;
        Container = container;
        for (var i = 0; i < count; i++) CreateObject();
    }

    public T Prefab { get; }
    public bool AutoExpand { get; set; }
    public Transform? Container { get; }
    public List<T> Pool { get; } = new();

    /// <summary>
    /// Claims as well as asks: a hit is switched on, so calling this and then GetFreeElement takes
    /// two elements.
    /// </summary>
    public bool HasFreeElement(out T element)
    {
        foreach (var candidate in Pool)
        {
            // An element left on under a hidden container still has ActiveSelf set and counts as
            // busy.
            if (candidate.GameObject.ActiveInHierarchy || candidate.GameObject.ActiveSelf) continue;
            candidate.GameObject.SetActive(true);
            element = candidate;
            return true;
        }
        element = null!;
        return false;
    }

    public T GetFreeElement()
    {
        if (HasFreeElement(out var element)) return element;
        if (AutoExpand)
        {
            var created = CreateObject();
            created.GameObject.SetActive(true);
            return created;
        }
        throw new InvalidOperationException($"Ther is no free element in pool of type {typeof(T).Name}");
    }

    private T CreateObject()
    {
        var copy = Tivoka.Engine.Object.Instantiate(Prefab, Container);
        // A copy left on would look busy to HasFreeElement, so pre-made ones must start switched
        // off.
        copy.GameObject.SetActive(false);
        Pool.Add(copy);
        return copy;
    }
}
