using ScriptRuntime.Interop;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Execution;

/// <summary>The operand of <see cref="Op.NewStruct"/>: a script struct whose constructor only
/// stores its arguments into fields (<c>X = x; Y = y; Z = z;</c>), the field each argument goes
/// to, and which arguments are numbers (only their number half is stored).</summary>
internal sealed class StructMaker
{
    public StructMaker(ScriptType type, int[] fields, bool[] numbers)
    {
        Type = type;
        Fields = fields;
        Numbers = numbers;
        CoversAllFields = fields.Length == type.InstanceFields.Length;
    }

    public ScriptType Type { get; }

    /// <summary>The field index of each argument.</summary>
    public int[] Fields { get; }

    public bool[] Numbers { get; }

    /// <summary>Every field is set from an argument, so a reused box needs no reset first.</summary>
    public bool CoversAllFields { get; }

    /// <summary>Writes the new value into slots[index] from the arguments at slots[args..]: into
    /// the box the slot owns when it owns one of the type (see <see cref="ValueSlots"/>). The
    /// arguments are read before the slot's reference half is replaced, since the first of them
    /// may be in the target slot itself.</summary>
    public void Make(Slot[] slots, int index, int args)
    {
        ref Slot dst = ref slots[index];
        Slot[] fields;
        ScriptObject? reused = dst.R is ScriptObject d && ReferenceEquals(d.ScriptType, Type) && ValueSlots.IsOwner(d.OwnerSlots, d.OwnerIndex, ref dst) ? d : null;
        if (reused is not null)
        {
            fields = reused.Fields;
            if (!CoversAllFields)
                Type.ResetFields(fields);
        }
        else
        {
            fields = Type.NewFields();
        }
        var map = Fields;
        var numbers = Numbers;
        for (int i = 0; i < map.Length; i++)
        {
            ref Slot src = ref slots[args + i];
            if (numbers[i])
                fields[map[i]].I = src.I;
            else
                fields[map[i]] = src;
        }
        if (reused is null)
        {
            var made = new ScriptObject(Type, fields);
            ValueSlots.Own(made, slots, index);
            dst.R = made;
        }
        dst.I = -1;
    }

    public override string ToString() => $"{Type.FullName}({string.Join(", ", Fields)})";
}
