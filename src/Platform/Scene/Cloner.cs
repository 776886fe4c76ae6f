/*
 * Builds a live copy of an object tree in a target scene, in passes that depend on each other.
 * CopyTree first creates all the objects and components, recording each source and its copy in a
 * map and each component pair in a list. CopyFields then fills the pairs through reflection, with
 * FieldsOf choosing the fields and MapValue translating each value through the map. Only after
 * that do the OnCloned hooks run and the scene adopt the root under its parent. The map and list
 * belong to one Clone call; the field cache is shared by all calls.
 */
using System.Diagnostics.CodeAnalysis;
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace LapRunners.Platform;

/// <summary>
/// Copies an object tree. Each component copy is constructed afresh (field initialisers run) and then
/// gets the source's fields: references to objects, transforms and components inside the copied tree
/// point at their copies; lists and arrays are copied, not shared; other references (materials, shared
/// data) stay shared. Runtime caches (dictionaries, sets, queues, delegates) and fields marked
/// <see cref="NotCopiedAttribute"/> keep the fresh instance's value.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// A field list depends only on the component type, so the reflection walk and its filters need
    /// not be repeated for later copies.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static GameObject Clone(Scene target, GameObject source, Transform? parent,
        Vector3? position = null, Quaternion? rotation = null)
    {
        // Keys compare by identity, so a component type that overrides Equals cannot make two
        // distinct sources share one copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        var root = CopyTree(target, source, map, pairs);
        if (position.HasValue) root.Transform.LocalPosition = position.Value;
        if (rotation.HasValue) root.Transform.LocalRotation = rotation.Value;
        // Needs the finished map: a component on the root may refer to one on its last child,
        // which has no copy until the whole tree is built.
        foreach (var (src, dst) in pairs) CopyFields(src, dst, map);
        foreach (var (src, dst) in pairs) dst.OnCloned(src);
        target.AdoptClone(root, parent);
        // With a parent at (10,0,0), unrotated and unscaled, position (12,0,0) ends as local
        // (2,0,0). A rotation given without a position is only set as local above.
        if (parent != null && position.HasValue)
        {
            // A position given with a parent is a world position.
            root.Transform.Position = position.Value;
            if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        }
        return root;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "component assemblies are rooted whole in the native program")]
    private static GameObject CopyTree(Scene target, GameObject src, Dictionary<object, object> map,
        List<(Component, Component)> pairs)
    {
        var dst = new GameObject(target, src.Name) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActiveSilently(false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.components)
        {
            // A destroyed component gets no map entry, so a copied field that refers to it keeps
            // the source's reference.
            if (c.IsDestroyed) continue;
            // Needs a public parameterless constructor on the component type; CreateInstance
            // throws without one.
            var copy = (Component)(Activator.CreateInstance(c.GetType())
                ?? throw new InvalidOperationException($"cannot copy {c.GetType().Name}"));
            // Must precede anything that reads the owner. CopyEnabled then writes the flag
            // directly, since the Enabled setter would notify the scene about a half-built copy.
            copy.Attach(dst);
            if (c is Behaviour sb && copy is Behaviour db) db.CopyEnabled(sb);
            dst.components.Add(copy);
            dst.ComponentsChanged();
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform.children)
        {
            if (child.GameObject.IsDestroyed) continue;
            var cc = CopyTree(target, child.GameObject, map, pairs);
            cc.Transform.SetParentSilently(dst.Transform);
        }
        return dst;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            var value = f.GetValue(src);
            f.SetValue(dst, value == null ? null : MapValue(value, map));
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "component assemblies are rooted whole in the native program")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "the copy is of an array type the program already holds")]
    private static object? MapValue(object value, Dictionary<object, object> map)
    {
        // Lists and arrays are not entered in the map, so two fields sharing one list end up with
        // separate copies.
        if (map.TryGetValue(value, out var m)) return m;
        switch (value)
        {
            case string:
                return value;
            // With A inside the tree and M outside it, {A, null, M} becomes {copy of A, null, M}.
            // Arrays of higher rank fall through to the default and stay shared.
            case Array arr when arr.Rank == 1:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(arr.GetValue(i) is { } item ? MapValue(item, map) : null, i);
                return copy;
            }
            // Matches exactly List<T>; an instance of a class derived from it is shared.
            case IList list when value.GetType().IsGenericType &&
                                 value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                // The parameterless constructor: the native program has it wherever such a field is initialised.
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(item == null ? null : MapValue(item, map));
                return copy;
            }
            // Structs arrive boxed and are not looked into, so references within them still point
            // at the source's objects.
            default:
                return value;
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "component assemblies are rooted whole in the native program")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "component assemblies are rooted whole in the native program")]
    private static FieldInfo[] FieldsOf(Type t)
    {
        if (fieldCache.TryGetValue(t, out var fields)) return fields;
        var list = new List<FieldInfo>();
        // Walks up the bases with DeclaredOnly because GetFields on a derived type leaves out
        // private fields of its bases.
        for (var cur = t; cur != null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
        {
            // Stopping here keeps the lifecycle flags and routine list of the new instance; owner
            // and enabled were already set in CopyTree.
            if (cur == typeof(Behaviour)) break;
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NotCopiedAttribute), false)) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                // The declared type decides, not the value: a dictionary held in an IDictionary
                // field passes this filter and is shared.
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string) && !IsCopyable(f.FieldType) &&
                    IsRuntimeCache(f.FieldType)) continue;
                list.Add(f);
            }
        }
        // If two threads build the list for a type at once, both return the array that was stored
        // first.
        return fieldCache.GetOrAdd(t, list.ToArray());
    }

    private static bool IsRuntimeCache(Type t)
    {
        if (!t.IsGenericType) return false;
        var d = t.GetGenericTypeDefinition();
        return d == typeof(Dictionary<,>) || d == typeof(HashSet<>) || d == typeof(Queue<>) || d == typeof(Stack<>);
    }

    private static bool IsCopyable(Type t) =>
        t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));
}

/// <summary>The field is runtime state: an instantiated copy keeps its own fresh value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;
