using ScriptRuntime.Execution;

namespace ScriptRuntime.Interop;

/// <summary>A host value type held in an interpreter slot. The box can be mutated in place
/// (enumerators, task builders, awaiters go through pointers to it), and the slot that owns it
/// (see <see cref="ValueSlots"/>) writes later values of the same type into it instead of
/// allocating a new box.</summary>
internal abstract class ValueBox
{
    /// <summary>The slot that owns this box (its array and index), or null: only the owner
    /// replaces the value in place.</summary>
    internal Slot[]? OwnerSlots;
    internal int OwnerIndex;

    /// <summary>The value as a CLR box (what host code receives for an object parameter).</summary>
    public abstract object? ToObject();

    /// <summary>A copy owned by a new location.</summary>
    public abstract ValueBox Clone();

    public abstract Type ValueType { get; }

    /// <summary>Replaces the value by the content of a CLR box of the same type.</summary>
    public abstract void SetObject(object? value);

    /// <summary>Takes the value of another box of the same type; false when the types differ or
    /// the box cannot be overwritten (surrogates of ref structs).</summary>
    internal virtual bool TryCopyFrom(ValueBox other) => false;

    /// <summary>Resets the value to the type's default; false when the box cannot be reset.</summary>
    internal virtual bool TryReset() => false;
}

/// <summary>The box of one host value type.</summary>
internal sealed class ValueBox<T> : ValueBox
{
    public T Value;

    public ValueBox(T value) => Value = value;

    public override object? ToObject() => Value;

    public override ValueBox Clone() => new ValueBox<T>(Value);

    public override Type ValueType => typeof(T);

    public override void SetObject(object? value) => Value = (T)value!;

    internal override bool TryCopyFrom(ValueBox other)
    {
        if (other is not ValueBox<T> same)
            return false;
        Value = same.Value;
        return true;
    }

    internal override bool TryReset()
    {
        Value = default!;
        return true;
    }

    public override string? ToString() => Value?.ToString();

    /// <summary>Unboxes a CLR box (or null for a nullable) into a fresh value box.</summary>
    public static ValueBox<T> FromObject(object? o) => new((T)o!);
}
