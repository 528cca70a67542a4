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
        TakesThis = !method.IsStatic;
    }

    /// <summary>The method is an instance method: the target is its first argument.</summary>
    internal bool TakesThis { get; }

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
        if (Direct<A>.Slots && TakesDirect(1, result: false)) Interpreter.Current(Domain).InvokeDirect<A, NoResult, NoResult>(this, 1, a, default);
        else Invoke(new object?[] { a });
    }
    public void Action2<A, B>(A a, B b)
    {
        if (Direct<A>.Slots && Direct<B>.Slots && TakesDirect(2, result: false)) Interpreter.Current(Domain).InvokeDirect<A, B, NoResult>(this, 2, a, b);
        else Invoke(new object?[] { a, b });
    }
    public void Action3<A, B, C>(A a, B b, C c) => Invoke(new object?[] { a, b, c });
    public void Action4<A, B, C, D>(A a, B b, C c, D d) => Invoke(new object?[] { a, b, c, d });
    public void Action5<A, B, C, D, E>(A a, B b, C c, D d, E e) => Invoke(new object?[] { a, b, c, d, e });
    public void Action6<A, B, C, D, E, F>(A a, B b, C c, D d, E e, F f) => Invoke(new object?[] { a, b, c, d, e, f });
    public R Func0<R>() => Direct<R>.Slots && TakesDirect(0, result: true) ? Interpreter.Current(Domain).InvokeDirect<NoResult, NoResult, R>(this, 0, default, default)
        : (R)Invoke(Array.Empty<object?>())!;
    public R Func1<A, R>(A a) => Direct<A>.Slots && Direct<R>.Slots && TakesDirect(1, result: true)
        ? Interpreter.Current(Domain).InvokeDirect<A, NoResult, R>(this, 1, a, default)
        : (R)Invoke(new object?[] { a })!;
    public R Func2<A, B, R>(A a, B b) => Direct<A>.Slots && Direct<B>.Slots && Direct<R>.Slots && TakesDirect(2, result: true)
        ? Interpreter.Current(Domain).InvokeDirect<A, B, R>(this, 2, a, b)
        : (R)Invoke(new object?[] { a, b })!;

    /// <summary>The method's translated body, kept here after the first direct call so that
    /// later calls go straight to it.</summary>
    internal CompiledBody? Body;

    /// <summary>What <see cref="DirectParams"/> and <see cref="DirectResult"/> found, worked out on
    /// the first call: bit 0 set once known, bit 1 parameters direct, bit 2 result direct.</summary>
    private int _direct;

    /// <summary>The callback of <paramref name="count"/> arguments (and a result when
    /// <paramref name="result"/>) may go through slots directly.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TakesDirect(int count, bool result)
    {
        int direct = _direct;
        if (direct == 0)
            _direct = direct = 1 | (DirectParams(Method.Params.Length) ? 2 : 0) | (DirectResult() ? 4 : 0);
        return (direct & 2) != 0 && Method.Params.Length == count && (!result || (direct & 4) != 0);
    }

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

    /// <summary>Whether a slot holds values of <typeparamref name="T"/> as they are, found once per type.</summary>
    private static class Direct<T>
    {
        public static readonly bool Slots = SlotForms.HeldAsIs(typeof(T));
    }
    public R Func3<A, B, C, R>(A a, B b, C c) => (R)Invoke(new object?[] { a, b, c })!;
    public R Func4<A, B, C, D, R>(A a, B b, C c, D d) => (R)Invoke(new object?[] { a, b, c, d })!;
    public R Func5<A, B, C, D, E, R>(A a, B b, C c, D d, E e) => (R)Invoke(new object?[] { a, b, c, d, e })!;
    public R Func6<A, B, C, D, E, F, R>(A a, B b, C c, D d, E e, F f) => (R)Invoke(new object?[] { a, b, c, d, e, f })!;
}

/// <summary>Stands for the missing argument or result of a direct host callback with fewer of them.</summary>
internal struct NoResult { }
