/*
 * Copies a scene object and everything below it in two passes. CopyTree builds the new hierarchy
 * and records each source object, transform and component with its copy in a map; CopyFields then
 * copies field values, swapping references found in that map. The map must be complete first,
 * since a field may point at something later in the tree. Both passes run inside a scene build of
 * the World, so lifecycle callbacks wait until Clone refreshes the finished copy.
 */
using System.Reflection;

namespace Engine;

/// <summary>
/// Clones scene object trees: the same names, active flags, transforms and component field values,
/// with references to objects and components inside the cloned tree pointed at their copies.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Given a component, clones its whole scene object and returns the component's counterpart
    /// from the map.
    /// </summary>
    public static EngineObject Clone(EngineObject original, Transform? parent)
    {
        var sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"cannot clone a {original.GetType().Name}"),
        };
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var world = World.Current;
        world.BeginSceneBuild();
        GameObject copy;
        try
        {
            copy = CopyTree(sourceRoot, parent, map);
            foreach (var (from, to) in map)
                if (from is Component fc && to is Component tc) CopyFields(fc, tc, map);
        }
        finally
        {
            // No roots are passed, so this only lowers the build count; the finally keeps a failed
            // copy from leaving lifecycle steps suspended.
            world.EndSceneBuild([]);
        }
        world.RefreshActive(copy);
        return original is GameObject ? copy : (EngineObject)map[original];
    }

    static GameObject CopyTree(GameObject source, Transform? parent, Dictionary<object, object> map)
    {
        var go = new GameObject(source.name, source.transform.GetType());
        map[source] = go;
        map[source.transform] = go.transform;
        if (parent != null) go.transform.SetParent(parent, worldPositionStays: false);
        if (!source.activeSelf) go.SetActive(false);
        // Index 0 is the transform, which the constructor above already created with the source's
        // type.
        for (int i = 1; i < source.components.Count; i++)
        {
            var c = source.components[i];
            var nc = GameObject.CreateComponent(c.GetType());
            go.AttachComponent(nc, runLifecycle: false);
            map[c] = nc;
        }
        foreach (var child in source.transform.children) CopyTree(child.gameObject, go.transform, map);
        return go;
    }

    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
        {
            var v = f.GetValue(from);
            // A reference to something outside the cloned tree is not in the map and is kept
            // unchanged.
            if (v is EngineObject eo && map.TryGetValue(eo, out var mapped)) v = mapped;
            f.SetValue(to, v);
        }
    }

    /// <summary>The instance fields a clone copies: every field of the component types below the
    /// engine's own base classes, plus the engine fields that hold user-visible state.</summary>
    static FieldInfo[] FieldsOf(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Walks the base classes one by one because GetFields on a derived type leaves out
            // their private fields.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly && f.FieldType.IsGenericType) continue; // own collections stay fresh
                    // SetParent has already linked the copy; copying these would tie it to the
                    // source's parent and children.
                    if (t == typeof(Transform) && f.Name is "children" or "parentValue") continue;
                    list.Add(f);
                }
            }
            return fieldCache[type] = list.ToArray();
        }
    }
}
