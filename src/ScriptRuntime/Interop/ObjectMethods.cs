/*
 * Answers object's virtual methods for script objects on behalf of host code. ToString, Equals and
 * GetHashCode look up the script type's HostOverrides and run a hit in the interpreter of that
 * type's domain. ValueEquals and ValueHash need no script code: they walk InstanceFields, whose
 * order matches the slots in Fields, and must stay in step with each other.
 */
using System.Reflection;
using ScriptRuntime.Execution;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Interop;

/// <summary>Object's virtual methods on script objects, as host code calls them: the script's
/// override when there is one (null otherwise, so the caller applies the default).</summary>
internal static class ObjectMethods
{
    private static readonly MethodBase ObjectToString = typeof(object).GetMethod(nameof(object.ToString))!;
    /// <summary>
    /// The parameter list picks the instance method; by name alone the lookup would be ambiguous
    /// with the static Equals(object, object).
    /// </summary>
    private static readonly MethodBase ObjectEquals = typeof(object).GetMethod(nameof(object.Equals), new[] { typeof(object) })!;
    private static readonly MethodBase ObjectGetHashCode = typeof(object).GetMethod(nameof(object.GetHashCode))!;

    public static string? ToString(IScriptObject o) =>
        Override(o, ObjectToString) is { } m ? (string?)Run(o, m, Array.Empty<object?>()) : null;

    public static bool? Equals(IScriptObject o, object? other) =>
        Override(o, ObjectEquals) is { } m ? (bool)Run(o, m, new[] { other })! : null;

    public static int? GetHashCode(IScriptObject o) =>
        Override(o, ObjectGetHashCode) is { } m ? (int)Run(o, m, Array.Empty<object?>())! : null;

    private static ScriptMethod? Override(IScriptObject o, MethodBase method) =>
        o.ScriptType.HostOverrides.TryGetValue(method, out var m) ? m : null;

    private static object? Run(IScriptObject o, ScriptMethod m, object?[] args) =>
        Interpreter.Current(o.ScriptType.Module.Domain).InvokeFromHost(m, o, args);

    /// <summary>ValueType.Equals for script structs without an override: field by field.</summary>
    public static bool ValueEquals(IScriptObject a, object? b)
    {
        if (b is not IScriptObject o || !ReferenceEquals(o.ScriptType, a.ScriptType))
            return false;
        var fields = a.ScriptType.InstanceFields;
        for (int i = 0; i < fields.Length; i++)
        {
            var t = fields[i].Type;
            // Both arguments are typed object, so this binds to object.Equals(object, object),
            // which accepts nulls, and not to the overload above.
            if (!Equals(Values.Box(t, a.Fields[i]), Values.Box(t, o.Fields[i])))
                return false;
        }
        return true;
    }

    public static int ValueHash(IScriptObject a)
    {
        // Boxes the same fields as ValueEquals, so equal structs hash alike. HashCode is seeded
        // per process, so the result must not be stored.
        var h = new HashCode();
        var fields = a.ScriptType.InstanceFields;
        for (int i = 0; i < fields.Length; i++)
            h.Add(Values.Box(fields[i].Type, a.Fields[i]));
        return h.ToHashCode();
    }
}
