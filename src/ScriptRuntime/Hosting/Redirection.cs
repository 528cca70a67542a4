using ScriptRuntime.Execution;

namespace ScriptRuntime.Hosting;

/// <summary>
/// Replaces a host method when script code calls it. The arguments sit in
/// <c>stack[top - n] .. stack[top - 1]</c> (the instance first, when <paramref name="isInstance"/>);
/// the handler reads and releases them, pushes its result where the first argument was (or
/// nothing for a method without result) and returns the new top.
/// </summary>
/// <param name="context">The calling interpreter: its domain and the helpers a handler uses.</param>
/// <param name="stack">The interpreter's value stack.</param>
/// <param name="top">One past the last argument.</param>
/// <param name="method">The host method called, with the generic arguments the script gave it.</param>
/// <param name="isInstance">True when the method has an instance argument.</param>
public delegate int Redirection(ScriptContext context, Slot[] stack, int top, RedirectedMethod method, bool isInstance);

/// <summary>The host method a redirection stands in for.</summary>
public sealed class RedirectedMethod
{
    internal RedirectedMethod(System.Reflection.MethodBase method, Type[] genericArguments)
    {
        Method = method;
        GenericArguments = genericArguments;
    }

    /// <summary>The method as the host instantiates it (script types erased).</summary>
    public System.Reflection.MethodBase Method { get; }

    /// <summary>The generic arguments as the script wrote them: host types, or script types as
    /// <see cref="Interop.ScriptTypeInfo"/> (test with <see cref="ScriptContext.IsScriptType"/>).</summary>
    public Type[] GenericArguments { get; }

    public override string ToString() => $"{Method.DeclaringType?.Name}.{Method.Name}<{string.Join(", ", GenericArguments.Select(a => a.Name))}>";
}
