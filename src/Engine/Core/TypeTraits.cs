using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// What the frame loop needs to know about a behaviour type, found once per type: its execution
/// order and which per-frame methods it overrides, so that empty ones are never called.
/// </summary>
internal sealed class TypeTraits
{
    static readonly ConcurrentDictionary<Type, TypeTraits> cache = new();

    public int Order { get; }
    public bool HasUpdate { get; }
    public bool HasLateUpdate { get; }
    public bool HasFixedUpdate { get; }

    TypeTraits(Type type)
    {
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
    }

    public static TypeTraits Of(Type type) => cache.GetOrAdd(type, t => new TypeTraits(t));

    static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
