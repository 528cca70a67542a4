using System.Reflection;
using ScriptRuntime.Interop;

namespace ScriptRuntime.TypeSystem;

/// <summary>Compares dispatch keys: script methods by identity, host methods by their handle and
/// declaring type (reflection hands out different objects for the same member).</summary>
internal sealed class MethodKeyComparer : IEqualityComparer<object>
{
    public static readonly MethodKeyComparer Instance = new();

    bool IEqualityComparer<object>.Equals(object? x, object? y) => Equals(x, y);

    public new bool Equals(object? x, object? y)
    {
        if (ReferenceEquals(x, y))
            return true;
        if (x is MethodBase a && y is MethodBase b)
            return a.MethodHandle == b.MethodHandle && a.DeclaringType == b.DeclaringType;
        return false;
    }

    public int GetHashCode(object obj) => obj is MethodBase m
        ? HashCode.Combine(m.MethodHandle.Value, m.DeclaringType)
        : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj);

    /// <summary>The reflection object whose reflected type is its declaring type.</summary>
    public static MethodBase Canonical(MethodBase m) =>
        m.DeclaringType is { } t && m.ReflectedType != t
            ? MethodBase.GetMethodFromHandle(m.MethodHandle, t.TypeHandle)!
            : m;
}
