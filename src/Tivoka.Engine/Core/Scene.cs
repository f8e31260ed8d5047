/*
 * Drives every behaviour from first activation to destruction. Activation runs Awake and OnEnable
 * at once and queues Start; RunStarts later registers the behaviour in the per-phase lists that
 * RunUpdate, RunLateUpdate and RunFixedUpdate walk, so Update cannot come before Start. Disabling
 * takes it out of those lists, and ProcessDestroyQueue tears down what Destroy has queued. The
 * flags Awoken, Live, StartQueued and Started on each behaviour record how far it has come; they
 * are set before the matching callback, because callbacks may re-enter this class. Loops that run
 * callbacks work on copies of the lists for the same reason.
 */
using System.Collections;

namespace Tivoka.Engine;

/// <summary>
/// The loaded scene: its root objects in order, the lists of live behaviours the frame loop calls,
/// the coroutine scheduler and the destroy queue. One scene is active per process at a time
/// (<see cref="Active"/>), set by the <see cref="GameHost"/> that owns it.
/// </summary>
public sealed class Scene
{
    internal readonly List<Transform> RootList = new();
    private readonly BehaviourList _update = new(), _lateUpdate = new(), _fixedUpdate = new(), _appEvents = new();
    /// <summary>
    /// Enabled behaviours whose Start has not run. Disabling does not remove an entry; RunStarts
    /// sorts that out when its turn comes.
    /// </summary>
    private readonly List<Behaviour> _pendingStart = new();
    /// <summary>
    /// At is on the scaled clock of Time.TimeSinceStart, so these delays stand still while
    /// TimeScale is 0.
    /// </summary>
    private readonly List<(Object Target, float At)> _timedDestroy = new();
    private readonly List<Object> _destroyQueue = new();
    private int _loadDepth;

    internal Scene(GameHost host)
    {
        Host = host;
        Coroutines = new CoroutineScheduler();
    }

    /// <summary>The scene of the running host.</summary>
    public static Scene? Active { get; internal set; }

    internal static Scene Require() =>
        Active ?? throw new InvalidOperationException("No scene is running: create a GameHost first.");

    public GameHost Host { get; }

    internal CoroutineScheduler Coroutines { get; }

    public IReadOnlyList<Transform> Roots => RootList;

    /// <summary>True while a scene is being built: lifecycle calls wait until the build ends.</summary>
    public bool IsLoading => _loadDepth > 0;

    internal void AddRoot(Transform t) => RootList.Add(t);
    internal void RemoveRoot(Transform t) => RootList.Remove(t);
    internal int RootIndexOf(Transform t) => RootList.IndexOf(t);

    /// <summary>Objects of the scene in hierarchy pre-order (parent first, siblings in order).</summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        // Children and roots are pushed last to first so that they pop in order: roots A (children
        // A1, A2) and B come out as A, A1, A2, B. The walk is lazy and reads a node's children
        // only after the caller has handled that node, so a caller that changes the hierarchy
        // should take a list first.
        var stack = new Stack<Transform>();
        for (int i = RootList.Count - 1; i >= 0; i--) stack.Push(RootList[i]);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.IsDestroyed) continue;
            var go = t.GameObject;
            // ActiveSelf is enough here: skipping an inactive object also skips its subtree, so
            // whatever is reached has only active ancestors.
            if (!includeInactive && !go.ActiveSelf) continue;
            yield return go;
            for (int i = t.ChildList.Count - 1; i >= 0; i--) stack.Push(t.ChildList[i]);
        }
    }

    /// <summary>
    /// The match is a type test, so T may also be an interface or a base class.
    /// </summary>
    internal IEnumerable<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in AllObjects(includeInactive))
            foreach (var c in go.ComponentList)
                if (c is T t && !c.IsDestroyed) yield return t;
    }

    internal GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            // "/A/B/C" becomes root name "A" and remainder "B/C", which is resolved below that
            // root; "/A" matches roots only. If several roots share the name, each is tried until
            // one leads to an active object. A name without a slash is searched at any depth
            // instead.
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var root in RootList)
            {
                if (root.IsDestroyed || root.GameObject.Name != parts[0]) continue;
                var t = parts.Length == 1 ? root : root.Find(parts[1]);
                if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (var go in AllObjects(false))
            if (go.Name == nameOrPath) return go;
        return null;
    }

    internal GameObject? FindIncludingInactive(string name)
    {
        foreach (var go in AllObjects(true))
            if (go.Name == name) return go;
        return null;
    }

    // ---- Loading ----------------------------------------------------------------------------

    /// <summary>
    /// Builds objects with lifecycle calls held back; when the outermost build ends, every active
    /// object gets Awake and OnEnable in hierarchy pre-order, before any Start.
    /// </summary>
    internal void BeginLoad() => _loadDepth++;

    internal void EndLoad()
    {
        // With nested builds the depth goes 2 to 1 and returns; only 1 to 0 wakes the objects.
        // IsLoading is already false by then, so objects that an Awake creates are activated
        // immediately.
        if (--_loadDepth > 0) return;
        AwakenAll();
    }

    /// <summary>
    /// Leaves the held-back Awake and OnEnable calls undone; they happen once AwakenAll or a later
    /// activation reaches the objects.
    /// </summary>
    internal void EndLoadWithoutAwake() => _loadDepth--;

    internal void AwakenAll()
    {
        // The list is a snapshot, so activity is checked again: an earlier Awake may have switched
        // a later object off. Behaviours already awake and live pass through without a second
        // call.
        foreach (var go in AllObjects(false).ToList())
            if (go.ActiveInHierarchy) ActivateObject(go);
    }

    // ---- Lifecycle --------------------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        if (IsLoading || c is not Behaviour b) return;
        if (c.GameObject.ActiveInHierarchy) ActivateBehaviour(b);
    }

    internal void OnHierarchyActiveChanged(GameObject root, bool active)
    {
        if (IsLoading) return;
        if (active) ActivateTree(root.Transform);
        else DeactivateTree(root.Transform);
    }

    private void ActivateTree(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        ActivateObject(go);
        foreach (var child in t.ChildList.ToArray())
            if (!child.IsDestroyed) ActivateTree(child);
    }

    private void ActivateObject(GameObject go)
    {
        foreach (var c in go.ComponentList.ToArray())
            if (c is Behaviour b && !b.IsDestroyed) ActivateBehaviour(b);
    }

    /// <summary>
    /// Can be called repeatedly: Awake runs once per behaviour, OnEnable only when it is not live.
    /// Both run back to back for one behaviour, so the next one's Awake comes after this one's
    /// OnEnable.
    /// </summary>
    private void ActivateBehaviour(Behaviour b)
    {
        if (!b.GameObject.ActiveInHierarchy) return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            Safe(b, b.Awake);
        }
        // Everything is tested again because Awake may have disabled, deactivated or destroyed the
        // behaviour, or already made it live through a nested activation.
        if (b.Enabled && !b.Live && !b.IsDestroyed && b.GameObject.ActiveInHierarchy) Enable(b);
    }

    private void Enable(Behaviour b)
    {
        b.Live = true;
        var o = b.Overrides;
        if (o.Has(LifecycleFlags.Pause) || o.Has(LifecycleFlags.Focus) || o.Has(LifecycleFlags.Quit)) _appEvents.Add(b);
        // A first enable only queues Start; a re-enabled behaviour that has started goes straight
        // back into the frame lists. StartQueued prevents a second entry when it is toggled before
        // its turn. All of this precedes OnEnable, so that an OnEnable which disables the
        // behaviour is undone properly by Disable.
        if (!b.Started && !b.StartQueued) { b.StartQueued = true; _pendingStart.Add(b); }
        else if (b.Started) Register(b);
        Safe(b, b.OnEnable);
    }

    private void Disable(Behaviour b)
    {
        b.Live = false;
        // Done before OnDisable; otherwise a re-enable inside that callback would have its new
        // registration removed.
        Unregister(b);
        Safe(b, b.OnDisable);
    }

    private void DeactivateTree(Transform t)
    {
        var go = t.GameObject;
        foreach (var c in go.ComponentList.ToArray())
        {
            if (c is not Behaviour b) continue;
            // Applies to disabled behaviours too, since they may still own coroutines. Disable
            // itself does not stop any.
            Coroutines.StopAll(b);
            if (b.Live) Disable(b);
        }
        foreach (var child in t.ChildList.ToArray()) DeactivateTree(child);
    }

    /// <summary>
    /// On an inactive object nothing happens now; ActivateBehaviour reads Enabled when the object
    /// becomes active. Switching off calls Disable alone, so this method leaves running coroutines
    /// be.
    /// </summary>
    internal void OnEnabledChanged(Behaviour b)
    {
        if (IsLoading || !b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled && !b.Live) Enable(b);
        else if (!b.Enabled && b.Live) Disable(b);
    }

    private void Register(Behaviour b)
    {
        var o = b.Overrides;
        if (o.Has(LifecycleFlags.Update)) _update.Add(b);
        if (o.Has(LifecycleFlags.LateUpdate)) _lateUpdate.Add(b);
        if (o.Has(LifecycleFlags.FixedUpdate)) _fixedUpdate.Add(b);
    }

    private void Unregister(Behaviour b)
    {
        _update.Remove(b);
        _lateUpdate.Remove(b);
        _fixedUpdate.Remove(b);
        _appEvents.Remove(b);
    }

    // ---- Frame phases -----------------------------------------------------------------------

    internal void RunStarts()
    {
        // Starts can add objects whose Start must also run before their first Update.
        for (int guard = 0; _pendingStart.Count > 0 && guard < 64; guard++)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var b in batch)
            {
                // Cleared even if the entry is skipped below, so that the next enable can queue it
                // again.
                b.StartQueued = false;
                if (b.IsDestroyed || b.Started) continue;
                if (!b.Live) continue; // disabled again before its turn; Start waits for the next enable
                b.Started = true;
                // Registered before Start runs, so that a Start which disables its own behaviour
                // also takes it out of the lists.
                Register(b);
                Safe(b, b.Start);
                if (b.Overrides.Has(LifecycleFlags.StartRoutine) && b.IsActiveAndEnabled)
                {
                    IEnumerator? routine = null;
                    Safe(b, () => routine = b.StartRoutine());
                    if (routine is not null) b.StartCoroutine(routine);
                }
            }
        }
    }

    internal void RunUpdate() => _update.ForEach(static b => b.Update());
    internal void RunLateUpdate() => _lateUpdate.ForEach(static b => b.LateUpdate());
    internal void RunFixedUpdate() => _fixedUpdate.ForEach(static b => b.FixedUpdate());

    /// <summary>
    /// The list holds behaviours that override any of the three application callbacks, hence the
    /// filter in each broadcast.
    /// </summary>
    internal void BroadcastPauseNow(bool paused) =>
        _appEvents.ForEach(b => { if (b.Overrides.Has(LifecycleFlags.Pause)) b.OnApplicationPause(paused); });

    internal void BroadcastFocus(bool focused) =>
        _appEvents.ForEach(b => { if (b.Overrides.Has(LifecycleFlags.Focus)) b.OnApplicationFocus(focused); });

    internal void BroadcastQuit() =>
        _appEvents.ForEach(static b => { if (b.Overrides.Has(LifecycleFlags.Quit)) b.OnApplicationQuit(); });

    // ---- Destruction ------------------------------------------------------------------------

    internal void QueueDestroy(Object obj, float delay)
    {
        if (delay > 0) _timedDestroy.Add((obj, Time.TimeSinceStart + delay));
        else if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
    }

    /// <summary>Runs after LateUpdate and before layout and drawing.</summary>
    internal void ProcessDestroyQueue()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited. A delay of
        // 0.5 requested at time 2.0 falls due in the first call where the time is at least 2.5.
        for (int i = _timedDestroy.Count - 1; i >= 0; i--)
        {
            if (_timedDestroy[i].At > Time.TimeSinceStart) continue;
            QueueDestroy(_timedDestroy[i].Target, 0);
            _timedDestroy.RemoveAt(i);
        }
        // Repeats until empty, so objects that OnDisable or OnDestroy queue without a delay go in
        // the same call.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    internal void DestroyNow(Object obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                // The whole tree gets OnDisable, parents first, before any OnDestroy; DestroyTree
                // then works from the children up.
                DisableTree(go.Transform);
                go.Transform.DetachForDestroy();
                DestroyTree(go.Transform);
                break;
            case Transform:
                throw new InvalidOperationException("Destroy the game object, not its transform.");
            case Component c:
                if (c is Behaviour b)
                {
                    Coroutines.StopAll(b);
                    if (b.Live) Disable(b);
                    // A behaviour that was never awakened gets no OnDestroy. IsDestroyed is set
                    // only afterwards, so inside the callback the component does not yet compare
                    // equal to null.
                    if (b.Awoken) Safe(b, b.OnDestroy);
                }
                c.IsDestroyed = true;
                c.GameObject.RemoveComponentEntry(c);
                break;
            default:
                obj.IsDestroyed = true;
                break;
        }
    }

    private void DisableTree(Transform t)
    {
        foreach (var c in t.GameObject.ComponentList.ToArray())
            if (c is Behaviour b)
            {
                Coroutines.StopAll(b);
                if (b.Live) Disable(b);
            }
        foreach (var child in t.ChildList.ToArray()) DisableTree(child);
    }

    private void DestroyTree(Transform t)
    {
        foreach (var child in t.ChildList.ToArray()) DestroyTree(child);
        var go = t.GameObject;
        foreach (var c in go.ComponentList.ToArray())
        {
            if (c is Behaviour b && b.Awoken) Safe(b, b.OnDestroy);
            c.IsDestroyed = true;
        }
        go.IsDestroyed = true;
    }

    /// <summary>Destroys every object, as on quit: OnDisable then OnDestroy everywhere.</summary>
    internal void DestroyAll()
    {
        foreach (var root in RootList.ToArray())
            if (!root.IsDestroyed) DestroyNow(root.GameObject);
        // Also drops whatever the callbacks above queued.
        _destroyQueue.Clear();
        _timedDestroy.Clear();
    }

    /// <summary>Runs one lifecycle call; an exception is logged and ends only that call.</summary>
    internal static void Safe(Behaviour b, Action call)
    {
        try { call(); }
        catch (Exception e) { Debug.LogException(e, b); }
    }

    /// <summary>
    /// A list the frame loop iterates while callbacks add and remove members: removal marks the
    /// slot and compacts after the pass; members added during a pass are called from the next one.
    /// </summary>
    private sealed class BehaviourList
    {
        private readonly List<Behaviour?> _items = new();
        private readonly HashSet<Behaviour> _set = new(ReferenceEqualityComparer.Instance);
        private int _iterating;
        private bool _holes;

        public void Add(Behaviour b)
        {
            if (_set.Add(b)) _items.Add(b);
        }

        public void Remove(Behaviour b)
        {
            if (!_set.Remove(b)) return;
            // IndexOf compares through Equals, which treats two destroyed objects as equal, so a
            // behaviour must be removed before its IsDestroyed is set.
            int i = _items.IndexOf(b);
            if (_iterating > 0) { _items[i] = null; _holes = true; }
            else _items.RemoveAt(i);
        }

        public void ForEach(Action<Behaviour> call)
        {
            _iterating++;
            // With [A, B, C], if A's call removes B and adds D, the list becomes [A, null, C, D]:
            // this pass calls A and C, then compacts to [A, C, D]. In nested passes only the
            // outermost compacts, which keeps the indexes of the others valid.
            int count = _items.Count;
            for (int i = 0; i < count; i++)
            {
                var b = _items[i];
                if (b is null || !b.Live) continue;
                try { call(b); }
                catch (Exception e) { Debug.LogException(e, b); }
            }
            if (--_iterating == 0 && _holes)
            {
                _items.RemoveAll(static x => x is null);
                _holes = false;
            }
        }
    }
}
