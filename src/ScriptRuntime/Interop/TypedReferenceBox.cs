using ScriptRuntime.Execution;
using ScriptRuntime.TypeSystem;

namespace ScriptRuntime.Interop;

/// <summary>Stands for a <see cref="TypedReference"/> in a slot (a host ref struct, so it has no
/// box of its own): a managed pointer in slot form (see <see cref="Slot"/>) and the exact type of
/// its target, as mkrefany made it (ECMA-335 III.4.19). The default value has no type.</summary>
internal sealed class TypedReferenceBox : ValueBox
{
    internal Slot Target;
    internal RtType? TargetType;

    internal static TypedReferenceBox Make(in Slot pointer, RtType type) => new() { Target = pointer, TargetType = type };

    /// <summary>refanyval (III.4.22): the pointer, when the reference's type is exactly <paramref name="type"/>.</summary>
    internal Slot PointerAs(RtType type) =>
        ReferenceEquals(TargetType, type) ? Target : throw new InvalidCastException();

    /// <summary>refanytype (III.4.23): the runtime handle of the target's type.</summary>
    internal RuntimeTypeHandle TypeHandle => TargetType is null ? default : ScriptReflection.HandleOf(TargetType);

    public override object? ToObject() => throw new NotSupportedException("typed references cannot be boxed");

    public override ValueBox Clone() => new TypedReferenceBox { Target = Target, TargetType = TargetType };

    public override Type ValueType => typeof(TypedReference);

    public override void SetObject(object? value) => throw new NotSupportedException("typed references cannot be unboxed");

    internal override bool TryCopyFrom(ValueBox other)
    {
        if (other is not TypedReferenceBox same)
            return false;
        Target = same.Target;
        TargetType = same.TargetType;
        return true;
    }

    internal override bool TryReset()
    {
        Target = default;
        TargetType = null;
        return true;
    }

    public override string ToString() => $"TypedReference({TargetType?.FullName ?? "null"})";

    // ---- Redirected static members of TypedReference ----

    /// <summary>TypedReference.ToObject: the target's value, boxed (a struct as a copy).</summary>
    public static object? ValueOf(TypedReferenceBox value)
    {
        if (value.TargetType is not { } type)
            throw new ArgumentNullException(nameof(value));
        Slot loaded = default;
        Indirect.Load(type, ref value.Target, ref loaded);
        return Values.Box(type, loaded);
    }

    /// <summary>TypedReference.GetTargetType: the target's type as script code sees it; null for the default value.</summary>
    public static Type? GetTargetType(TypedReferenceBox value) =>
        value.TargetType is { } type ? ScriptReflection.TypeOf(type) : null;

    /// <summary>TypedReference.TargetTypeToken.</summary>
    public static RuntimeTypeHandle TargetTypeToken(TypedReferenceBox value) => value.TypeHandle;
}
