using System.Runtime.CompilerServices;
using ScriptRuntime.Execution;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Interop;

/// <summary>The target of a host delegate bound to a script method: the method and its
/// instance. One closure per (instance, method), so that delegates to the same target compare
/// equal (event removal).</summary>
internal sealed class ScriptClosure
{
    private static readonly ConditionalWeakTable<object, Dictionary<ScriptMethod, ScriptClosure>> ByTarget = new();
    private static readonly ConditionalWeakTable<ScriptMethod, ScriptClosure> Statics = new();

    private ScriptClosure(ScriptDomain domain, ScriptMethod method, object? target)
    {
        Domain = domain;
        Method = method;
        Target = target;
    }

    public ScriptDomain Domain { get; }

    public ScriptMethod Method { get; }

    public object? Target { get; }

    internal static ScriptClosure For(ScriptDomain domain, ScriptMethod method, object? target)
    {
        if (target is null)
            return Statics.GetValue(method, m => new ScriptClosure(domain, m, null));
        var map = ByTarget.GetValue(target, _ => new Dictionary<ScriptMethod, ScriptClosure>());
        lock (map)
        {
            if (!map.TryGetValue(method, out var c))
                map[method] = c = new ScriptClosure(domain, method, target);
            return c;
        }
    }

    private Dictionary<Type, Delegate>? _converted;

    /// <summary>The callback of a converted type over this closure, made once (so that the same
    /// script method handed twice gives equal callbacks, and removal from host lists works).</summary>
    internal Delegate Converted(Type delegateType, Func<Delegate> make)
    {
        lock (this)
        {
            _converted ??= new Dictionary<Type, Delegate>();
            if (!_converted.TryGetValue(delegateType, out var d))
            {
                d = make();
                if (!delegateType.IsInstanceOfType(d))
                    throw new InvalidCastException($"the converter to {delegateType.Name} returned a {d?.GetType().Name ?? "null"}");
                _converted[delegateType] = d;
            }
            return d;
        }
    }

    /// <summary>Runs the script method with host arguments.</summary>
    public object? Invoke(object?[] args) =>
        Interpreter.Current(Domain).InvokeFromHost(Method, Target, args);


    // Delegate bodies by shape: a host delegate of any type with a matching signature is bound to
    // one of these (closed over the closure), so delegates compare, combine and remove as usual.
    public void Action0() => Invoke(Array.Empty<object?>());
    public void Action1<A>(A a)
    {
        if (Direct<A>.Slots && DirectParams(1)) Interpreter.Current(Domain).InvokeDirect<A, NoResult, NoResult>(Method, Target, 1, a, default);
        else Invoke(new object?[] { a });
    }
    public void Action2<A, B>(A a, B b)
    {
        if (Direct<A>.Slots && Direct<B>.Slots && DirectParams(2)) Interpreter.Current(Domain).InvokeDirect<A, B, NoResult>(Method, Target, 2, a, b);
        else Invoke(new object?[] { a, b });
    }
    public void Action3<A, B, C>(A a, B b, C c) => Invoke(new object?[] { a, b, c });
    public void Action4<A, B, C, D>(A a, B b, C c, D d) => Invoke(new object?[] { a, b, c, d });
    public void Action5<A, B, C, D, E>(A a, B b, C c, D d, E e) => Invoke(new object?[] { a, b, c, d, e });
    public void Action6<A, B, C, D, E, F>(A a, B b, C c, D d, E e, F f) => Invoke(new object?[] { a, b, c, d, e, f });
    public R Func0<R>() => Direct<R>.Slots && DirectResult() ? Interpreter.Current(Domain).InvokeDirect<NoResult, NoResult, R>(Method, Target, 0, default, default)
        : (R)Invoke(Array.Empty<object?>())!;
    public R Func1<A, R>(A a) => Direct<A>.Slots && Direct<R>.Slots && DirectParams(1) && DirectResult()
        ? Interpreter.Current(Domain).InvokeDirect<A, NoResult, R>(Method, Target, 1, a, default)
        : (R)Invoke(new object?[] { a })!;
    public R Func2<A, B, R>(A a, B b) => Direct<A>.Slots && Direct<B>.Slots && Direct<R>.Slots && DirectParams(2) && DirectResult()
        ? Interpreter.Current(Domain).InvokeDirect<A, B, R>(Method, Target, 2, a, b)
        : (R)Invoke(new object?[] { a, b })!;

    /// <summary>The script method's parameters take host values as they are (numbers, references;
    /// not structs, which are copied on the way in).</summary>
    private bool DirectParams(int count)
    {
        var ps = Method.Params;
        if (ps.Length != count)
            return false;
        for (int i = 0; i < ps.Length; i++)
        {
            if (ps[i].Kind is not (SlotKind.I4 or SlotKind.I8 or SlotKind.R8 or SlotKind.Ref) || ps[i] is ScriptType { IsEnum: true })
                return false;
        }
        return true;
    }

    private bool DirectResult() => Method.Return.Kind is SlotKind.I4 or SlotKind.I8 or SlotKind.R8 or SlotKind.Ref && Method.Return is not ScriptType { IsEnum: true };

    /// <summary>Host types whose values a slot holds as they are (see <see cref="SlotAccess{T}"/>):
    /// primitives and classes other than script-erased ones.</summary>
    private static class Direct<T>
    {
        public static readonly bool Slots = typeof(T).IsPrimitive || (!typeof(T).IsValueType && !typeof(T).IsPointer);
    }
    public R Func3<A, B, C, R>(A a, B b, C c) => (R)Invoke(new object?[] { a, b, c })!;
    public R Func4<A, B, C, D, R>(A a, B b, C c, D d) => (R)Invoke(new object?[] { a, b, c, d })!;
    public R Func5<A, B, C, D, E, R>(A a, B b, C c, D d, E e) => (R)Invoke(new object?[] { a, b, c, d, e })!;
    public R Func6<A, B, C, D, E, F, R>(A a, B b, C c, D d, E e, F f) => (R)Invoke(new object?[] { a, b, c, d, e, f })!;
}

/// <summary>Stands for the missing argument or result of a direct host callback with fewer of them.</summary>
internal struct NoResult { }
