using ScriptRuntime.Execution;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Interop;

/// <summary>What every instance of a script type is to the interpreter: its script type and its
/// instance fields, one slot each. Plain script classes and boxed script structs are
/// <see cref="ScriptObject"/>s; script classes that derive from host classes or implement host
/// interfaces are instances of a generated host subclass that implements this interface.</summary>
// Public: the host's adaptors hold script instances by this interface, and the host classes that
// ProxyBuilder emits at run time (in an assembly of their own) implement it.
public interface IScriptObject
{
    ScriptType ScriptType { get; }

    Slot[] Fields { get; }

    /// <summary>Binds a freshly allocated instance to its type and empty fields.</summary>
    void Attach(ScriptType type, Slot[] fields);

    /// <summary>Runtime bookkeeping for a struct value that is an element of an array of its
    /// type: the array whose element owns this box (null when none does) and the element's
    /// index. Writes through an element address change only a box the element owns.</summary>
    object?[]? ElementArray { get; set; }

    int ElementIndex { get; set; }

    /// <summary>The host-activity count at which the element last checked the box (0 in an
    /// array host code has never been handed).</summary>
    long ElementStamp { get; set; }
}
