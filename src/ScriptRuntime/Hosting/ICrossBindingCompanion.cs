using ScriptRuntime.Interop;

namespace ScriptRuntime.Hosting;

/// <summary>A host companion of a script object: the host-side object that stands for a script
/// object whose class derives from a host type with a registered <see cref="CrossBindingAdaptor"/>.
/// Host code sees the companion; script code sees the script object.</summary>
public interface ICrossBindingCompanion
{
    /// <summary>The script object this companion stands for (null while none is attached).</summary>
    IScriptObject? ILInstance { get; }
}
