using System.Reflection;
using ScriptRuntime.Execution;
using ScriptRuntime.Interop;

namespace ScriptRuntime.Hosting;

/// <summary>
/// Lets the interpreter hold a host value type in its slots and serve the type's common
/// operations (constructors, operators, methods, static properties) through direct
/// implementations the binder registers, instead of the generic host-call path.
/// </summary>
public abstract class ValueTypeBinder
{
    /// <summary>The host value type this binder serves.</summary>
    public abstract Type ValueType { get; }

    internal abstract void RegisterIn(HostConfiguration configuration);
}

/// <summary>A binder for the host value type <typeparamref name="T"/>.</summary>
public abstract class ValueTypeBinder<T> : ValueTypeBinder where T : struct
{
    public sealed override Type ValueType => typeof(T);

    /// <summary>Registers the direct implementations of the type's operations.</summary>
    protected abstract void RegisterOperations(ValueTypeOperations<T> operations);

    /// <summary>The value held in a slot.</summary>
    public static T Read(ref Slot slot) => SlotAccess<T>.Read(ref slot);

    /// <summary>Puts a value into a slot: into the box the slot owns when it has one (a slot that
    /// received a value of this type before), otherwise into a new box.</summary>
    public static void Write(ref Slot slot, in T value) => SlotAccess<T>.Write(ref slot, value);

    internal sealed override void RegisterIn(HostConfiguration configuration) =>
        RegisterOperations(new ValueTypeOperations<T>(configuration));
}

/// <summary>Where a binder registers its operations. An operation's stub finds its arguments in
/// <c>s[b]</c>, <c>s[b + 1]</c>... (an instance method's receiver first, as a pointer to the
/// value) and leaves its result in <c>s[b]</c>.</summary>
public sealed class ValueTypeOperations<T> where T : struct
{
    private const BindingFlags Members = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
    private readonly HostConfiguration _configuration;

    internal ValueTypeOperations(HostConfiguration configuration) => _configuration = configuration;

    /// <summary>Serves the constructor with these parameter types.</summary>
    public ValueTypeOperations<T> Constructor(Type[] parameterTypes, HostStub implementation)
    {
        var ctor = typeof(T).GetConstructor(parameterTypes)
            ?? throw new ArgumentException($"{typeof(T).Name} has no constructor ({string.Join(", ", parameterTypes.Select(p => p.Name))})");
        _configuration.AddDirectCall(ctor, implementation, constructs: true);
        // A constructor called on a variable ("call .ctor" with a pointer to it first) makes the
        // value from the arguments above the pointer and stores it through the pointer.
        int n = parameterTypes.Length;
        _configuration.AddDirectCall(ctor, (s, b) =>
        {
            var target = s[b];
            for (int i = 0; i < n; i++)
                s[b + i] = s[b + i + 1];
            implementation(s, b);
            Pointers.Store(ref target, SlotAccess<T>.Read(ref s[b]));
        }, constructs: false);
        return this;
    }

    /// <summary>Serves the method, operator ("op_Addition") or property accessor ("get_zero") with
    /// this name and these parameter types, declared by <typeparamref name="T"/>.</summary>
    public ValueTypeOperations<T> Method(string name, Type[] parameterTypes, HostStub implementation)
    {
        var method = typeof(T).GetMethods(Members).FirstOrDefault(m => m.Name == name && m.GetParameters().Select(p => p.ParameterType).SequenceEqual(parameterTypes))
            ?? throw new ArgumentException($"{typeof(T).Name} has no method {name}({string.Join(", ", parameterTypes.Select(p => p.Name))})");
        _configuration.AddDirectCall(method, implementation, constructs: false);
        return this;
    }

    /// <summary>Serves the getter of a static property.</summary>
    public ValueTypeOperations<T> StaticProperty(string name, HostStub getter) => Method("get_" + name, Type.EmptyTypes, getter);
}
