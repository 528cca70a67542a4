using ScriptRuntime.Execution;
using ScriptRuntime.Interop;

namespace ScriptRuntime.Hosting;

/// <summary>What a <see cref="Redirection"/> works with: the domain of the calling script code
/// and the helpers to read, release and push stack values, tell script types from host types,
/// make and call script objects and raise failures into the script.</summary>
public sealed class ScriptContext
{
    internal ScriptContext(ScriptDomain domain) => Domain = domain;

    /// <summary>The domain of the calling script code.</summary>
    public ScriptDomain Domain { get; }

    /// <summary>The object a stack slot holds (a script object, a host object or null).</summary>
    public object? ReadObject(Slot[] stack, int index) => stack[index].R;

    /// <summary>Releases a stack slot, so that it no longer keeps its value alive.</summary>
    public void Free(Slot[] stack, int index) => stack[index] = default;

    /// <summary>Pushes an object at <paramref name="index"/> and returns the new top. A host
    /// companion is pushed as the script object it stands for.</summary>
    public int PushObject(Slot[] stack, int index, object? value)
    {
        stack[index].R = value is ICrossBindingCompanion { ILInstance: { } instance } ? instance : value;
        stack[index].I = 0;
        return index + 1;
    }

    /// <summary>True for a type defined by script code (false for host types).</summary>
    public bool IsScriptType(Type type) => type is ScriptTypeInfo;

    /// <summary>Makes an instance of a script type; with <paramref name="runConstructor"/> false its
    /// fields keep their default values.</summary>
    public IScriptObject CreateInstance(Type scriptType, bool runConstructor) => Domain.CreateInstance(scriptType, runConstructor);

    /// <summary>A script method of the object's class (or a base class) by name and parameter count, or null.</summary>
    public ScriptMethodHandle? FindMethod(IScriptObject instance, string name, int parameterCount) =>
        Domain.FindMethod(instance, name, parameterCount);

    /// <summary>The exception that raises a null-reference failure in the calling script code.</summary>
    public NullReferenceException NullReference(string message) => new(message);
}
