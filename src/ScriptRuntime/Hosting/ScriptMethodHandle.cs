using ScriptRuntime.Execution;
using ScriptRuntime.Interop;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Hosting;

/// <summary>
/// A script method found once by name and parameter count, to be called many times from host
/// code (companions forward engine callbacks through these). The typed Invoke forms read and
/// write interpreter slots directly, so a call allocates nothing.
/// </summary>
public sealed class ScriptMethodHandle
{
    private readonly ScriptMethod _method;
    private readonly ScriptDomain _domain;

    internal ScriptMethodHandle(ScriptDomain domain, ScriptMethod method)
    {
        _domain = domain;
        _method = method;
    }

    /// <summary>The method's name.</summary>
    public string Name => _method.Name;

    /// <summary>Its number of parameters (without the instance).</summary>
    public int ParameterCount => _method.Params.Length;

    /// <summary>The full name of the script type that declares it.</summary>
    public string DeclaringTypeName => _method.Owner.FullName;

    internal ScriptMethod Method => _method;

    /// <summary>Calls the method without arguments; the result is dropped.</summary>
    public void Invoke(object? instance) =>
        Interpreter.Current(_domain).InvokeDirect<NoResult, NoResult, NoResult>(_method, instance, 0, default, default);

    /// <summary>Calls the method with one argument; the result is dropped.</summary>
    public void Invoke<T1>(object? instance, T1 arg) =>
        Interpreter.Current(_domain).InvokeDirect<T1, NoResult, NoResult>(_method, instance, 1, arg, default);

    /// <summary>Calls the method with two arguments; the result is dropped.</summary>
    public void Invoke<T1, T2>(object? instance, T1 arg1, T2 arg2) =>
        Interpreter.Current(_domain).InvokeDirect<T1, T2, NoResult>(_method, instance, 2, arg1, arg2);

    /// <summary>Calls the method without arguments and returns its result as <typeparamref name="TResult"/>.</summary>
    public TResult Call<TResult>(object? instance) =>
        Interpreter.Current(_domain).InvokeDirect<NoResult, NoResult, TResult>(_method, instance, 0, default, default);

    /// <summary>Calls the method with one argument and returns its result.</summary>
    public TResult Call<T1, TResult>(object? instance, T1 arg) =>
        Interpreter.Current(_domain).InvokeDirect<T1, NoResult, TResult>(_method, instance, 1, arg, default);

    /// <summary>Calls the method with host values (boxed as needed) and returns the host form of its result.</summary>
    public object? InvokeWithArguments(object? instance, params object?[] args) =>
        Interpreter.Current(_domain).InvokeFromHost(_method, instance, args ?? Array.Empty<object?>());

    public override string ToString() => _method.ToString() ?? Name;
}
