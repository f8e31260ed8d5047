/*
 * Keeps the tree of scene objects: a node holds its local position, rotation and scale, a link to
 * its parent and an ordered list of children, and world values are worked out on demand by walking
 * up the parents. A parent link and that parent's child list mirror each other, so code that
 * changes one must change the other. World matrices are cached against one process-wide counter,
 * so any write to local values or to the tree has to bump it. Setters do so through Changed, which
 * then runs an overridable hook; the cloning and destroying paths bump the counter directly and
 * skip that hook.
 */
using System.Numerics;

namespace Tivoka.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and its place among its siblings.
/// World matrices use System.Numerics' row-vector convention: world = local * parent.
/// </summary>
public class Transform : Component
{
    /// <summary>
    /// List order is sibling order, and Children hands out this same list, so a caller looping over
    /// it must not reparent or reorder the children meanwhile.
    /// </summary>
    internal readonly List<Transform> ChildList = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world;
    /// <summary>
    /// GlobalVersion starts at 0, so -1 marks the matrix as never computed and forces the first
    /// read to build it.
    /// </summary>
    private int _worldVersion = -1;

    /// <summary>
    /// Bumped by every change of any transform in the process; caches compare against it, so a frame
    /// in which nothing moved recomputes nothing.
    /// </summary>
    internal static int GlobalVersion;

    internal static void Touch() => GlobalVersion++;

    public Transform? Parent => _parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => ChildList.Count;

    public Transform GetChild(int index) => ChildList[index];

    public IReadOnlyList<Transform> Children => ChildList;

    /// <summary>
    /// LocalMatrix reads this property and not the field, so an override decides where the object
    /// ends up. If an override depends on other state, GlobalVersion must be bumped when that state
    /// changes, or the cached world matrix stays in use.
    /// </summary>
    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalising keeps rounding from repeated products from creeping into the matrix as
        // scale. The value must not be the zero quaternion, which normalises to NaN.
        set { _localRotation = Quaternion.Normalize(value); Changed(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>Local to world.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldVersion != GlobalVersion)
            {
                // Reading the parent's matrix refreshes the parent's cache too, so siblings read
                // later under the same version reuse it instead of walking to the root again.
                _world = _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorldMatrix;
                _worldVersion = GlobalVersion;
            }
            return _world;
        }
    }

    /// <summary>
    /// A zero scale on an axis here or in an ancestor leaves no inverse; the identity is returned
    /// then, and points pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        // The world point is brought into the parent's space first. With an unrotated parent at x
        // = 10 and scale 2, setting x = 14 stores (14 - 10) / 2 = 2.
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : _localRotation * _parent.Rotation;
        set => LocalRotation = _parent is null ? value : value * Quaternion.Inverse(_parent.Rotation);
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>Approximate world scale (exact without skew).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>
    /// The delta is added to the local position, so it follows the parent's axes and units, not
    /// this transform's own rotated axes.
    /// </summary>
    public void Translate(Vector3 delta) => LocalPosition += delta;

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = FromEuler(eulerDegrees) * _localRotation;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Moves the transform under a new parent (null: scene root) as the last sibling. With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        // The walk up from the new parent runs before anything is changed, so a rejected call
        // leaves the tree as it was. A cycle would make Root and the world getters run without
        // end.
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot become its own descendant.");
        var go = GameObject;
        var scene = go.Scene;
        Vector3 wPos = default, wScale = default;
        Quaternion wRot = default;
        // World values and the active state depend on the old parent, so they have to be read
        // before the links change.
        if (worldPositionStays) { wPos = Position; wRot = Rotation; wScale = LossyScale; }
        bool wasActive = go.ActiveInHierarchy;

        // The old parent's behaviours are notified while _parent still points to it; the new
        // parent's are notified once the link and the list agree again.
        if (_parent is not null) { _parent.ChildList.Remove(this); _parent.OnChildrenChanged(); }
        else scene.RemoveRoot(this);
        _parent = parent;
        if (parent is not null) { parent.ChildList.Add(this); parent.OnChildrenChanged(); }
        else scene.AddRoot(this);

        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            // A world scale of 6 under a parent scale of 2 gives a local scale of 3. Where the
            // parent's scale is 0 no local value can restore it, so the world value is taken over
            // undivided.
            _localScale = new Vector3(Div(wScale.X, ps.X), Div(wScale.Y, ps.Y), Div(wScale.Z, ps.Z));
            Rotation = wRot;
            Position = wPos;
        }
        // Needed even without worldPositionStays: no setter has run in that case, and a move to
        // the scene root would otherwise leave the cached matrix of the old parent valid.
        Changed();
        OnParentChanged();
        bool nowActive = go.ActiveInHierarchy;
        if (wasActive != nowActive) scene.OnHierarchyActiveChanged(go, nowActive);

        static float Div(float a, float b) => b == 0 ? a : a / b;
    }

    public int GetSiblingIndex() =>
        _parent is not null ? _parent.ChildList.IndexOf(this) : GameObject.Scene.RootIndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = _parent is not null ? _parent.ChildList : GameObject.Scene.RootList;
        int current = list.IndexOf(this);
        // Clamping to Count - 1 keeps the insert valid after the removal has shortened the list:
        // in A, B, C, moving A to 2 leaves B, C and inserts at 2, giving B, C, A. It also lets
        // SetAsLastSibling pass int.MaxValue.
        index = Math.Clamp(index, 0, list.Count - 1);
        if (current == index) return;
        list.RemoveAt(current);
        list.Insert(index, this);
        Changed();
        _parent?.OnChildrenChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform parent)
    {
        // The walk starts at this transform, so a transform counts as a child of itself.
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, parent)) return true;
        return false;
    }

    /// <summary>Finds a child by name, or by path "A/B" below this transform; inactive children included.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first match in sibling order is taken at each level, with no backtracking: if
            // two children are named A and just the second has a B, "A/B" gives null.
            foreach (var c in t.ChildList)
                if (!c.IsDestroyed && c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Detaches every child (they move to the scene root). Rarely what game code wants: destroy them instead.</summary>
    public void DetachChildren()
    {
        // SetParent removes the child from ChildList, so the loop runs over a copy.
        foreach (var c in ChildList.ToArray()) c.SetParent(null);
    }

    protected void Changed()
    {
        // Bumped before the hook, so an override that reads world values gets fresh ones.
        GlobalVersion++;
        OnTransformChanged();
    }

    /// <summary>Called after any change of this transform's own values or place.</summary>
    protected virtual void OnTransformChanged() { }

    internal void OnChildrenChanged()
    {
        GlobalVersion++;
        foreach (var c in GameObject.ComponentList)
            if (c is Behaviour b && b.Live) b.OnTransformChildrenChanged();
    }

    private void OnParentChanged()
    {
        foreach (var c in GameObject.ComponentList)
            if (c is Behaviour b && b.Live) b.OnTransformParentChanged();
    }

    internal void DetachForDestroy()
    {
        // The parent link is cleared last because the notification still goes through it. This
        // transform's own behaviours are not told.
        if (_parent is not null) { _parent.ChildList.Remove(this); _parent.OnChildrenChanged(); _parent = null; }
        else GameObject.Scene.RemoveRoot(this);
        GlobalVersion++;
    }

    /// <summary>Used by the cloner: place a fresh transform under a parent without lifecycle.</summary>
    internal void LinkClonedParent(Transform? parent)
    {
        // With a null parent nothing is added to the scene's root list here; that is left to the
        // caller.
        _parent = parent;
        parent?.ChildList.Add(this);
        GlobalVersion++;
    }

    internal void CopyLocalFrom(Transform source)
    {
        // Copies the fields directly, so neither an overridden LocalPosition setter nor
        // OnTransformChanged runs.
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        GlobalVersion++;
    }

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Mathf.Deg2Rad, degrees.X * Mathf.Deg2Rad, degrees.Z * Mathf.Deg2Rad);

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (yaw Y, pitch X, roll Z), angles wrapped to 0..360.
        float sinp = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine just past 1, where Asin would return NaN, so it is pinned to
        // 90 degrees with its sign. Pitch stays within -90..90 before wrapping, so angles may
        // return as another triple for the same rotation: (120, 0, 0) comes back as about (60,
        // 180, 180).
        float pitch = MathF.Abs(sinp) >= 1 ? MathF.CopySign(MathF.PI / 2, sinp) : MathF.Asin(sinp);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(pitch * Mathf.Rad2Deg), Wrap(yaw * Mathf.Rad2Deg), Wrap(roll * Mathf.Rad2Deg));

        static float Wrap(float a)
        {
            // The remainder keeps the sign of the input, so -90 becomes 270. A tiny negative such
            // as -0.0001 would land just under 360 and is reported as 0.
            a %= 360f;
            if (a < 0) a += 360f;
            return MathF.Abs(a - 360f) < 1e-3f ? 0 : a;
        }
    }
}
