using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Reflection.Emit;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Interop;

/// <summary>Makes host delegates for script code: a host method is bound directly; a script
/// method gets a generated body per delegate type that forwards to a <see cref="ScriptClosure"/>.</summary>
internal static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, DynamicMethod> Forwarders = new();

    /// <summary>The host delegate type that stands for a delegate type of the script.</summary>
    public static Type HostDelegateType(RtType type)
    {
        if (type is HostType h)
            return h.Type;
        var st = (ScriptType)type;
        var invoke = st.FindMethods("Invoke").FirstOrDefault()
            ?? throw new BadImageFormatException($"delegate type {st.FullName} has no Invoke method");
        var types = invoke.Params.Select(p => p.Erased).Append(invoke.Return.Kind == SlotKind.Void ? typeof(void) : invoke.Return.Erased).ToArray();
        return Expression.GetDelegateType(types);
    }

    public static Delegate Create(Type delegateType, object? target, RtMethod? method, ScriptDomain domain)
    {
        switch (method)
        {
            case HostMethod hm:
                var mi = (MethodInfo)hm.Method;
                // A delegate would call a checked reflection member past its check.
                domain.Configuration.Gate?.CheckDelegateTarget(mi);
                return mi.IsStatic ? Delegate.CreateDelegate(delegateType, target, mi) : Delegate.CreateDelegate(delegateType, target, mi);
            case ScriptMethod sm:
                var closure = ScriptClosure.For(domain, sm, sm.IsStatic ? null : target);
                if (domain.Configuration.Delegates.ConverterFor(delegateType) is { } converter)
                    return closure.Converted(delegateType, () => converter.Convert(Bind(converter.Shape, closure)));
                return Bind(delegateType, closure);
            default:
                throw ScriptErrors.Invalid(null, "delegate constructed without a method");
        }
    }

    /// <summary>The runtime's own callback of a delegate type over a script method.</summary>
    private static Delegate Bind(Type delegateType, ScriptClosure closure) =>
        Body(delegateType) is { } body
            ? Delegate.CreateDelegate(delegateType, closure, body)
            : ScriptOnly(delegateType).CreateDelegate(delegateType, closure);

    private static readonly ConcurrentDictionary<Type, MethodInfo> Bodies = new();

    /// <summary>The <see cref="ScriptClosure"/> method of the delegate type's shape; delegates with
    /// by-reference parameters get a forwarder of their own.</summary>
    private static MethodInfo? Body(Type delegateType) => Bodies.GetOrAdd(delegateType, t =>
    {
        var invoke = t.GetMethod("Invoke")!;
        var ps = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        bool isVoid = invoke.ReturnType == typeof(void);
        if (ps.Length <= 6 && !ps.Any(p => p.IsByRef || p.IsPointer || p.IsByRefLike) && !invoke.ReturnType.IsByRef && !invoke.ReturnType.IsByRefLike)
        {
            var shape = typeof(ScriptClosure).GetMethod((isVoid ? "Action" : "Func") + ps.Length)!;
            var args = isVoid ? ps : ps.Append(invoke.ReturnType).ToArray();
            return args.Length == 0 ? shape : shape.MakeGenericMethod(args);
        }
        return null!;
    });

    private static readonly ConcurrentDictionary<Type, DynamicMethod> ScriptOnlyBodies = new();

    /// <summary>For shapes without a closure method (by-reference parameters): script code calls
    /// such delegates directly through their closure; a host caller gets a clear error.</summary>
    private static DynamicMethod ScriptOnly(Type delegateType) => ScriptOnlyBodies.GetOrAdd(delegateType, t =>
    {
        var invoke = t.GetMethod("Invoke")!;
        var dm = new DynamicMethod("script-only:" + t.Name, invoke.ReturnType,
            new[] { typeof(ScriptClosure) }.Concat(invoke.GetParameters().Select(p => p.ParameterType)).ToArray(), typeof(DelegateFactory).Module, true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldstr, $"a script delegate of type {t.Name} cannot be invoked from host code");
        il.Emit(OpCodes.Newobj, typeof(NotSupportedException).GetConstructor(new[] { typeof(string) })!);
        il.Emit(OpCodes.Throw);
        return dm;
    });
}
