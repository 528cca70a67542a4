using System.Runtime.CompilerServices;
using ScriptRuntime.Interop;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Execution;

/// <summary>The type check of a reference store into an array (III.4.26 stelem.ref: the value must
/// be assignable to the array's element type, or ArrayTypeMismatchException). Host-typed arrays
/// are checked by the .NET runtime itself; an <c>object[]</c> that stands for an array of a
/// script type is checked here. Each store instruction remembers the last array it saw and that
/// array's script element type, so a loop storing into one array looks the type up once. The
/// remembered array stays reachable from the instruction until another array is stored into.</summary>
internal sealed class ElementStoreCheck
{
    private sealed record Entry(object Array, RtType? Element);

    private Entry? _last;

    /// <summary>Throws when <paramref name="value"/> may not be stored into <paramref name="array"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Check(object?[] array, long index, object? value)
    {
        if (value is null || array.GetType() != typeof(object[]))
            return;
        var last = _last;
        RtType? element = last is not null && ReferenceEquals(last.Array, array) ? last.Element : Remember(array);
        if (element is null || (value is ScriptObject so && ReferenceEquals(so.ScriptType, element)))
            return;
        if (!ArrayCompatibility.CanStore(element, value) && (ulong)index < (ulong)array.Length)
            throw new ArrayTypeMismatchException("Attempted to access an element as a type incompatible with the array.");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private RtType? Remember(object?[] array)
    {
        var element = Arrays.ScriptElementTypes.TryGetValue(array, out var e) ? e : null;
        _last = new Entry(array, element);
        return element;
    }
}
