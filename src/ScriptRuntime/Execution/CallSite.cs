using ScriptRuntime.Interop;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Execution;

/// <summary>A virtual or interface call site with a two-entry inline cache: the script type
/// last seen as receiver and the method it resolved to, and the one before it.</summary>
internal sealed class CallSite
{
    public CallSite(RtMethod declared) => Declared = declared;

    public RtMethod Declared { get; }

    /// <summary>For host methods: the stub that makes the virtual call on host objects.</summary>
    public HostCall? HostStub { get; init; }

    /// <summary>The receiver type last seen and the method it resolved to (null when the host
    /// implementation applies). One object, so that threads never see a type with another type's
    /// target.</summary>
    public CacheEntry? Cache;

    /// <summary>The entry that <see cref="Cache"/> replaced: a second receiver type, checked on a miss.</summary>
    public CacheEntry? Previous;

    public sealed record CacheEntry(ScriptType Type, ScriptMethod? Target);
}

/// <summary>Element type of an array instruction with its host form.</summary>
internal sealed class ArrayInfo
{
    public ArrayInfo(RtType element)
    {
        Element = element;
        HostElement = element.IsOpen ? typeof(object) : element is PointerType { IsManaged: false } ? typeof(Slot) : element.Erased;
    }

    public RtType Element { get; }

    public Type HostElement { get; }
}
