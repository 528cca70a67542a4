using System.Runtime.CompilerServices;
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

    /// <summary>The number fields of list[index] into the registers from first on (a struct
    /// variable kept in registers, see the translator's scalar replacement).</summary>
    public void GetFields(ref Slot first, ref Slot list, ref Slot index)
    {
        object? element = ListOf(ref list)[(int)index.I];
        int n = Element.InstanceFields.Length;
        if (element is null)
        {
            for (int i = 0; i < n; i++)
                Unsafe.Add(ref first, i).I = 0;
            return;
        }
        var fields = FieldsOf(element);
        for (int i = 0; i < n; i++)
            Unsafe.Add(ref first, i).I = fields[i].I;
    }

    /// <summary>list[index] = a new value of the number fields in the registers from first on.</summary>
    public void SetFields(ref Slot list, ref Slot index, ref Slot first)
    {
        var elements = ListOf(ref list);
        int at = (int)index.I;
        var value = Element.NewValue();
        var fields = value.Fields;
        for (int i = 0; i < fields.Length; i++)
            fields[i].I = Unsafe.Add(ref first, i).I;
        elements[at] = value;
    }

    /// <summary>The fields of an element, which is a value of the struct type (host code can put
    /// nothing else into a list of it).</summary>
    private Slot[] FieldsOf(object element) =>
        element is ScriptObject so && ReferenceEquals(so.ScriptType, Element) ? so.Fields
            : throw new InvalidCastException($"a {element.GetType().FullName} is not a {Element.FullName}");

    public override string ToString() => $"List<{Element.FullName}>";
}
