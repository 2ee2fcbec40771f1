/*
 * Copies a scene object hierarchy in two passes. CopyObjects first builds the copies of objects
 * and components and records each original with its copy in a map; CopySettings then fills the
 * component fields by reflection, with CopyValue redirecting references through that map. The
 * passes cannot be merged, because a field may point at something later in the hierarchy that
 * would not be mapped yet. Both passes skip destroyed objects and components, and the caller
 * receives the finished map.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Gloam.Engine.Core;

/// <summary>
/// Deep copies of object hierarchies. Every setting of every component is copied; references to
/// objects and components inside the copied hierarchy are remapped to their copies, references
/// outside it are kept, and assets are shared.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Holds the reflected field list per component type, so the attribute lookups are not repeated
    /// for each copy. Callers get the cached array itself and must not alter it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>Copies <paramref name="original"/> as a detached template hierarchy (not yet in any world).</summary>
    public static SceneObject CopyDetached(SceneObject original, out Dictionary<object, object> map)
    {
        // Keys compare by reference, so two originals stay distinct even if their type overrides
        // Equals.
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject copy = CopyObjects(original, null, map);
        CopySettings(original, map);
        return copy;
    }

    private static SceneObject CopyObjects(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        SceneObject dst = ObjectTemplate.CreateObject(src.Name, parent);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.activeSelf = src.activeSelf;
        dst.LocalPosition = src.LocalPosition;
        dst.LocalRotation = src.LocalRotation;
        dst.LocalScale = src.LocalScale;
        map[src] = dst;
        foreach (Component c in src.components)
        {
            if (c.destroyed) continue;
            // Needs a public parameterless constructor on the component's runtime type. The host
            // and enabled state are set by hand because Fields stops short of Component; writing
            // the enabled field directly also bypasses the property's lifecycle refresh.
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            cc.host = dst;
            cc.enabled = c.enabled;
            dst.components.Add(cc);
            map[c] = cc;
        }
        foreach (SceneObject child in src.children)
            if (!child.destroyed) CopyObjects(child, dst, map);
        return dst;
    }

    private static void CopySettings(SceneObject src, Dictionary<object, object> map)
    {
        foreach (Component c in src.components)
        {
            if (c.destroyed || !map.TryGetValue(c, out object? target)) continue;
            foreach (FieldInfo f in Fields(c.GetType()))
                f.SetValue(target, CopyValue(f.GetValue(c), map));
        }
        foreach (SceneObject child in src.children)
            if (!child.destroyed) CopySettings(child, map);
    }

    /// <summary>The fields a copy carries: public ones and those marked as settings, up to <see cref="Component"/>.</summary>
    internal static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Climbs from the derived type with DeclaredOnly, since reflection does not return a base
        // class's private fields from a derived type. Stopping at Component leaves bookkeeping
        // such as created, started and updateIndex at a new instance's values.
        for (Type? k = t; k != null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
        {
            foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly fields keep what the copy's constructor gave them.
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsDefined(typeof(NotCopiedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SettingAttribute))) list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>
    /// Scene references and assets are settled before the general cases, so they are never copied
    /// field by field. Copied containers are not entered in the map: two fields sharing one list
    /// end up with a list each.
    /// </summary>
    internal static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject eo: return map.TryGetValue(eo, out object? mapped) ? mapped : eo;
            case IAsset: return value;
            case EventHook hook: return hook.CloneRemapped(v => v != null && map.TryGetValue(v, out object? m) ? m : v);
            case Delegate: return value;
        }
        Type type = value.GetType();
        // The boxed value is returned whole, so references held inside a struct are not remapped.
        if (type.IsValueType) return value;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            foreach (object? item in src) copy.Add(CopyValue(item, map));
            return copy;
        }
        // Plain classes are deep-copied only when marked serializable and publicly constructible
        // without arguments; other instances are shared. Unlike in Fields, private fields count
        // here without a setting mark.
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) != null)
        {
            object copy = Activator.CreateInstance(type)!;
            foreach (FieldInfo f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (f.IsInitOnly) continue;
                f.SetValue(copy, CopyValue(f.GetValue(value), map));
            }
            return copy;
        }
        return value;
    }
}
