using System.Collections.Concurrent;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Interop;

/// <summary>System.Type objects for script code: host types are themselves; script types get a
/// <see cref="ScriptTypeInfo"/> (one per type) that reports the script's names and members.</summary>
internal static class ScriptReflection
{
    private static readonly ConcurrentDictionary<RtType, Type> Types = new();

    public static Type TypeOf(RtType type) => type switch
    {
        HostType h => h.Type,
        NullableScriptType => typeof(Nullable<>),
        ScriptType { IsEnum: true } e when e.Erased.IsEnum => e.Erased,
        ScriptType st => Types.GetOrAdd(st, t => new ScriptTypeInfo((ScriptType)t)),
        SzArrayType a when a.Element is ScriptType => Types.GetOrAdd(a, t => new ScriptTypeInfo((ScriptType)((SzArrayType)t).Element, isArray: true)),
        _ => type.Erased,
    };

    /// <summary>The runtime type handle of a type as script code sees it (ldtoken, refanytype):
    /// a script type's is that of its marker type (see <see cref="ScriptTypeHandles"/>).</summary>
    public static RuntimeTypeHandle HandleOf(RtType type) =>
        TypeOf(type) is ScriptTypeInfo info ? info.TypeHandle : type.Erased.TypeHandle;

    /// <summary>object.GetType() as script code sees it.</summary>
    public static Type GetTypeOf(object o) => o switch
    {
        IScriptObject so => TypeOf(so.ScriptType),
        Array a when a.GetType().IsSZArray && Execution.Arrays.ScriptElementTypes.TryGetValue(a, out var element) && element is ScriptType st =>
            Types.GetOrAdd(st.Module.Domain.Types.ArrayOf(st), _ => new ScriptTypeInfo(st, isArray: true)),
        _ => o.GetType(),
    };
}
