using System.Runtime.CompilerServices;
using ScriptRuntime.Execution;

namespace ScriptRuntime.Interop;

/// <summary>The indexer and Count of a host List&lt;T&gt; read and written straight from the
/// registers (instructions ListGet, ListSet, ListCount), for element types whose values a slot
/// holds as they are: primitives and classes. One instance per element type.</summary>
internal abstract class ListAccess
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ListAccess> ByElement = new();

    /// <summary>The access object of List&lt;element&gt;, or null for element types that need the
    /// ordinary host call (structs other than primitives, pointers).</summary>
    public static ListAccess? For(Type element) =>
        SlotForms.HeldAsIs(element) ? ByElement.GetOrAdd(element, e => (ListAccess)Activator.CreateInstance(typeof(ListAccess<>).MakeGenericType(e))!) : null;

    /// <summary>dst = list[index].</summary>
    public abstract void Get(ref Slot dst, ref Slot list, ref Slot index);

    /// <summary>list[index] = value.</summary>
    public abstract void Set(ref Slot list, ref Slot index, ref Slot value);

    /// <summary>dst = list.Count.</summary>
    public abstract void Count(ref Slot dst, ref Slot list);
}

internal sealed class ListAccess<T> : ListAccess
{
    /// <summary>The list in a slot: the object itself, or what host code sees for it (the
    /// companion of an adapted script object); null raises NullReferenceException on use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static List<T> ListOf(ref Slot s) => SlotAccess<List<T>>.Read(ref s);

    public override void Get(ref Slot dst, ref Slot list, ref Slot index)
    {
        T value = ListOf(ref list)[(int)index.I];
        SlotAccess<T>.Write(ref dst, value);
    }

    public override void Set(ref Slot list, ref Slot index, ref Slot value) =>
        ListOf(ref list)[(int)index.I] = SlotAccess<T>.Read(ref value);

    public override void Count(ref Slot dst, ref Slot list) => dst.I = ListOf(ref list).Count;
}
