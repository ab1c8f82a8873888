/*
 * Duplicates a scene subtree in passes whose order matters: CopyObjects builds the object tree,
 * CollectComponents clones the components, RemapFields redirects their references, and only then
 * are the clones told and attached. The passes share one map from originals to twins, which must
 * be complete before fields are rewritten, since a component may refer to anything in the subtree.
 * Field lists found by reflection are cached per type, under a lock.
 */
using System.Collections;
using System.Reflection;

namespace SixTrials.Engine.Core;

/// <summary>
/// Copies a template subtree: objects, local transforms, components and their
/// fields. A field that points into the template is turned to the copy's twin;
/// lists and arrays are copied so copies never share them.
/// </summary>
internal static class TemplateCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static SceneObject Copy(SceneObject template, Transform? parent) => Copy(template, parent, out _);

    public static SceneObject Copy(SceneObject template, Transform? parent, out Dictionary<object, object> map)
    {
        var runtime = template.Runtime;
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        runtime.BeginBatch();
        try
        {
            var copy = CopyObjects(template, parent, map);
            var pairs = new List<(Component from, Component to)>();
            CollectComponents(template, map, pairs);
            // All clones are remapped before the first OnCopied, so a hook may follow a reference
            // to another clone and find its fields redirected already.
            foreach (var (from, to) in pairs) RemapFields(to, map);
            foreach (var (_, to) in pairs) to.OnCopied();
            // Attach after remapping so wakes see the finished copy.
            foreach (var (from, to) in pairs)
            {
                var owner = (SceneObject)map[from.SceneObject];
                owner.AddComponent(to);
            }
            return copy;
        }
        finally { runtime.EndBatch(); }
    }

    private static SceneObject CopyObjects(SceneObject src, Transform? parent, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Runtime, src.Name, parent)
        {
            Tag = src.Tag,
        };
        dst.Layer = src.Layer;
        dst.SetActiveSelfRaw(src.ActiveSelf);
        dst.RefreshHierarchyRaw();
        dst.Transform.CopyLocalFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var child in src.Transform.ChildList) CopyObjects(child.SceneObject, dst.Transform, map);
        return dst;
    }

    private static void CollectComponents(SceneObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        foreach (var c in src.ComponentList)
        {
            // A destroyed component gets no twin, so a field that refers to it keeps pointing at
            // the original.
            if (c.destroyed) continue;
            // Shallow: until RemapFields runs, the clone holds the template's own lists and
            // references.
            var clone = (Component)MemberwiseCloneOf(c);
            clone.ResetForCopy();
            map[c] = clone;
            pairs.Add((c, clone));
        }
        foreach (var child in src.Transform.ChildList) CollectComponents(child.SceneObject, map, pairs);
    }

    /// <summary>
    /// MemberwiseClone is protected, hence the reflection; it copies private fields too and runs no
    /// constructor.
    /// </summary>
    private static readonly MethodInfo memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object MemberwiseCloneOf(object o) => memberwiseClone.Invoke(o, null)!;

    private static void RemapFields(Component target, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(target.GetType()))
        {
            var value = f.GetValue(target);
            if (value == null) continue;
            var mapped = Remap(value, f.FieldType, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(target, mapped);
        }
    }

    private static object? Remap(object value, Type declared, Dictionary<object, object> map)
    {
        // Targets outside the template have no entry and stay as they are: an array of one inner
        // object, one outer object and a null becomes the twin, the same outer object and null.
        if (value is SceneObject or Transform or Component)
            return map.TryGetValue(value, out var twin) ? twin : value;
        if (value is Array arr && arr.GetType().GetElementType() is { } et)
        {
            var copy = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++)
            {
                var v = arr.GetValue(i);
                copy.SetValue(v == null ? null : Remap(v, et, map), i);
            }
            return copy;
        }
        // Only List itself matches, not a subclass. Lists and arrays are not put in the map, so
        // two fields holding the same list get a copy each.
        if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
        {
            var et2 = value.GetType().GetGenericArguments()[0];
            var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
            foreach (var v in list) copy.Add(v == null ? null : Remap(v, et2, map));
            return copy;
        }
        // Other objects, such as dictionaries, are shared with the template, and references inside
        // them or inside structs are not followed.
        return value;
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Reflection does not return a base class's private fields, so each level is read by
            // itself; stopping at Component and Behaviour leaves their own fields out of
            // remapping.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                    if (f.FieldType.IsPrimitive || f.FieldType.IsEnum) continue;
                    list.Add(f);
                }
            }
            cached = list.ToArray();
            fieldCache[type] = cached;
            return cached;
        }
    }
}
