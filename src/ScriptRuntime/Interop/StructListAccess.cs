using ScriptRuntime.Execution;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Interop;

/// <summary>The indexer of a host List&lt;T&gt; of a script struct, read and written straight from
/// the registers (instructions ListGetV, ListSetV). The list is a List&lt;object&gt; of the
/// values' boxes (see <see cref="ValueSlots"/>): a read copies the element into the box the
/// register owns, a write stores a copy of the value, so neither shares a box with the list.
/// One instance per struct type that has no generated host class.</summary>
internal sealed class StructListAccess
{
    public StructListAccess(ScriptType element) => Element = element;

    /// <summary>The script struct the list holds.</summary>
    public ScriptType Element { get; }

    /// <summary>The list in a slot (the erased List&lt;object&gt;); null raises NullReferenceException on use.</summary>
    private static List<object?> ListOf(ref Slot s) => SlotAccess<List<object?>>.Read(ref s);

    /// <summary>slots[dst] = a copy of list[index]. An element host code cleared (null) reads as
    /// the default value.</summary>
    public void Get(Slot[] slots, int dst, ref Slot list, ref Slot index)
    {
        object? element = ListOf(ref list)[(int)index.I] ?? Element.NewValue();
        ValueSlots.Copy(slots, dst, element);
    }

    /// <summary>list[index] = a copy of the value in a register.</summary>
    public void Set(ref Slot list, ref Slot index, ref Slot value)
    {
        var elements = ListOf(ref list);
        elements[(int)index.I] = Values.CloneValue(value.R);
    }

    public override string ToString() => $"List<{Element.FullName}>";
}
