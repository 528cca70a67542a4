using System.Reflection;

namespace ScriptRuntime.Hosting;

/// <summary>What the sandbox policy adds to its rules: host members that compiled code of another
/// assembly could not reach stay out of reach (the interpreter's stubs skip visibility checks),
/// and members that read or write raw memory need a rule of their own.</summary>
internal static class Accessibility
{
    /// <summary>A public type, or a public or protected type nested in a reachable one.</summary>
    public static bool IsReachable(Type type)
    {
        if (!type.IsNested)
            return type.IsPublic;
        return (type.IsNestedPublic || type.IsNestedFamily || type.IsNestedFamORAssem) && IsReachable(type.DeclaringType!);
    }

    /// <summary>A public or protected member (properties and events through their accessors).</summary>
    public static bool IsReachable(MemberInfo member) => member switch
    {
        MethodBase m => m.IsPublic || m.IsFamily || m.IsFamilyOrAssembly,
        FieldInfo f => f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly,
        PropertyInfo p => p.GetAccessors(nonPublic: true).Any(IsReachable),
        EventInfo e => e.AddMethod is { } add && IsReachable(add),
        Type t => IsReachable(t),
        _ => false,
    };

    /// <summary>True when the member takes, returns or holds an unmanaged or function pointer.</summary>
    public static bool TouchesRawMemory(MemberInfo member) => member switch
    {
        MethodInfo m => m.GetParameters().Any(p => IsRaw(p.ParameterType)) || IsRaw(m.ReturnType),
        ConstructorInfo c => c.GetParameters().Any(p => IsRaw(p.ParameterType)),
        FieldInfo f => IsRaw(f.FieldType),
        PropertyInfo p => IsRaw(p.PropertyType),
        _ => false,
    };

    private static bool IsRaw(Type t)
    {
        while (t.IsByRef || t.IsArray)
            t = t.GetElementType()!;
        return t.IsPointer || t.IsFunctionPointer || t.IsUnmanagedFunctionPointer;
    }
}
