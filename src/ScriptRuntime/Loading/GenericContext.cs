using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Loading;

/// <summary>The generic arguments in force while decoding a signature: those of the enclosing
/// type instance (!n) and of the method instance (!!n). Empty arrays leave placeholders.</summary>
internal readonly record struct GenericContext(RtType[] TypeArgs, RtType[] MethodArgs)
{
    public static readonly GenericContext Empty = new(Array.Empty<RtType>(), Array.Empty<RtType>());
}
