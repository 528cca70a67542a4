using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Execution;

/// <summary>Chooses the method a host call by name means: static or instance, the argument
/// count, then the overload whose parameter types accept the arguments.</summary>
internal static class MethodSelector
{
    public static ScriptMethod? Select(ScriptType type, string name, bool hasInstance, object?[] args)
    {
        if (type.GenericParamCount > 0)
            return null;
        var candidates = type.Methods.Where(m => m.Name == name && m.IsStatic != hasInstance && m.GenericParamCount == 0 &&
            m.Params.Length == args.Length && !m.IsAbstract).ToList();
        if (candidates.Count <= 1)
            return candidates.FirstOrDefault();
        return candidates.FirstOrDefault(m => m.Params.Zip(args).All(p => Accepts(p.First, p.Second))) ?? candidates[0];
    }

    private static bool Accepts(RtType type, object? arg) => arg switch
    {
        null => !type.IsValueType,
        _ when type.Kind is SlotKind.I4 or SlotKind.I8 => arg is IConvertible && arg is not string && arg is not double && arg is not float,
        _ when type.Kind == SlotKind.R8 => arg is IConvertible && arg is not string,
        _ => type.IsInstance(arg),
    };
}
