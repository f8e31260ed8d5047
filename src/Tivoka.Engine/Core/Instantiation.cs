using System.Collections;
using System.Reflection;

namespace Tivoka.Engine;

/// <summary>
/// Deep copy of an object tree. Each component is created anew and its copyable fields are set
/// from the original: values, strings and structs as they are; references to objects inside the
/// copied tree are pointed at their copies, references outside it are kept; arrays and lists are
/// copied element by element; [Serializable] plain classes are copied deeply. Delegates, events
/// and [NonSerialized] fields keep what the new component's constructor gave them, so listeners
/// added at run time are not carried over.
/// </summary>
internal static class Instantiation
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays) where T : Object
    {
        var sourceGo = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (sourceGo is null) return (T)CloneAsset(original);

        var scene = Scene.Require();
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var copyRoot = CloneTree(scene, sourceGo.Transform, map);

        foreach (var (src, dst) in map.ToArray())
            if (src is Component sc && dst is Component dc && sc is not Transform) CopyFields(sc, dc, map);

        // Place the copy: first as a root (or child), inactive-safe, then wake it like a new object.
        var t = copyRoot.Transform;
        if (parent is null) scene.AddRoot(t);
        else t.LinkClonedParent(parent);
        // A new child changes the parent's children as SetParent would: layout groups must re-lay.
        if (parent is not null && !worldPositionStays) parent.OnChildrenChanged();
        if (parent is not null && worldPositionStays)
        {
            t.LinkClonedParent(null);
            parent.ChildList.Remove(t);
            scene.AddRoot(t);
            t.CopyLocalFrom(sourceGo.Transform);
            t.SetParent(parent, true);
        }
        if (!scene.IsLoading && copyRoot.ActiveInHierarchy) scene.OnHierarchyActiveChanged(copyRoot, true);

        return original switch
        {
            GameObject => (T)(Object)copyRoot,
            _ => (T)map[original],
        };
    }

    private static GameObject CloneTree(Scene scene, Transform source, Dictionary<Object, Object> map)
    {
        var sgo = source.GameObject;
        bool rect = source is RectTransform;
        var go = new GameObject(scene, sgo.Name, rect)
        {
            Layer = sgo.Layer,
            Tag = sgo.Tag,
            HideFlags = sgo.HideFlags,
        };
        go.SetActiveFlagSilently(sgo.ActiveSelf);
        go.Transform.CopyLocalFrom(source);
        if (rect) ((RectTransform)go.Transform).CopyRectFrom((RectTransform)source);
        map[sgo] = go;
        map[source] = go.Transform;

        foreach (var sc in sgo.ComponentList)
        {
            if (sc is Transform || sc.IsDestroyed) continue;
            var dc = (Component)Activator.CreateInstance(sc.GetType(), nonPublic: true)!;
            go.AttachCloned(dc);
            if (sc is Behaviour sb && dc is Behaviour db) db.Enabled = sb.Enabled;
            map[sc] = dc;
        }
        foreach (var child in source.ChildList)
        {
            if (child.IsDestroyed) continue;
            var cc = CloneTree(scene, child, map);
            cc.Transform.LinkClonedParent(go.Transform);
        }
        return go;
    }

    /// <summary>Assets (textures, meshes, sprites, clips) are shared, not copied, unless they offer a copy.</summary>
    private static Object CloneAsset(Object original) =>
        original is ICloneable c ? (Object)c.Clone() : throw new NotSupportedException($"Cannot instantiate a {original.GetType().Name}.");

    private static void CopyFields(object src, object dst, Dictionary<Object, Object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            var value = f.GetValue(src);
            if (TryCopyValue(value, f.FieldType, map, out var copy)) f.SetValue(dst, copy);
        }
    }

    private static bool TryCopyValue(object? value, Type type, Dictionary<Object, Object> map, out object? copy)
    {
        copy = null;
        if (typeof(Delegate).IsAssignableFrom(type)) return false;
        if (value is null) return !type.IsValueType && IsCopyableType(type);
        switch (value)
        {
            case Object o:
                copy = map.TryGetValue(o, out var mapped) ? mapped : o;
                return true;
            case string:
                copy = value;
                return true;
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                if (!IsCopyableType(et)) return false;
                var na = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++)
                    if (TryCopyValue(arr.GetValue(i), et, map, out var e)) na.SetValue(e, i);
                copy = na;
                return true;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var et = value.GetType().GetGenericArguments()[0];
                if (!IsCopyableType(et)) return false;
                var nl = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                    nl.Add(TryCopyValue(item, et, map, out var e) ? e : null);
                copy = nl;
                return true;
            }
        }
        var vt = value.GetType();
        if (vt.IsPrimitive || vt.IsEnum) { copy = value; return true; }
        if (vt.IsValueType)
        {
            // Structs are copied by value; their own object references are not remapped.
            copy = value;
            return true;
        }
        if (vt.IsDefined(typeof(SerializableAttribute), false) && vt.GetConstructor(Type.EmptyTypes) is not null)
        {
            var n = Activator.CreateInstance(vt)!;
            CopyFields(value, n, map);
            copy = n;
            return true;
        }
        return false;
    }

    private static bool IsCopyableType(Type t) =>
        !typeof(Delegate).IsAssignableFrom(t)
        && (t.IsValueType || t == typeof(string) || typeof(Object).IsAssignableFrom(t) || t.IsArray
            || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            || t.IsDefined(typeof(SerializableAttribute), false));

    /// <summary>Instance fields of the type and its bases up to (not including) the engine's own bases.</summary>
    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(Object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsDefined(typeof(NonSerializedAttribute), false) && !f.IsInitOnly && !f.IsLiteral) list.Add(f);
            cached = list.ToArray();
            FieldCache[type] = cached;
            return cached;
        }
    }
}
