using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using ScriptRuntime.Interop;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Hosting;

/// <summary>
/// Decides which referenced host members get a direct stub: those that plain C# can call with the
/// same meaning as the runtime's own path. Everything else keeps the runtime's path, and the
/// reason goes into the generated file as a comment.
/// </summary>
internal static class BindingFilter
{
    /// <summary>Why the method or constructor gets no stub, or null when it gets one.</summary>
    public static string? Problem(HostMethod hm)
    {
        var m = hm.Method;
        var decl = m.DeclaringType!;
        if (InvolvesScriptTypes(hm))
            return "instantiated over script types";
        if (hm.IsOpen())
            return "open generic";
        if (decl.IsArray)
            return "array method (the runtime handles arrays itself)";
        if (typeof(Delegate).IsAssignableFrom(decl))
            return "delegate member (the runtime handles delegates itself)";
        if (Redirections.Find(m, virtualCall: true) is not null || Redirections.Find(m, virtualCall: false) is not null)
            return "redirected by the runtime";
        if (IsIntrinsic(m))
            return "an instruction of the interpreter";
        if (!m.IsPublic)
            return "not public";
        if (CSharpNames.Problem(decl) is { } declProblem)
            return "declared by " + declProblem;
        if (m.IsStatic && m.IsVirtual)
            return "static virtual interface member (C# reaches it only through a type parameter)";
        if (m is ConstructorInfo && decl.IsAbstract)
            return "constructor of an abstract class";
        if (m.CallingConvention.HasFlag(CallingConventions.VarArgs))
            return "variable arguments";
        if ((Unusable(m) ?? Unusable(decl)) is { } attribute)
            return attribute;
        if (m is ConstructorInfo && decl.IsDefined(typeof(RequiredMemberAttribute), inherit: true) && !m.IsDefined(typeof(SetsRequiredMembersAttribute)))
            return "the type has required members the constructor does not set";
        if (m is MethodInfo { ReturnType: var rt } && rt != typeof(void))
        {
            if (rt.IsByRef)
                return "returns by reference";
            if (CSharpNames.Problem(rt) is { } returnProblem)
                return "returns " + returnProblem;
            if (Unusable(rt) is { } returnAttribute)
                return "returns a type that is " + returnAttribute;
        }
        foreach (var p in m.GetParameters())
        {
            if (CSharpNames.Problem(p.ParameterType) is { } parameterProblem)
                return $"parameter {p.Name} is {parameterProblem}";
            if (Unusable(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType) is { } parameterAttribute)
                return $"parameter {p.Name} has a type that is {parameterAttribute}";
        }
        return null;
    }

    /// <summary>Why the field gets no accessors, or null when it gets them.</summary>
    public static string? Problem(HostField hf)
    {
        var f = hf.Field;
        var decl = f.DeclaringType!;
        if (InvolvesScriptTypes(hf.Type))
            return "of a script type";
        if (decl.ContainsGenericParameters || hf.Type.IsOpen)
            return "open generic";
        if (!f.IsPublic)
            return "not public";
        if (f.IsLiteral)
            return "a constant";
        if (f.IsInitOnly)
            return "read-only (C# cannot write it, the runtime's path can)";
        if (CSharpNames.Problem(decl) is { } declProblem)
            return "declared by " + declProblem;
        if (CSharpNames.Problem(f.FieldType) is { } typeProblem)
            return "of " + typeProblem;
        if ((Unusable(f) ?? Unusable(decl) ?? Unusable(f.FieldType)) is { } attribute)
            return attribute;
        return null;
    }

    /// <summary>Members the translator turns into instructions of its own (Execution/Intrinsics.cs);
    /// a stub for them would never be called.</summary>
    private static bool IsIntrinsic(MethodBase m) =>
        (m.DeclaringType == typeof(object) && m.Name is ".ctor" or nameof(GetType)) ||
        (m.DeclaringType == typeof(Math) && m.Name == nameof(Math.Sqrt));

    /// <summary>Attributes that make a call in C# mean something else or not compile cleanly:
    /// calls of conditional methods vanish from a build without the symbol, obsolete and
    /// experimental members warn, preview features and compiler features need opting in, and
    /// unmanaged entry points cannot be called from managed code.</summary>
    private static string? Unusable(MemberInfo member)
    {
        if (member.IsDefined(typeof(ConditionalAttribute), inherit: false))
            return "conditional (C# would leave the call out)";
        if (member.IsDefined(typeof(ObsoleteAttribute), inherit: false))
            return "obsolete";
        if (member.IsDefined(typeof(ExperimentalAttribute), inherit: false))
            return "experimental";
        if (member.IsDefined(typeof(RequiresPreviewFeaturesAttribute), inherit: false))
            return "a preview feature";
        if (member.IsDefined(typeof(CompilerFeatureRequiredAttribute), inherit: false))
            return "marked as needing a compiler feature";
        if (member.IsDefined(typeof(UnmanagedCallersOnlyAttribute), inherit: false))
            return "callable from unmanaged code only";
        return null;
    }

    private static bool InvolvesScriptTypes(HostMethod hm) =>
        InvolvesScriptTypes(hm.DeclaringType) || hm.MethodArgs.Any(InvolvesScriptTypes) ||
        hm.Params.Any(InvolvesScriptTypes) || InvolvesScriptTypes(hm.Return);

    private static bool InvolvesScriptTypes(RtType t) => t switch
    {
        ScriptType or NullableScriptType => true,
        HostType h => h.GenericArgs.Any(InvolvesScriptTypes),
        _ => t.ElementType is { } e && InvolvesScriptTypes(e),
    };

    private static bool IsOpen(this HostMethod hm) =>
        hm.Method.ContainsGenericParameters || hm.DeclaringType.IsOpen || hm.MethodArgs.Any(a => a.IsOpen) ||
        hm.Params.Any(p => p.IsOpen) || hm.Return.IsOpen;
}
