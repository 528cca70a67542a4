using System.Runtime.CompilerServices;
using ScriptRuntime.Execution;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Interop;

/// <summary>The indexer of a host List&lt;T&gt; of a script struct, read and written straight from
/// the registers (instructions ListGetV, ListSetV). The list is a List&lt;object&gt; of the
/// values' boxes (see <see cref="ValueSlots"/>): a read copies the element into the box the
/// register owns, a write copies the value into the box the element owns (or a new one), so
/// neither shares a box with a register.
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

    /// <summary>list[index] = a copy of the value in a register, at host-activity count
    /// <paramref name="epoch"/>: written into the element's box when it may change it in place
    /// (see <see cref="InPlace"/>), into a new box the element owns otherwise.</summary>
    public void Set(ref Slot list, ref Slot index, ref Slot value, long epoch)
    {
        var elements = ListOf(ref list);
        int at = (int)index.I;
        if (InPlace(elements, at, epoch) is { } box && value.R is ScriptObject v && ReferenceEquals(v.ScriptType, Element))
        {
            if (!ReferenceEquals(box, v))
                Element.CopyFieldsInto(v.Fields, box.Fields);
            return;
        }
        elements[at] = Arrays.Owned(Values.CloneValue(value.R), elements, at, epoch);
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

    /// <summary>list[index] = a value of the number fields in the registers from first on,
    /// written into the element's box when it may change it in place.</summary>
    public void SetFields(ref Slot list, ref Slot index, ref Slot first, long epoch)
    {
        var elements = ListOf(ref list);
        int at = (int)index.I;
        IScriptObject value = InPlace(elements, at, epoch) ?? (IScriptObject)Arrays.Owned(Element.NewValue(), elements, at, epoch)!;
        var fields = value.Fields;
        for (int i = 0; i < fields.Length; i++)
            fields[i].I = Unsafe.Add(ref first, i).I;
        elements[at] = value;
    }

    /// <summary>The box of list[index] when the element may change it in place: the element
    /// owns it (it was stored by this class into this list at this index) and no host code has
    /// run on this thread since it was checked, so no host code can hold it (a list is host
    /// code's own, which may copy its elements whenever it runs; its boxes always carry a count,
    /// see <see cref="HostEpoch"/>). The list's indexer checks the index first.</summary>
    private ScriptObject? InPlace(List<object?> elements, int at, long epoch) =>
        elements[at] is ScriptObject box && ReferenceEquals(box.ScriptType, Element) && Arrays.MayChangeInPlace(box, elements, at, epoch) ? box : null;

    /// <summary>The fields of an element, which is a value of the struct type (host code can put
    /// nothing else into a list of it).</summary>
    private Slot[] FieldsOf(object element) =>
        element is ScriptObject so && ReferenceEquals(so.ScriptType, Element) ? so.Fields
            : throw new InvalidCastException($"a {element.GetType().FullName} is not a {Element.FullName}");

    public override string ToString() => $"List<{Element.FullName}>";
}
