using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Resolves the component type names written in scene files: a full name ("Shell.Main") or, when
/// unique, a short name ("Main"). Looked up among the loaded assemblies once per name.
/// </summary>
public static class ComponentTypes
{
    static readonly ConcurrentDictionary<string, Type?> cache = new();
    static readonly ConcurrentDictionary<string, Type> registered = new();

    /// <summary>Makes a type known under a name (types from assemblies loaded in unusual ways).</summary>
    public static void Register(string name, Type type) => registered[name] = type;

    public static Type? Resolve(string name)
    {
        if (registered.TryGetValue(name, out var r)) return r;
        return cache.GetOrAdd(name, Find);
    }

    static Type? Find(string name)
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        foreach (var asm in assemblies)
        {
            if (asm.IsDynamic) continue;
            var exact = asm.GetType(name, throwOnError: false);
            if (exact != null && typeof(Component).IsAssignableFrom(exact)) return exact;
        }
        Type? shortMatch = null;
        bool ambiguous = false;
        foreach (var asm in assemblies)
        {
            if (asm.IsDynamic) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (!typeof(Component).IsAssignableFrom(t)) continue;
                if (t.Name == name)
                {
                    ambiguous |= shortMatch != null && shortMatch != t;
                    shortMatch = t;
                }
            }
        }
        return ambiguous ? null : shortMatch;
    }
}
