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

    /// <summary>Runs the script method with host arguments.</summary>
    public object? Invoke(object?[] args) =>
        Interpreter.Current(Domain).InvokeFromHost(Method, Target, args);

    // Delegate bodies by shape: a host delegate of any type with a matching signature is bound to
    // one of these (closed over the closure), so delegates compare, combine and remove as usual.
    public void Action0() => Invoke(Array.Empty<object?>());
    public void Action1<A>(A a) => Invoke(new object?[] { a });
    public void Action2<A, B>(A a, B b) => Invoke(new object?[] { a, b });
    public void Action3<A, B, C>(A a, B b, C c) => Invoke(new object?[] { a, b, c });
    public void Action4<A, B, C, D>(A a, B b, C c, D d) => Invoke(new object?[] { a, b, c, d });
    public void Action5<A, B, C, D, E>(A a, B b, C c, D d, E e) => Invoke(new object?[] { a, b, c, d, e });
    public void Action6<A, B, C, D, E, F>(A a, B b, C c, D d, E e, F f) => Invoke(new object?[] { a, b, c, d, e, f });
    public R Func0<R>() => (R)Invoke(Array.Empty<object?>())!;
    public R Func1<A, R>(A a) => (R)Invoke(new object?[] { a })!;
    public R Func2<A, B, R>(A a, B b) => (R)Invoke(new object?[] { a, b })!;
    public R Func3<A, B, C, R>(A a, B b, C c) => (R)Invoke(new object?[] { a, b, c })!;
    public R Func4<A, B, C, D, R>(A a, B b, C c, D d) => (R)Invoke(new object?[] { a, b, c, d })!;
    public R Func5<A, B, C, D, E, R>(A a, B b, C c, D d, E e) => (R)Invoke(new object?[] { a, b, c, d, e })!;
    public R Func6<A, B, C, D, E, F, R>(A a, B b, C c, D d, E e, F f) => (R)Invoke(new object?[] { a, b, c, d, e, f })!;
}
