using System.Collections.Concurrent;

namespace ScriptRuntime.Interop;

/// <summary>Runtime type handles of script types. A handle must be a real runtime type, and the
/// erased host type is shared by many script types, so each script type gets a marker type of
/// its own (a generic nesting that spells a serial number in binary); handles made from it map
/// back to the script type when script code asks for the Type of a handle.</summary>
internal static class ScriptTypeHandles
{
    private sealed class End;

    private sealed class Zero<T>;

    private sealed class One<T>;

    private static readonly ConcurrentDictionary<ScriptTypeInfo, Type> Markers = new();
    private static readonly ConcurrentDictionary<Type, ScriptTypeInfo> Owners = new();
    private static int _serial;

    /// <summary>The handle that stands for a script type.</summary>
    public static RuntimeTypeHandle Of(ScriptTypeInfo type) => Markers.GetOrAdd(type, NewMarker).TypeHandle;

    /// <summary>Type.GetTypeFromHandle as script code sees it.</summary>
    public static Type? FromHandle(RuntimeTypeHandle handle)
    {
        var type = Type.GetTypeFromHandle(handle);
        return type is not null && Owners.TryGetValue(type, out var script) ? script : type;
    }

    private static Type NewMarker(ScriptTypeInfo type)
    {
        var marker = typeof(End);
        for (int n = Interlocked.Increment(ref _serial); n != 0; n >>= 1)
            marker = ((n & 1) == 0 ? typeof(Zero<>) : typeof(One<>)).MakeGenericType(marker);
        Owners[marker] = type;
        return marker;
    }
}
