using System.Runtime.CompilerServices;
using ScriptRuntime.Execution;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Interop;

/// <summary>The target of a host delegate bound to a script method: the method and its
/// instance. One closure per (instance, method), so that delegates to the same target compare
/// equal (event removal).</summary>
public sealed class ScriptClosure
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

    /// <summary>True when arguments can go into slots as they are: script structs need a copy of
    /// their own, which the boxed path makes.</summary>
    private bool Direct => _direct ??= !Method.Params.Any(p => p.Kind == SlotKind.ScriptStruct);

    private bool? _direct;

    private Slot Run(in Slot a0, in Slot a1, int n) => Interpreter.Current(Domain).RunDirect(Method, Target, a0, a1, n);

    private static Slot ToSlot<A>(A value)
    {
        Slot s = default;
        SlotAccess<A>.Write(ref s, value);
        return s;
    }

    private R Result<R>(Slot r) => Method.Return.Kind == SlotKind.ScriptStruct ? (R)Values.ToHost(Method.Return, r)! : SlotAccess<R>.Read(ref r);

    // Delegate bodies by shape: a host delegate of any type with a matching signature is bound to
    // one of these (closed over the closure), so delegates compare, combine and remove as usual.
    // Up to two arguments go straight into slots (no argument array, no boxing).
    public void Action0() => Run(default, default, 0);
    public void Action1<A>(A a)
    {
        if (Direct) Run(ToSlot(a), default, 1); else Invoke(new object?[] { a });
    }
    public void Action2<A, B>(A a, B b)
    {
        if (Direct) Run(ToSlot(a), ToSlot(b), 2); else Invoke(new object?[] { a, b });
    }
    public void Action3<A, B, C>(A a, B b, C c) => Invoke(new object?[] { a, b, c });
    public void Action4<A, B, C, D>(A a, B b, C c, D d) => Invoke(new object?[] { a, b, c, d });
    public void Action5<A, B, C, D, E>(A a, B b, C c, D d, E e) => Invoke(new object?[] { a, b, c, d, e });
    public void Action6<A, B, C, D, E, F>(A a, B b, C c, D d, E e, F f) => Invoke(new object?[] { a, b, c, d, e, f });
    public R Func0<R>() => Result<R>(Run(default, default, 0));
    public R Func1<A, R>(A a) => Direct ? Result<R>(Run(ToSlot(a), default, 1)) : (R)Invoke(new object?[] { a })!;
    public R Func2<A, B, R>(A a, B b) => Direct ? Result<R>(Run(ToSlot(a), ToSlot(b), 2)) : (R)Invoke(new object?[] { a, b })!;
    public R Func3<A, B, C, R>(A a, B b, C c) => (R)Invoke(new object?[] { a, b, c })!;
    public R Func4<A, B, C, D, R>(A a, B b, C c, D d) => (R)Invoke(new object?[] { a, b, c, d })!;
    public R Func5<A, B, C, D, E, R>(A a, B b, C c, D d, E e) => (R)Invoke(new object?[] { a, b, c, d, e })!;
    public R Func6<A, B, C, D, E, F, R>(A a, B b, C c, D d, E e, F f) => (R)Invoke(new object?[] { a, b, c, d, e, f })!;
}
