namespace ScriptRuntime.Interop;

/// <summary>A host value type held in an interpreter slot: the slot owns the box, so the value
/// can be mutated in place (enumerators, task builders, awaiters) and copied on assignment.</summary>
public abstract class ValueBox
{
    /// <summary>The value as a CLR box (what host code receives for an object parameter).</summary>
    public abstract object? ToObject();

    /// <summary>A copy owned by a new location.</summary>
    public abstract ValueBox Clone();

    public abstract Type ValueType { get; }

    /// <summary>Replaces the value by the content of a CLR box of the same type.</summary>
    public abstract void SetObject(object? value);
}

/// <summary>The box of one host value type.</summary>
public sealed class ValueBox<T> : ValueBox
{
    public T Value;

    public ValueBox(T value) => Value = value;

    public override object? ToObject() => Value;

    public override ValueBox Clone() => new ValueBox<T>(Value);

    public override Type ValueType => typeof(T);

    public override void SetObject(object? value) => Value = (T)value!;

    public override string? ToString() => Value?.ToString();

    /// <summary>Unboxes a CLR box (or null for a nullable) into a fresh value box.</summary>
    public static ValueBox<T> FromObject(object? o) => new((T)o!);
}
